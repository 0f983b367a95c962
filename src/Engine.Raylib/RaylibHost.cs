using System.Diagnostics;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// The desktop host: one window whose letterboxed inner rectangle is the game's screen. Each
/// frame it reads the window's state and input into the scene, runs one tick with the real time
/// since the previous frame (the scene clamps it and runs the fixed steps) and lets the renderer
/// draw the sorted draw list.
/// <para>Audio plugs in as another part of this class (a file RaylibHost.Audio.cs that implements
/// <see cref="OpenAudio"/> and <see cref="CloseAudio"/>); without it, or without an audio
/// device, the game runs silent.</para>
/// </summary>
public sealed partial class RaylibHost : HostBase
{
    private readonly RaylibWindow _window;
    private readonly RaylibRenderer _renderer;
    private readonly RaylibInput _input = new();
    private readonly HostOptions _options;
    private const float CountedFrameDelta = 1f / 60f;
    private bool _closed;
    private volatile bool _quitAsked;
    // Start-up marks are told from the process's start: the window is open when the host is made.
    private readonly long _clockZero;
    private readonly double _windowSeconds;

    private double SinceProcessStart(long timestamp) => _windowSeconds + (timestamp - _clockZero) / (double)Stopwatch.Frequency;

    // The font is found and its atlas rasterised while the window opens (arguments run left to right).
    public RaylibHost(HostOptions options)
        : this(options, RaylibFont.StartRasterising(FindGameFont), OpenWindow(options, out var screen), screen)
    {
    }

    private RaylibHost(HostOptions options, Task<RaylibFont.Rasterised> font, RaylibWindow window, PixelRect screen)
        : base(screen.Width, screen.Height)
    {
        _options = options;
        _window = window;
        _clockZero = Stopwatch.GetTimestamp();
        using (var process = Process.GetCurrentProcess())
            _windowSeconds = (DateTime.Now - process.StartTime).TotalSeconds;
        StartupMarks.MarkAt("window", _clockZero);
        PngPredecode.Start();
        _renderer = new RaylibRenderer(new RaylibFont(font));
        StartupMarks.Mark("renderer");
        OpenAudio();
        StartupMarks.Mark("audio");
    }

    private static (FontFile, TextLayout) FindGameFont()
    {
        // The desktop's fontconfig knows the installed families; only this host asks it.
        FontLocator.FamilyMatcher ??= Fontconfig.Match;
        if (string.IsNullOrEmpty(GameFont.Setting) && SavedSettings.GetString(GameFont.SettingKey) is { Length: > 0 } font)
            GameFont.Setting = font;
        return (GameFont.File, GameFont.Layout);
    }

    /// <summary>Opens the audio device and registers the back end in <see cref="HostBase.Services"/>; must not throw when there is no device.</summary>
    partial void OpenAudio();

    /// <summary>Stops sounds and closes the audio device; runs before the window closes.</summary>
    partial void CloseAudio();

    private static RaylibWindow OpenWindow(HostOptions options, out PixelRect screen)
    {
        var window = new RaylibWindow("Tile puzzle", vsync: !options.FrameStats);
        screen = window.Screen;
        return window;
    }

    public override IRenderer Renderer => _renderer;

    public override string Platform => "Desktop";

    /// <summary>
    /// Frames drawn after the first and the seconds they took, for the frame-rate report (the
    /// first frame uploads textures and is left out).
    /// </summary>
    public (int Frames, double Seconds) Stats { get; private set; }

    /// <summary>
    /// Opens only web and mail addresses, through the desktop's opener. A text from a server or
    /// a push message must not be able to start a program or open a local file.
    /// </summary>
    public override void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Log.Warning($"Not opening '{url}': only http, https and mailto addresses are opened.");
            return;
        }
        try
        {
            var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            info.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(info)?.Dispose();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Log.Warning($"Could not open '{url}': {e.Message}");
        }
    }

    /// <summary>
    /// With <see cref="HostOptions.FrameStats"/>: whether the coming frame is measured, asked before
    /// each frame (start-up is left out this way). Null: every frame from the second on.
    /// </summary>
    public Func<bool>? Measured { get; set; }

    /// <summary>Runs once, between the first frame's presentation and the second frame.</summary>
    public Action? AfterFirstFrame { get; set; }

    /// <summary>The measured frames, when <see cref="HostOptions.FrameStats"/> is on.</summary>
    public FrameStatistics? FrameStatistics { get; private set; }

    /// <summary>As closing the window does, from any thread (a signal): the next turn of the loop quits in order.</summary>
    public void AskToQuit() => _quitAsked = true;

    /// <summary>Runs frames until the window closes, the game quits or the frame count is reached.</summary>
    public void Run()
    {
        var clock = Stopwatch.StartNew();
        double last = 0, firstFrameEnd = 0;
        int frames = 0;
        int targetFps = int.MinValue;
        var statistics = _options.FrameStats ? FrameStatistics = new FrameStatistics() : null;
        statistics?.MarkWindow(_windowSeconds);
        int homeFrame = -1;
        // Until a while after the home shows, each frame's update and draw are marked, and so is every slow frame after.
        const int MarkedFramesAfterHome = 10;
        Action markUpdate = () => { if (homeFrame < 0 || frames < homeFrame + MarkedFramesAfterHome) StartupMarks.Mark("update"); };
        if (statistics != null) Scene.AddFrameHook(FramePhase.BeforeRender, markUpdate);
        int collections = GC.CollectionCount(0);
        while (IsRunning)
        {
            long frameStart = Stopwatch.GetTimestamp();
            // Asked first, so that what the scene's own question allocates is not the frame's.
            bool measuring = statistics != null && frames > 0 && (Measured?.Invoke() ?? true);
            long allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
            double cpuAtStart = statistics != null ? ProcessorTime.Milliseconds() : 0;
            if (_window.CloseRequested || _quitAsked)
            {
                Quit();
                break;
            }
            if (Application.TargetFrameRate != targetFps)
            {
                targetFps = Application.TargetFrameRate;
                // Measured frames run uncapped, so the figures are the frame's own cost.
                Raylib.SetTargetFPS(targetFps > 0 && statistics == null ? targetFps : 0);
            }

            SetFocus(_window.Focused);
            SetPause(_window.Minimised);
            if (Application.IsPaused && !Application.RunInBackground)
            {
                // A minimised game stands still, as a phone app in the background does.
                Raylib.PollInputEvents();
                Raylib.WaitTime(0.05);
                last = clock.Elapsed.TotalSeconds;
                continue;
            }
            var screen = _window.Screen;
            if (screen.Width > 0 && screen.Height > 0 && (screen.Width != ScreenWidth || screen.Height != ScreenHeight))
                SetScreen(screen.Width, screen.Height);
            _input.Poll(screen, Input);

            double now = clock.Elapsed.TotalSeconds;
            // A counted run (screenshots, window tests) steps the game clock by a fixed 1/60 s, so
            // what frame N shows does not depend on how busy the machine is.
            float delta = _options.Frames is null ? (float)(now - last) : CountedFrameDelta;
            last = now;

            Raylib.BeginDrawing(); // the renderer clears what needs clearing
            _renderer.Screen = screen;
            Frame(delta);
            frames++;
            if (statistics != null && (homeFrame < 0 || frames < homeFrame + MarkedFramesAfterHome)) StartupMarks.Mark("drawn");
            bool lastFrame = (_options.Frames is int n && frames >= n) || !IsRunning;
            if (lastFrame && _options.Screenshot is { } path) _window.SaveScreenshot(path);
            Raylib.EndDrawing();
            if (frames == 1) _window.Show();
            if (frames == 1)
            {
                StartupMarks.Mark("shown");
                statistics?.MarkFirstFrame(SinceProcessStart(Stopwatch.GetTimestamp()));
                if (!lastFrame) AfterFirstFrame?.Invoke();
                StartupMarks.Mark("built after the first frame");
                firstFrameEnd = clock.Elapsed.TotalSeconds;
            }
            else Stats = (frames - 1, clock.Elapsed.TotalSeconds - firstFrameEnd);
            if (statistics != null && !lastFrame)
            {
                double ms = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
                MarkFrame(frames, homeFrame, MarkedFramesAfterHome, ms, ref collections);
                if (measuring)
                    statistics.Add(ms, GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart, ProcessorTime.Milliseconds() - cpuAtStart);
                if (homeFrame >= 0) statistics.AddAfterHome(ms);
                else if (Application.InteractiveTimestamp != 0)
                {
                    // The home counts as interactive once the frame that built it is on the screen.
                    homeFrame = frames;
                    statistics.MarkInteractive(SinceProcessStart(Stopwatch.GetTimestamp()), SinceProcessStart(Application.InteractiveTimestamp));
                }
            }
            if (lastFrame)
            {
                Quit();
                break;
            }
        }
    }

    private double _jitMsBefore;

    // A slow frame is told apart by what else ran in it: a collection, or the JIT on this thread.
    private void MarkFrame(int frame, int homeFrame, int markedAfterHome, double ms, ref int collections)
    {
        int now = GC.CollectionCount(0);
        if (now != collections) StartupMarks.Mark("collection", now - collections);
        collections = now;
        double jitMs = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
        bool marked = homeFrame < 0 || frame < homeFrame + markedAfterHome;
        if (marked) StartupMarks.Mark("frame", ms);
        else if (ms > StartupTimeline.FrameBudgetMs) StartupMarks.Mark("slow frame", ms);
        if ((marked || ms > StartupTimeline.FrameBudgetMs) && jitMs - _jitMsBefore >= 1) StartupMarks.Mark("jit ms", jitMs - _jitMsBefore);
        _jitMsBefore = jitMs;
        if (frame == 1 || frame == homeFrame)
            StartupMarks.Mark("jitted methods", System.Runtime.JitInfo.GetCompiledMethodCount());
    }

    /// <summary>The start-up marks as one line, in seconds from the process's start.</summary>
    public string StartupMarksLine => StartupMarks.Format(_clockZero, _windowSeconds);

    public override void Dispose()
    {
        if (_closed) return;
        _closed = true;
        CloseAudio();
        PngPredecode.Stop();
        _renderer.Dispose();
        base.Dispose();
        _window.Dispose();
    }
}
