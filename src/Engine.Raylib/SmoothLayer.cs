using System.Runtime.InteropServices;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.RaylibHost;

/// <summary>
/// A window-sized 4x multisampled picture for the few draws whose edges need smoothing (shapes,
/// and sprites whose opaque edges fall between pixels). The window itself is single-sampled: a
/// software rasteriser spends about twice as long on every pixel of a multisampled screen, and
/// most of a frame is sprites whose edges are transparent, where the samples change nothing.
/// <para>A run of such draws is drawn over a cleared (transparent) patch of the layer, the patch
/// is resolved and then laid over the target premultiplied. Since "over" composes, this gives what
/// drawing the run straight onto a multisampled screen gives, wherever the pixels below are the
/// same in all their samples (which on a single-sampled screen they are).</para>
/// </summary>
internal sealed unsafe class SmoothLayer : IDisposable
{
    private const int Samples = 4;
    private const int GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    private const int GlRenderbuffer = 0x8D41, GlColorAttachment0 = 0x8CE0, GlRgba8 = 0x8058, GlColorBufferBit = 0x4000, GlNearest = 0x2600;

    private readonly delegate* unmanaged<int, uint*, void> _genRenderbuffers, _deleteRenderbuffers;
    private readonly delegate* unmanaged<int, uint, void> _bindRenderbuffer;
    private readonly delegate* unmanaged<int, int, int, int, int, void> _renderbufferStorageMultisample;
    private readonly delegate* unmanaged<int, int, int, uint, void> _framebufferRenderbuffer;
    private readonly delegate* unmanaged<int, uint, void> _bindFramebuffer;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void> _blitFramebuffer;
    private readonly bool _loaded;
    private bool _failed;

    private uint _fbo, _colour;
    private RenderTexture2D _resolved;
    private int _width, _height;

    public SmoothLayer()
    {
        if (!Gl.TryGet("glGenRenderbuffers", out var gen) || !Gl.TryGet("glDeleteRenderbuffers", out var del)
            || !Gl.TryGet("glBindRenderbuffer", out var bind) || !Gl.TryGet("glRenderbufferStorageMultisample", out var storage)
            || !Gl.TryGet("glFramebufferRenderbuffer", out var attach)
            || !Gl.TryGet("glBindFramebuffer", out var bindFramebuffer) || !Gl.TryGet("glBlitFramebuffer", out var blit))
            return;
        _bindFramebuffer = (delegate* unmanaged<int, uint, void>)bindFramebuffer;
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)blit;
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)gen;
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)del;
        _bindRenderbuffer = (delegate* unmanaged<int, uint, void>)bind;
        _renderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)storage;
        _framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)attach;
        _loaded = true;
    }

    /// <summary>The resolved patches, in the same pixel layout as the layer (rows bottom up).</summary>
    public RlTexture Resolved => _resolved.Texture;

    /// <summary>
    /// Whether the layer can be used for a target of this size; makes or remakes it as needed.
    /// When multisampled buffers cannot be made, draws go to the target unsmoothed.
    /// </summary>
    public bool Ready(int width, int height)
    {
        if (!_loaded || _failed || width <= 0 || height <= 0) return false;
        if (_fbo != 0 && width == _width && height == _height) return true;
        Release();
        Rlgl.DrawRenderBatchActive();
        _fbo = Rlgl.LoadFramebuffer();
        uint colour;
        _genRenderbuffers(1, &colour);
        _colour = colour;
        _bindRenderbuffer(GlRenderbuffer, _colour);
        _renderbufferStorageMultisample(GlRenderbuffer, Samples, GlRgba8, width, height);
        _bindRenderbuffer(GlRenderbuffer, 0);
        Rlgl.EnableFramebuffer(_fbo);
        _framebufferRenderbuffer(GlFramebuffer, GlColorAttachment0, GlRenderbuffer, _colour);
        bool complete = Rlgl.FramebufferComplete(_fbo);
        Rlgl.DisableFramebuffer();
        _resolved = Raylib.LoadRenderTexture(width, height);
        if (!complete || _resolved.Id == 0)
        {
            Log.Warning("No multisampled layer; shape edges are drawn unsmoothed.");
            Release();
            _failed = true;
            return false;
        }
        Raylib.SetTextureFilter(_resolved.Texture, TextureFilter.Point);
        _width = width;
        _height = height;
        return true;
    }

    /// <summary>Binds the layer and clears the patch to transparent; the scissor must be the patch.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>
    /// Resolves the patch (GL pixel rows, bottom up) into <see cref="Resolved"/> and binds
    /// <paramref name="target"/> again (0: the window).
    /// </summary>
    public void End(int x0, int y0, int x1, int y1, uint target) => End(x0, y0, x1, y1, _resolved.Id, x0, y0, target);

    /// <summary>As <see cref="End(int, int, int, int, uint)"/>, resolving into another framebuffer with the patch's corner at (<paramref name="toX"/>, <paramref name="toY"/>).</summary>
    public void End(int x0, int y0, int x1, int y1, uint into, int toX, int toY, uint target)
    {
        Rlgl.DrawRenderBatchActive();
        _bindFramebuffer(GlReadFramebuffer, _fbo);
        _bindFramebuffer(GlDrawFramebuffer, into);
        // The scissor, set in the target's pixels, would cut a patch moved elsewhere.
        Rlgl.DisableScissorTest();
        _blitFramebuffer(x0, y0, x1, y1, toX, toY, toX + (x1 - x0), toY + (y1 - y0), GlColorBufferBit, GlNearest);
        Rlgl.EnableScissorTest();
        Rlgl.EnableFramebuffer(target);
    }

    private void Release()
    {
        if (_colour != 0)
        {
            uint colour = _colour;
            _deleteRenderbuffers(1, &colour);
        }
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        if (_resolved.Id != 0) Raylib.UnloadRenderTexture(_resolved);
        _colour = _fbo = 0;
        _resolved = default;
        _width = _height = 0;
    }

    public void Dispose() => Release();
}

/// <summary>GL entry points Raylib does not wrap, looked up in the GL library the window's context lives in.</summary>
internal static unsafe class Gl
{
    private static readonly IntPtr Library = Load();
    private static readonly delegate* unmanaged<byte*, IntPtr> GetProcAddress = FindGetProcAddress();

    private static IntPtr Load()
    {
        string name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        return NativeLibrary.TryLoad(name, out var gl) ? gl : IntPtr.Zero;
    }

    private static delegate* unmanaged<byte*, IntPtr> FindGetProcAddress()
    {
        if (Library == IntPtr.Zero) return null;
        if (NativeLibrary.TryGetExport(Library, "glXGetProcAddressARB", out var f)) return (delegate* unmanaged<byte*, IntPtr>)f;
        if (NativeLibrary.TryGetExport(Library, "wglGetProcAddress", out f)) return (delegate* unmanaged<byte*, IntPtr>)f;
        return null;
    }

    /// <summary>A GL function by name; false when the library or the function is missing.</summary>
    public static bool TryGet(string name, out IntPtr function)
    {
        function = IntPtr.Zero;
        if (Library == IntPtr.Zero) return false;
        if (GetProcAddress != null)
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = bytes) function = GetProcAddress(p);
            if (function != IntPtr.Zero) return true;
        }
        return NativeLibrary.TryGetExport(Library, name, out function) && function != IntPtr.Zero;
    }
}
