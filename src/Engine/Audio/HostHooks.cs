using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Plugs audio and saved settings into every host: a recording audio back end by default, the audio
/// clock stepped each frame, and unsaved settings written on pause, on quit and at process exit.</summary>
internal static class HostHooks
{
#pragma warning disable CA2255 // the engine wires its own subsystems into hosts before any host exists
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        HostBase.AddInitializer(Attach);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => SavedSettings.SaveOnLifecycle();
    }

    private static void Attach(HostBase host)
    {
        var recorder = new RecordingAudioBackend();
        AudioSystem.Reset(recorder);
        host.Services.Set<IAudioBackend>(recorder);
        var wasPaused = Application.IsPaused;
        var quitSaved = false;
        WatchPause(host);
        host.Scene.AddFrameHook(FramePhase.FrameEnd, () =>
        {
            AudioSystem.Update(Time.UnscaledDeltaTime);
            var paused = Application.IsPaused;
            if (paused && !wasPaused) SavedSettings.SaveOnLifecycle();
            wasPaused = paused;
            if (host.Scene.QuitRequested && !quitSaved)
            {
                quitSaved = true;
                SavedSettings.SaveOnLifecycle();
            }
        });
    }

    /// <summary>
    /// A paused host may stop running frames (the desktop window does while minimised), so a pause is
    /// noticed off the frame loop too: unsaved settings are written within a quarter second of it.
    /// </summary>
    private static void WatchPause(HostBase host)
    {
        var savedThisPause = false;
        Timer? timer = null;
        timer = new Timer(_ =>
        {
            if (!host.IsRunning)
            {
                timer?.Dispose();
                return;
            }
            var paused = Application.IsPaused && ReferenceEquals(Application.Host, host);
            if (paused && !savedThisPause) SavedSettings.SaveOnLifecycle();
            savedThisPause = paused;
        }, null, PauseWatchPeriodMs, PauseWatchPeriodMs);
    }

    internal const int PauseWatchPeriodMs = 250;
}

public static class HostAudioExtensions
{
    /// <summary>The host's audio back end; in headless runs a recorder of what played and when.</summary>
    public static IAudioBackend? Audio(this HostBase host) => host.Services.Get<IAudioBackend>();

    public static RecordingAudioBackend? AudioRecorder(this HostBase host) => host.Services.Get<IAudioBackend>() as RecordingAudioBackend;

    /// <summary>Replaces the host's audio back end (the window host installs the device one).</summary>
    public static void UseAudio(this HostBase host, IAudioBackend backend)
    {
        AudioSystem.Backend = backend;
        host.Services.Set(backend);
    }
}
