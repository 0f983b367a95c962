/*
 * Looks up display texts by key in a comma-separated table and picks the one for the current
 * language. When the component starts, it takes the default language from its configuration and
 * has the configuration fill its dictionary of keys to text lists. Each later look-up reads that
 * dictionary, using the numeric language value as the index, and Persian text is also passed
 * through a converter before it is returned. Text looks are chosen by the same index from a
 * separate settings list. A language change reloads nothing: it only moves the index and notifies
 * listeners, who must then ask for their texts again.
 */
using Engine;

namespace Game.Framework;

/// <summary>Languages of the older table-driven localization; the value indexes its per-language lists.</summary>
public enum ELanguage
{
    ENG = 0,
    FA = 1,
}

/// <summary>Per-language text look of the older localization.</summary>
public sealed class FSTextSetting
{
    public enum TextStyle
    {
        Normal,
        Bold,
        Italic,
        BoldAndItalic,
    }

    public enum Overflow
    {
        Wrap,
        Overflow,
        Truncate,
    }

    [SerializeField] private string _font = string.Empty;
    [SerializeField] private TextStyle _fontStyle = TextStyle.Normal;
    [SerializeField] private int _fontSize = 30;
    [SerializeField] private float _lineSpacing = 1f;
    [SerializeField] private bool _richText = true;
    [SerializeField] private TextAnchor _alignment = TextAnchor.MiddleCenter;
    [SerializeField] private bool _alignByGeometry = false;
    [SerializeField] private Overflow _horizontalOverflow = Overflow.Wrap;
    [SerializeField] private Overflow _verticalOverflow = Overflow.Truncate;
    [SerializeField] private bool _bestFit = false;
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private bool _raycastTarget = true;

    public string Font => _font;
    public TextStyle FontStyle => _fontStyle;
    public int FontSize => _fontSize;
    public float LineSpacing => _lineSpacing;
    public bool RichText => _richText;
    public TextAnchor Alignment => _alignment;
    public bool AlignByGeometry => _alignByGeometry;
    public Overflow HorizontalOverflow => _horizontalOverflow;
    public Overflow VerticalOverflow => _verticalOverflow;
    public bool BestFit => _bestFit;
    public Color Color => _color;
    public bool RaycastTarget => _raycastTarget;
}

/// <summary>Configuration of the older localization: its default language, its table resource and text looks.</summary>
public sealed class FSLocalizationConfig
{
    public const string LOG_PREFIX = "<b><color=orange>[Localization]</color></b>";

    [SerializeField] private ELanguage _defaultLanguage = ELanguage.FA;
    [SerializeField] private string _csvFileName = string.Empty;
    /// <summary>
    /// The enum length only reserves capacity; the list starts empty, so its count stays 0 until
    /// settings are supplied.
    /// </summary>
    [SerializeField] private List<FSTextSetting> _setting = new(Enum.GetValues<ELanguage>().Length);

    /// <summary>
    /// Ordinal comparison makes keys case-sensitive, and a space beside a comma counts as part of
    /// the key or text.
    /// </summary>
    private readonly Dictionary<string, List<string>> _data = new(StringComparer.Ordinal);

    public FSLocalizationConfig()
    {
    }

    public FSLocalizationConfig(string csvFileName, ELanguage defaultLanguage = ELanguage.FA, IEnumerable<FSTextSetting>? settings = null)
    {
        _csvFileName = csvFileName;
        _defaultLanguage = defaultLanguage;
        // Entries must come in ELanguage order, since they are later picked by position: the first
        // for ENG, the second for FA.
        if (settings is not null) _setting.AddRange(settings);
    }

    public ELanguage DefaultLanguage => _defaultLanguage;

    public IReadOnlyDictionary<string, List<string>> Data => _data;

    public IReadOnlyList<FSTextSetting> Settings => _setting;

    /// <summary>Reads the table from the built-in text resource named by the configuration.</summary>
    public void LoadCSVFile()
    {
        var asset = BuiltinResources.Load<TextAsset>(_csvFileName);
        if (asset is null)
        {
            Log.Warning(LOG_PREFIX + " CSV file can't be find.");
            return;
        }
        LoadCSVText(asset.Text);
    }

    /// <summary>One header line, then one line per key: the key and its texts, split at every comma, unquoted.</summary>
    public void LoadCSVText(string text)
    {
        var lines = text.Split('\n');
        // Starts at 1 to pass over the header; a table without one would lose its first entry.
        for (var i = 1; i < lines.Length; i++)
        {
            var cells = lines[i].Split(',');
            var key = cells[0];
            // An empty line, such as the one after a final line break, splits into a single empty
            // cell and is dropped here.
            if (key.Length == 0) continue;
            // The first occurrence of a key wins; later ones are logged and ignored.
            if (_data.ContainsKey(key))
            {
                Log.Warning(LOG_PREFIX + " The " + key + " key has already added in localization management.");
                continue;
            }
            // Dropping the key cell aligns the list with ELanguage: "hello,Hi,Salam" is stored as
            // Hi at 0 (ENG) and Salam at 1 (FA).
            _data[key] = cells.Skip(1).ToList();
        }
    }
}

public interface ILocalization
{
    ELanguage CurrentLanguage { get; }

    /// <summary>
    /// A plain delegate property, so listeners should add themselves with +=; assigning with =
    /// replaces those already registered.
    /// </summary>
    Action? OnLanguageChange { get; set; }

    string? GetText(string key);

    FSTextSetting? GetTextSetting();

    void ChangeLanguage(ELanguage language);
}

/// <summary>The older localization component: a comma-separated table and per-language text looks.</summary>
public sealed class FLocalization : Component, ILocalization
{
    public const string LOG_PREFIX = FSLocalizationConfig.LOG_PREFIX;

    [SerializeField] private FSLocalizationConfig? _config;
    private ELanguage _currentLanguage;

    public Action? OnLanguageChange { get; set; }

    public ELanguage CurrentLanguage => _currentLanguage;

    public FSLocalizationConfig? Config
    {
        get => _config;
        // Only stores the reference. The table is read in Start, so a configuration assigned later
        // has to be loaded by the caller.
        set => _config = value;
    }

    public override void Start()
    {
        if (_config is null) return;
        // Replaces any language chosen before Start, and does so without raising OnLanguageChange.
        _currentLanguage = _config.DefaultLanguage;
        _config.LoadCSVFile();
    }

    public string? GetText(string key)
    {
        if (_config is null || !_config.Data.TryGetValue(key, out var texts))
        {
            Log.Warning(LOG_PREFIX + " The " + key + " key is not exist in Localization system.");
            return null;
        }
        var index = (int)_currentLanguage;
        // A row may have fewer texts than there are languages: with "hello,Hi" the count is 1, so
        // FA (index 1) ends here with null.
        if (texts.Count <= index)
        {
            Log.Warning(LOG_PREFIX + " The " + key + " key has not value in " + _currentLanguage + " language.");
            return null;
        }
        return _currentLanguage == ELanguage.FA ? CPersianConverter.ToPersian(texts[index]) : texts[index];
    }

    public FSTextSetting? GetTextSetting()
    {
        var index = (int)_currentLanguage;
        // Gives null, without a warning, when there is no configuration or no entry for this
        // language.
        return _config is not null && index < _config.Settings.Count ? _config.Settings[index] : null;
    }

    public void ChangeLanguage(ELanguage language)
    {
        // Set before the notice goes out, so listeners calling GetText already get the new
        // language. The notice is raised even if the language is unchanged.
        _currentLanguage = language;
        OnLanguageChange?.Invoke();
    }
}

/// <summary>Hooks of the older per-label component; they do nothing.</summary>
public sealed class FLocalize : Component
{
    public void OnLanguageChagned()
    {
    }

    public void SetText()
    {
    }
}
