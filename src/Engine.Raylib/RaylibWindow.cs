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

    public RaylibWindow(string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(StartWidth, StartHeight, title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (no display or no OpenGL driver).");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 240);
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

    public void Dispose() => Raylib.CloseWindow();
}
