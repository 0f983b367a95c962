using System.Globalization;

namespace Game.Framework;

/// <summary>One picture key with one picture per language, indexed by <see cref="LanguageType"/>.</summary>
public struct LocalizedImage : IComparable<LocalizedImage>
{
    public string key;

    public Engine.Sprite?[] contents;

    public readonly int CompareTo(LocalizedImage other) => string.Compare(key, other.key, CultureInfo.CurrentCulture, CompareOptions.None);
}
