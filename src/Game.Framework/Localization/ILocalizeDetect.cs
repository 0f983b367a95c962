
namespace Game.Framework;

/// <summary>Term and picture look-up in the current language, and the language-change notice.</summary>
public interface ILocalizeDetect
{
    event Action OnLocalize;

    bool IsRTL { get; }

    LanguageType CurrentLanguage { get; }

    /// <summary>The text ready to draw: fixed up, shaped and visually ordered for Persian.</summary>
    string GetTermTranslation(string term);

    /// <summary>The raw text, for callers that format, join or shape it themselves.</summary>
    string GetTermTranslationNoneTopersian(string term);

    /// <summary>The text with only its Persian runs shaped, so rich-text tags stay where they are. Main thread only.</summary>
    string GetTermTranslationToPersianDetectColor(string term);

    /// <summary>The picture of a picture key in the current language, or null.</summary>
    Engine.Sprite? GetLocalizedSprite(string key);
}
