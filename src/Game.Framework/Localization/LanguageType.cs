
namespace Game.Framework;

/// <summary>A language; the value is also the index into every per-language array of the term table.</summary>
public enum LanguageType
{
    English = 0,
    Frsi = 1,
}
