/*
 * Builds and owns an off-screen framebuffer with a colour texture and a depth-stencil
 * renderbuffer. The constructor looks up the renderbuffer functions through Gl. Ready must then
 * return true before Framebuffer and Texture are of use, and it remakes both when the size
 * changes, so read them again after it. All of this, Dispose included, needs the GL context to be
 * current.
 */
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.RaylibHost;

/// <summary>
/// A window-sized picture the frames are drawn into and kept in, with a stencil for sprite masks:
/// a frame draws only what changed into it and then copies it to the window.
/// </summary>
internal sealed unsafe class KeptPicture : IDisposable
{
    private const int GlRenderbuffer = 0x8D41, GlDepth24Stencil8 = 0x88F0, GlFramebuffer = 0x8D40, GlDepthStencilAttachment = 0x821A;

    private readonly delegate* unmanaged<int, uint*, void> _genRenderbuffers, _deleteRenderbuffers;
    private readonly delegate* unmanaged<int, uint, void> _bindRenderbuffer;
    private readonly delegate* unmanaged<int, int, int, int, void> _renderbufferStorage;
    private readonly delegate* unmanaged<int, int, int, uint, void> _framebufferRenderbuffer;
    private readonly bool _loaded;
    private bool _failed;
    private uint _fbo, _stencil;
    private RlTexture _texture;

    /// <summary>
    /// If one lookup fails, _loaded stays false and Ready answers false at every size, so none of
    /// the null pointers is called.
    /// </summary>
    public KeptPicture()
    {
        if (!Gl.TryGet("glGenRenderbuffers", out var gen) || !Gl.TryGet("glDeleteRenderbuffers", out var del)
            || !Gl.TryGet("glBindRenderbuffer", out var bind) || !Gl.TryGet("glRenderbufferStorage", out var storage)
            || !Gl.TryGet("glFramebufferRenderbuffer", out var attach))
            return;
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)gen;
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)del;
        _bindRenderbuffer = (delegate* unmanaged<int, uint, void>)bind;
        _renderbufferStorage = (delegate* unmanaged<int, int, int, int, void>)storage;
        _framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)attach;
        _loaded = true;
    }

    public uint Framebuffer => _fbo;

    public RlTexture Texture => _texture;

    /// <summary>Whether the picture exists at this size; made or remade as needed (a new one holds nothing yet).</summary>
    public bool Ready(int width, int height, out bool made)
    {
        made = false;
        // A width or height of zero returns before Release, so a picture made earlier survives and
        // is reused if its size comes back.
        if (!_loaded || _failed || width <= 0 || height <= 0) return false;
        if (_fbo != 0 && _texture.Width == width && _texture.Height == height) return true;
        Release();
        // Draws still queued in the batch are flushed first, so they land in the target they were
        // meant for before the bindings change.
        Rlgl.DrawRenderBatchActive();
        _fbo = Rlgl.LoadFramebuffer();
        uint texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        _texture = new RlTexture { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        uint stencil;
        _genRenderbuffers(1, &stencil);
        _stencil = stencil;
        _bindRenderbuffer(GlRenderbuffer, _stencil);
        _renderbufferStorage(GlRenderbuffer, GlDepth24Stencil8, width, height);
        _bindRenderbuffer(GlRenderbuffer, 0);
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.FramebufferAttach(_fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.EnableFramebuffer(_fbo); // attaching unbinds it
        _framebufferRenderbuffer(GlFramebuffer, GlDepthStencilAttachment, GlRenderbuffer, _stencil);
        bool complete = Rlgl.FramebufferComplete(_fbo);
        // Making a picture leaves the default framebuffer bound, so the caller has to bind
        // Framebuffer before drawing into it.
        Rlgl.DisableFramebuffer();
        if (!complete || texture == 0)
        {
            Log.Warning("No kept picture; every frame is drawn whole.");
            Release();
            // Set once and never cleared: later calls return false at once, even for another size,
            // instead of retrying and warning each frame.
            _failed = true;
            return false;
        }
        Raylib.SetTextureFilter(_texture, TextureFilter.Point);
        made = true;
        return true;
    }

    /// <summary>
    /// Zero ids are skipped and the fields are zeroed afterwards, so a second call does nothing and
    /// Ready sees that it must build anew.
    /// </summary>
    private void Release()
    {
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        if (_stencil != 0)
        {
            uint stencil = _stencil;
            _deleteRenderbuffers(1, &stencil);
        }
        if (_texture.Id != 0) Rlgl.UnloadTexture(_texture.Id);
        _stencil = _fbo = 0;
        _texture = default;
    }

    public void Dispose() => Release();
}
