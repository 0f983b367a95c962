using System.Text;
using System.Text.RegularExpressions;

namespace Game.Framework;

/// <summary>
/// The localization service: owns the term table, the current language (Persian from every start)
/// and the right-to-left preparation of Persian texts.
/// </summary>
public sealed partial class LocalizeDetect : ILocalizeDetect
{
    public const string LANGUAGE_CACH_ID = "LCID";

    private const char RunMark = '\u00AC';
    private const char TagMark = '\u00B6';

    // One language for the whole process: every instance and the static accessor read it.
    private static volatile LanguageType _currentLanguage = LanguageType.Frsi;

    private readonly LocalizeDataCollection _dataCollection;

    public event Action? OnLocalize;

    /// <summary>Loads the term table from the built-in resources.</summary>
    public LocalizeDetect()
        : this(Engine.BuiltinResources.Load<LocalizeDataCollection>(LocalizeDataCollection.ResourceName))
    {
    }

    public LocalizeDetect(LocalizeDataCollection? table)
    {
        CServiceLocator.Register<ILocalizeDetect>(this);
        // Right-to-left labels shape each of their lines with the game's converter.
        Engine.RtlText.Shaper = CPersianConverter.ToPersian;
        Engine.RtlText.WordShaper = CPersianConverter.ToPersian;
        SetCurrentLanguage(LanguageType.Frsi);
        if (table is null)
        {
            // Without the table every screen would show empty labels; say so once, loudly.
            Engine.Log.Error($"Localization -> the built-in resource \"{LocalizeDataCollection.ResourceName}\" is missing; every term is empty.");
            table = new LocalizeDataCollection();
        }
        _dataCollection = table;
        _dataCollection.Init();
    }

    public static bool IsRight2Left => _currentLanguage == LanguageType.Frsi;

    public bool IsRTL => IsRight2Left;

    public LanguageType CurrentLanguage => _currentLanguage;

    public LocalizeDataCollection DataCollection => _dataCollection;

    event Action ILocalizeDetect.OnLocalize
    {
        add => OnLocalize += value;
        remove => OnLocalize -= value;
    }

    public void SetCurrentLanguage(LanguageType language)
    {
        _currentLanguage = language;
        Engine.SavedSettings.SetInt(LANGUAGE_CACH_ID, (int)language);
        OnLocalize?.Invoke();
    }

    /// <summary>Refreshes every text subscribed so far; the game calls it once after start-up.</summary>
    public void Initialization() => OnLocalize?.Invoke();

    public string GetTermTranslation(string term)
    {
        var text = _dataCollection.Translate(term, _currentLanguage);
        if (_currentLanguage != LanguageType.Frsi || text.Length == 0) return text;
        return CPersianConverter.ToPersian(ApplyRTLfix(text, 0, true));
    }

    public string GetTermTranslationNoneTopersian(string term) => _dataCollection.Translate(term, _currentLanguage);

    public string GetTermTranslationToPersianDetectColor(string term)
    {
        var text = _dataCollection.Translate(term, _currentLanguage);
        if (_currentLanguage != LanguageType.Frsi || text.Length == 0) return text;
        return CPersianConverter.ToPersianDetectColor(ApplyRTLfix(text, 0, false));
    }

    public Engine.Sprite? GetLocalizedSprite(string key) => _dataCollection.TranslateImage(key, _currentLanguage);

    [GeneratedRegex(@"<ignoreRTL>(?<val>.*)<\/ignoreRTL>|(?<val>\d+)")]
    private static partial Regex ProtectWithNumbers();

    [GeneratedRegex(@"<ignoreRTL>(?<val>.*)<\/ignoreRTL>")]
    private static partial Regex ProtectMarkers();

    [GeneratedRegex("""(?></?\w+)(?>(?:[^>'"]+|'[^']*'|"[^"]*")*)>|\[.*?\]""")]
    private static partial Regex Tags();

    /// <summary>
    /// The right-to-left fix-up: protected runs (ignoreRTL spans, and digit runs when asked) and
    /// rich-text tags are set aside, the text is wrapped when <paramref name="maxCharacters"/> is
    /// above 0, and everything set aside is put back in its own place.
    /// </summary>
    public static string ApplyRTLfix(string line, int maxCharacters, bool ignoreNumbers)
    {
        ArgumentNullException.ThrowIfNull(line);
        var runs = new List<string>();
        var text = (ignoreNumbers ? ProtectWithNumbers() : ProtectMarkers()).Replace(line, m =>
        {
            runs.Add(m.Groups["val"].Value);
            return RunMark.ToString();
        });

        var tags = new List<string>();
        text = Tags().Replace(text, m =>
        {
            tags.Add(m.Value);
            return TagMark.ToString();
        });

        if (maxCharacters > 0)
        {
            text = text.Replace("\r\n", "\n");
            text = Regex.Replace(text, ".{0," + maxCharacters + @"}(\s+|$)", m => m.Value + "\n", RegexOptions.Multiline);
            text = text.Replace("\n\n", "\n");
        }

        // Each run and each tag goes back into the mark it left, first to first, so two numbers in
        // one sentence keep their order. Tags go back first: a digit run inside a tag ("<size=50>")
        // left its mark in the tag's text, and only then does every run mark stand in text order.
        var sb = new StringBuilder(text, text.Length + 16);
        PutBack(sb, TagMark, tags);
        PutBack(sb, RunMark, runs);
        return sb.ToString();
    }

    private static void PutBack(StringBuilder sb, char mark, List<string> values)
    {
        var position = 0;
        foreach (var value in values)
        {
            var at = IndexOf(sb, mark, position);
            if (at < 0) break;
            sb.Remove(at, 1).Insert(at, value);
            position = at + value.Length;
        }
    }

    private static int IndexOf(StringBuilder sb, char c, int start)
    {
        for (var i = start; i < sb.Length; i++)
        {
            if (sb[i] == c) return i;
        }
        return -1;
    }
}
