using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.RaylibHost;

/// <summary>One press or release of a mouse button, with the cursor where the window saw it, in window pixels.</summary>
internal readonly record struct MouseButtonEvent(int Button, bool Pressed, float X, float Y);

/// <summary>
/// Every press and release the window receives, in order. Raylib keeps only the buttons' state at
/// the end of each event poll, so a click whose press and release arrive between two frames (a
/// trackpad tap, a synthetic click) would vanish; this listens to the window system's own button
/// callback instead and passes each event on to Raylib's. The callback is reached through the
/// symbol table of the Raylib library that is loaded (its windowing layer is linked in but not
/// exported); where that is not possible <see cref="Available"/> is false and the host reads
/// Raylib's per-frame state as before.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const int GlfwPress = 1, GlfwRelease = 0;

    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> _setCallback;
    private static delegate* unmanaged[Cdecl]<IntPtr, double*, double*, void> _cursorPos;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _previous;
    private static IntPtr _window;

    // Filled on the main thread inside the window's event poll and drained by the host each frame;
    // a fixed ring, so nothing is allocated per event.
    private static readonly MouseButtonEvent[] Ring = new MouseButtonEvent[256];
    private static int _head, _count;

    public static bool Available { get; private set; }

    /// <summary>Hooks the callback of the window that is current; call once, after the window opened.</summary>
    public static void Install()
    {
        if (Available) return;
        try
        {
            if (!OperatingSystem.IsLinux() || !TryFind(out var setCallback, out var cursorPos, out var current)) return;
            var window = ((delegate* unmanaged[Cdecl]<IntPtr>)current)();
            if (window == IntPtr.Zero) return;
            _setCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setCallback;
            _cursorPos = (delegate* unmanaged[Cdecl]<IntPtr, double*, double*, void>)cursorPos;
            _window = window;
            _previous = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)_setCallback(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
            Available = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException or InvalidDataException)
        {
            Available = false;
        }
    }

    /// <summary>Gives Raylib its own callback back; call before the window closes.</summary>
    public static void Uninstall()
    {
        if (!Available) return;
        _setCallback(_window, (IntPtr)_previous);
        Available = false;
        _head = _count = 0;
    }

    /// <summary>Takes the oldest event not yet taken.</summary>
    public static bool TryTake(out MouseButtonEvent e)
    {
        if (_count == 0)
        {
            e = default;
            return false;
        }
        e = Ring[_head];
        _head = (_head + 1) % Ring.Length;
        _count--;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (action is GlfwPress or GlfwRelease)
        {
            double x = 0, y = 0;
            _cursorPos(window, &x, &y);
            // A full ring means nobody has drained it for hundreds of clicks; the oldest go.
            if (_count == Ring.Length)
            {
                _head = (_head + 1) % Ring.Length;
                _count--;
            }
            Ring[(_head + _count) % Ring.Length] = new MouseButtonEvent(button, action == GlfwPress, (float)x, (float)y);
            _count++;
        }
        if (_previous != null) _previous(window, button, action, mods);
    }

    /// <summary>
    /// Finds the three windowing functions in the loaded Raylib library: its file's symbol table
    /// gives their offsets, and an exported function whose address the loader reports gives the
    /// base they are relative to.
    /// </summary>
    private static bool TryFind(out IntPtr setCallback, out IntPtr cursorPos, out IntPtr current)
    {
        setCallback = cursorPos = current = IntPtr.Zero;
        string? path = LoadedRaylibPath();
        if (path is null) return false;
        if (!NativeLibrary.TryLoad(path, out var handle) || !NativeLibrary.TryGetExport(handle, "InitWindow", out var initWindow))
            return false;
        var symbols = ElfSymbols.Read(File.ReadAllBytes(path),
            ["InitWindow", "CloseWindow", "glfwSetMouseButtonCallback", "glfwGetCursorPos", "glfwGetCurrentContext"]);
        if (symbols.Count < 5) return false;
        long bias = (long)initWindow - (long)symbols["InitWindow"];
        // A second export checks that the file read is the one that is loaded.
        if (!NativeLibrary.TryGetExport(handle, "CloseWindow", out var closeWindow) || (long)closeWindow - bias != (long)symbols["CloseWindow"])
            return false;
        setCallback = (IntPtr)(bias + (long)symbols["glfwSetMouseButtonCallback"]);
        cursorPos = (IntPtr)(bias + (long)symbols["glfwGetCursorPos"]);
        current = (IntPtr)(bias + (long)symbols["glfwGetCurrentContext"]);
        return true;
    }

    private static string? LoadedRaylibPath()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            string file = line[slash..];
            string name = Path.GetFileName(file);
            if (name.StartsWith("libraylib.so", StringComparison.Ordinal)) return file;
        }
        return null;
    }
}

/// <summary>Looks names up in the symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const int SymTab = 2;

    public static Dictionary<string, ulong> Read(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> wanted)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F'
            || elf[4] != 2 || elf[5] != 1)
            return found;
        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (shentsize < 64 || shoff <= 0 || shoff + (long)shnum * shentsize > elf.Length) return found;
        var names = new HashSet<string>(wanted, StringComparer.Ordinal);
        for (int s = 0; s < shnum; s++)
        {
            var sh = elf.Slice((int)(shoff + (long)s * shentsize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymTab) continue;
            long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            long entsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (entsize < 24 || link >= shnum || offset + size > elf.Length) continue;
            var strSh = elf.Slice((int)(shoff + (long)link * shentsize), 64);
            long strOff = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]);
            long strSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x20..]);
            if (strOff + strSize > elf.Length) continue;
            var strings = elf.Slice((int)strOff, (int)strSize);
            for (long at = offset; at + 24 <= offset + size; at += entsize)
            {
                var sym = elf.Slice((int)at, 24);
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                int type = sym[4] & 0xF;
                if (type != 2 || value == 0 || nameAt >= strings.Length) continue; // functions only
                var rest = strings[nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                string name = System.Text.Encoding.ASCII.GetString(rest[..end]);
                if (names.Contains(name)) found[name] = value;
            }
        }
        return found;
    }
}
