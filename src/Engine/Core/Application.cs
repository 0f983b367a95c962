namespace Engine;

/// <summary>
/// The app's view of its process and screen. Values come from the running <see cref="IHost"/>;
/// without a host they are inert defaults (1080 by 1920, nothing opens).
/// </summary>
public static class Application
{
    private static IHost? _host;

    /// <summary>The running host; set by hosts when they start.</summary>
    public static IHost? Host
    {
        get => _host;
        set => _host = value;
    }

    /// <summary>Asks the host to end: OnApplicationQuit is delivered at the end of the frame, then the host stops.</summary>
    public static void Quit()
    {
        var scene = Scene.CurrentOrNull;
        if (scene != null) scene.QuitRequested = true;
        _host?.RequestQuit();
    }

    /// <summary>Opens a web address in the system browser (recorded by the headless host).</summary>
    public static void OpenUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        _host?.OpenUrl(url);
    }

    /// <summary>Frames per second the host aims for; -1 for the host's default.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    public static bool KeepScreenOn { get; set; }

    /// <summary>Keep updating while the window has no focus.</summary>
    public static bool RunInBackground { get; set; }

    public static string Platform => _host?.Platform ?? "Headless";

    /// <summary>The app's version text.</summary>
    public static string Version { get; set; } = "1.0.0";

    public static bool IsFocused { get; internal set; } = true;

    public static bool IsPaused { get; internal set; }

    public static int ScreenWidth => _host?.ScreenWidth ?? 1080;

    public static int ScreenHeight => _host?.ScreenHeight ?? 1920;

    /// <summary>The part of the screen not covered by notches or system bars, in pixels, top-left origin.</summary>
    public static Rect SafeArea => _host?.SafeArea ?? new Rect(0, 0, ScreenWidth, ScreenHeight);

    /// <summary>Back to defaults (hosts call it when they start).</summary>
    public static void Reset()
    {
        TargetFrameRate = -1;
        KeepScreenOn = false;
        RunInBackground = false;
        Version = "1.0.0";
        IsFocused = true;
        IsPaused = false;
    }
}
