using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// Routes what the native side prints into the engine's log: Raylib's trace lines go through
/// <see cref="Log"/> (its warnings and errors as such, everything below dropped), and the ALSA
/// library, which writes its own complaints to stderr when there is no sound card, is quietened
/// while the host opens the audio device, since the host then says so itself in one line.
/// </summary>
internal static unsafe class NativeLog
{
    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> _format;
    private static bool _installed;
    private static int _quiet;
    // A worker's own quiet step (the font atlas) must not drop what the main thread logs meanwhile.
    [ThreadStatic] private static int _quietHere;

    /// <summary>Sends Raylib's trace log to <see cref="Log"/>; safe to call more than once.</summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var libc)
            && NativeLibrary.TryGetExport(libc, "vsnprintf", out var vsnprintf))
            _format = (delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int>)vsnprintf;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    /// <summary>
    /// Runs <paramref name="action"/> with Raylib's lines dropped and ALSA's error output off:
    /// for steps whose failure the host reports in its own words.
    /// </summary>
    public static void Quietly(Action action)
    {
        var alsa = AlsaQuiet();
        _quiet++;
        try
        {
            action();
        }
        finally
        {
            _quiet--;
            if (alsa != null) ((delegate* unmanaged[Cdecl]<IntPtr, int>)alsa)(IntPtr.Zero);
        }
    }

    /// <summary>Drops Raylib's lines that this thread causes, from <c>true</c> until the matching <c>false</c>.</summary>
    public static void QuietOnThisThread(bool quiet) => _quietHere += quiet ? 1 : -1;

    // Sets a handler that drops ALSA's messages; returns the setter to put the default back with.
    private static void* AlsaQuiet()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var asound)
            || !NativeLibrary.TryGetExport(asound, "snd_lib_error_set_handler", out var set))
            return null;
        ((delegate* unmanaged[Cdecl]<IntPtr, int>)set)((IntPtr)(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>)&IgnoreAlsa);
        return (void*)set;
    }

    // ALSA's handler is variadic; the extra arguments are never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsa(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        if (_quiet > 0 || _quietHere > 0 || level < (int)TraceLogLevel.Warning) return;
        try
        {
            string text;
            if (_format != null)
            {
                byte* buffer = stackalloc byte[1024];
                int n = _format(buffer, 1024, format, args);
                text = n <= 0 ? "" : Encoding.UTF8.GetString(buffer, Math.Min(n, 1023));
            }
            else
            {
                text = new string(format);
            }
            var ours = level >= (int)TraceLogLevel.Error ? LogLevel.Error : LogLevel.Warning;
            Log.Write(ours, "Raylib: " + text);
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
    }
}
