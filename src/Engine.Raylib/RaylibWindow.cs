using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// The desktop window: opened resizable and portrait, Escape kept for the game's back key
/// rather than closing the window, and screenshots read from the frame just drawn.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    public const int StartWidth = 540;
    public const int StartHeight = 960;

    public RaylibWindow(string title, bool vsync = true)
    {
        if (MissingDisplay() is { } problem) throw new InvalidOperationException(problem);
        NativeLog.Install();
        // Hidden until the first frame is ready, so nothing clicks a window that is still loading.
        // Single-sampled: the renderer smooths the few edges that need it in a multisampled layer.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(vsync ? flags | ConfigFlags.VSyncHint : flags);
        Raylib.InitWindow(StartWidth, StartHeight, title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (no display or no OpenGL driver).");
        Raylib.SetExitKey(KeyboardKey.Null);
        MouseButtonEvents.Install();
        Raylib.SetWindowMinSize(180, 240);
    }

    /// <summary>
    /// Why no window can be opened, or null. Raylib does not stop when it finds no display: it
    /// goes on and crashes, so the host looks first.
    /// </summary>
    public static string? MissingDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "No display: DISPLAY is not set. Run the game from an X11 or Wayland (XWayland) desktop session, or under Xvfb.";
        var local = System.Text.RegularExpressions.Regex.Match(display, @"^(unix)?:(\d+)(\.\d+)?$");
        if (local.Success && !File.Exists($"/tmp/.X11-unix/X{local.Groups[2].Value}"))
            return $"No display: nothing is listening on DISPLAY={display}.";
        return null;
    }

    public void Show()
    {
        if (Raylib.IsWindowHidden()) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    public PixelRect Screen => ScreenFit.Fit(Width, Height);

    public bool CloseRequested => Raylib.WindowShouldClose();
    public bool Focused => Raylib.IsWindowFocused();
    public bool Minimised => Raylib.IsWindowMinimized();

    /// <summary>
    /// Writes what has been drawn so far this frame as a PNG; call before the frame ends,
    /// while the back buffer still holds it.
    /// </summary>
    public void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!Raylib.ExportImage(image, full))
                throw new IOException($"The screenshot could not be written to {full}.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        MouseButtonEvents.Uninstall();
        Raylib.CloseWindow();
    }
}
