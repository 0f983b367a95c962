using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.RaylibHost;

/// <summary>How a frame reaches the window.</summary>
internal enum Presenting
{
    /// <summary>The changed areas are drawn straight into the back buffer, which still holds the frame before.</summary>
    Direct,
    /// <summary>The changed areas are drawn into the kept picture, which is then copied whole to the window.</summary>
    Kept,
    /// <summary>The whole frame is drawn into the window.</summary>
    Whole,
}

/// <summary>
/// What the window's back buffer holds when a frame starts: its age in frames (1: the frame just
/// shown, 0: nothing known). A driver that tells (GLX_EXT_buffer_age) is asked every frame. One
/// that does not is tried once: two colours are shown in turn and the back buffer read back; it
/// counts as keeping its contents only if it then holds the second. Mesa's software rasteriser
/// under Xvfb copies on swap and says nothing; most hardware drivers exchange buffers and do say.
/// </summary>
internal sealed unsafe class BackBuffer
{
    private const int GlxBackBufferAge = 0x20F4;
    private const int GlRgba = 0x1908, GlUnsignedByte = 0x1401;
    private const int GlFramebuffer = 0x8D40, GlStencil = 0x1802, GlStencilSize = 0x8217;

    private readonly delegate* unmanaged<IntPtr> _currentDisplay, _currentDrawable;
    private readonly delegate* unmanaged<IntPtr, IntPtr, int, uint*, void> _queryDrawable;
    private readonly delegate* unmanaged<int, int, int, int, int, int, void*, void> _readPixels;
    private readonly delegate* unmanaged<int, int, int, int*, void> _attachmentParameter;
    private readonly bool _tells;
    private readonly bool _usable;
    private bool? _keeps;
    private int _width, _height;
    private bool _shownAtSize;

    public BackBuffer()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return; // no GLX to ask
        if (!Gl.TryGet("glXGetCurrentDisplay", out var display) || !Gl.TryGet("glXGetCurrentDrawable", out var drawable)
            || !Gl.TryGet("glXQueryDrawable", out var query) || !Gl.TryGet("glXQueryExtensionsString", out var extensions)
            || !Gl.TryGet("glReadPixels", out var read) || !Gl.TryGet("glGetFramebufferAttachmentParameteriv", out var attachment))
            return;
        _attachmentParameter = (delegate* unmanaged<int, int, int, int*, void>)attachment;
        _currentDisplay = (delegate* unmanaged<IntPtr>)display;
        _currentDrawable = (delegate* unmanaged<IntPtr>)drawable;
        _queryDrawable = (delegate* unmanaged<IntPtr, IntPtr, int, uint*, void>)query;
        _readPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)read;
        var dpy = _currentDisplay();
        if (dpy == IntPtr.Zero) return;
        var list = Marshal.PtrToStringAnsi(((delegate* unmanaged<IntPtr, int, IntPtr>)extensions)(dpy, 0)) ?? "";
        _tells = (" " + list + " ").Contains(" GLX_EXT_buffer_age ", StringComparison.Ordinal);
        // The masks need a stencil in whatever is drawn into; the kept picture has its own.
        int bits = 0;
        Rlgl.DisableFramebuffer();
        _attachmentParameter(GlFramebuffer, GlStencil, GlStencilSize, &bits);
        _usable = bits >= 8;
    }

    /// <summary>
    /// The back buffer's age for the frame about to be drawn at this window size. Call once a
    /// frame, at its start, with framebuffer 0 bound and no scissor; the first call may show two
    /// plain frames to find out.
    /// </summary>
    public int Age(int width, int height)
    {
        if (!_usable) return 0;
        bool resized = width != _width || height != _height;
        _width = width;
        _height = height;
        if (_tells)
        {
            uint age = 0;
            _queryDrawable(_currentDisplay(), _currentDrawable(), GlxBackBufferAge, &age);
            return resized ? 0 : (int)age;
        }
        _keeps ??= KeepsAcrossSwap(width, height);
        // A resized window's buffer starts empty; the first frame at a size is drawn whole.
        bool shown = _shownAtSize && !resized;
        _shownAtSize = true;
        return _keeps.Value && shown ? 1 : 0;
    }

    /// <summary>How to draw a frame, given the back buffer's age and whether the kept picture can be had.</summary>
    public static Presenting Choose(int age, bool keptPicture) =>
        age == 1 ? Presenting.Direct : keptPicture ? Presenting.Kept : Presenting.Whole;

    private bool KeepsAcrossSwap(int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        // Near black: the window is still hidden at the first frame, and a flash would not show anyway.
        var first = new RlColor(0, 0, 0, 255);
        var second = new RlColor(3, 2, 1, 255);
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(first);
        Raylib.SwapScreenBuffer();
        Raylib.ClearBackground(second);
        Raylib.SwapScreenBuffer();
        Span<(int X, int Y)> spots = [(0, 0), (width - 1, 0), (width / 2, height / 2), (0, height - 1), (width - 1, height - 1)];
        foreach (var (x, y) in spots)
        {
            uint pixel = 0;
            _readPixels(x, y, 1, 1, GlRgba, GlUnsignedByte, &pixel);
            if ((pixel & 0xFFFFFF) != (second.R | (uint)second.G << 8 | (uint)second.B << 16)) return false;
        }
        return true;
    }
}
