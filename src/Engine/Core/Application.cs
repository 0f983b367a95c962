using System.Runtime.InteropServices;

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

    /// <summary>
    /// When the app first took input after its start-up, as a <see cref="System.Diagnostics.Stopwatch"/>
    /// timestamp; 0 until the app says so. Hosts report it in their start-up timeline.
    /// </summary>
    public static long InteractiveTimestamp { get; private set; }

    /// <summary>Says that start-up is over and the first screen takes input; only the first call counts.</summary>
    public static void MarkInteractive()
    {
        if (InteractiveTimestamp == 0) InteractiveTimestamp = System.Diagnostics.Stopwatch.GetTimestamp();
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

    /// <summary>Whether the device has any network; without a host, what the machine's interfaces say.</summary>
    public static bool HasNetwork => _host?.HasNetwork ?? NetworkCheck.AnyInterfaceUp();

    /// <summary>Frames per second the host aims for; -1 for the host's default.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    public static bool KeepScreenOn { get; set; }

    /// <summary>Keep updating while the window has no focus.</summary>
    public static bool RunInBackground { get; set; }

    public static string Platform => _host?.Platform ?? "Headless";

    /// <summary>The app's version text.</summary>
    public static string Version { get; set; } = "1.0";

    /// <summary>
    /// A random id made on the first run and kept in the data folder, so the game server knows
    /// this install again; it says nothing about the machine or its owner.
    /// </summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            lock (DeviceGate)
            {
                var folder = AppPaths.DataFolder;
                if (_deviceId is not null && _deviceIdFolder == folder) return _deviceId;
                _deviceId = LoadOrMakeDeviceId(folder);
                _deviceIdFolder = folder;
                return _deviceId;
            }
        }
    }

    /// <summary>The operating system and architecture, e.g. "Linux X64"; never the host name, which often names the owner.</summary>
    public static string DeviceModel => $"{OperatingSystemName} {RuntimeInformation.OSArchitecture}";

    /// <summary>Same as <see cref="DeviceModel"/> on the desktop.</summary>
    public static string DeviceName => DeviceModel;

    private static readonly object DeviceGate = new();
    private static string? _deviceId;
    private static string? _deviceIdFolder;
    internal const string DeviceIdFileName = "device-id";

    private static string OperatingSystemName =>
        OperatingSystem.IsWindows() ? "Windows"
        : OperatingSystem.IsMacOS() ? "macOS"
        : OperatingSystem.IsAndroid() ? "Android"
        : OperatingSystem.IsLinux() ? "Linux"
        : "Unknown";

    private static string LoadOrMakeDeviceId(string folder)
    {
        var path = Path.Combine(folder, DeviceIdFileName);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (Guid.TryParseExact(text, "D", out var kept)) return kept.ToString("D");
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        var id = Guid.NewGuid().ToString("D");
        try
        {
            PrivateFiles.CreateFolder(folder);
            var temp = path + ".tmp";
            PrivateFiles.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a writable folder the id lasts for this run only.
            Log.Warning($"The device id could not be kept: {e.Message}");
        }
        return id;
    }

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
        Version = "1.0";
        IsFocused = true;
        IsPaused = false;
    }
}
