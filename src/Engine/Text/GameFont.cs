namespace Engine;

/// <summary>
/// The one font the game's text is measured and drawn with, found on first use. Both hosts
/// read it from here so that they agree on every advance and line height.
/// </summary>
public static class GameFont
{
    /// <summary>The saved-settings key a host reads <see cref="Setting"/> from.</summary>
    public const string SettingKey = "GameFont";

    private static readonly object Gate = new();
    private static TextLayout? _layout;
    private static FontFile? _file;
    private static string? _setting;

    /// <summary>
    /// A family name or font path to prefer; takes effect for the next font look-up, so set it
    /// before the first text is measured (or call <see cref="Reset"/>).
    /// </summary>
    public static string? Setting
    {
        get => _setting;
        set { lock (Gate) { _setting = value; } }
    }

    public static FontFile File
    {
        get
        {
            Ensure();
            return _file!;
        }
    }

    public static TextLayout Layout
    {
        get
        {
            Ensure();
            return _layout!;
        }
    }

    /// <summary>Uses <paramref name="font"/> from now on (tests, or a host that brings its own).</summary>
    public static void Use(FontFile file, TrueTypeFont font)
    {
        lock (Gate)
        {
            _file = file;
            _layout = new TextLayout(font);
        }
    }

    /// <summary>Forgets the current font; the next use looks it up again.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _file = null;
            _layout = null;
        }
    }

    private static void Ensure()
    {
        if (_layout is not null) return;
        lock (Gate)
        {
            if (_layout is not null) return;
            var file = FontLocator.Find(_setting) ?? throw new FileNotFoundException(
                "No font found. Install fontconfig and fonts-dejavu-core (apt-get install fontconfig fonts-dejavu-core).");
            var layout = new TextLayout(TrueTypeFont.Load(file.Path, file.FaceIndex));
            _file = file;
            _layout = layout;
        }
    }
}
