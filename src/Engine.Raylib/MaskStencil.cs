using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.RaylibHost;

/// <summary>
/// Sprite masks through the window's stencil buffer. Raylib has no stencil calls, so the few GL
/// 1.0 functions come straight from the GL library the window's context lives in. Masks are drawn
/// into the stencil (colour writes off) with a shader that discards pixels at or below their
/// alpha cut-off; each build writes a new reference value, so an earlier build reads as outside
/// without clearing the buffer. A build is redone only when the set of masks that applies to the
/// next masked command differs (sorting ranges), which the sorted draw order keeps rare.
/// </summary>
internal sealed unsafe class MaskStencil : IDisposable
{
    private const int GlStencilTest = 0x0B90, GlStencilBufferBit = 0x0400;
    private const int GlAlways = 0x0207, GlEqual = 0x0202, GlNotEqual = 0x0205, GlKeep = 0x1E00, GlReplace = 0x1E01;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float cutoff;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            if (c.a <= cutoff) discard;
            finalColor = c;
        }
        """;

    private readonly delegate* unmanaged<int, void> _enable, _disable, _clear;
    private readonly delegate* unmanaged<int, int, uint, void> _stencilFunc;
    private readonly delegate* unmanaged<int, int, int, void> _stencilOp;
    private readonly delegate* unmanaged<uint, void> _stencilMask;
    private readonly delegate* unmanaged<byte, byte, byte, byte, void> _colorMask;
    private readonly Shader _shader;
    private readonly int _cutoffAt;
    private bool[] _built = new bool[8];
    private int _builtCount = -1;
    private int _ref;
    private SpriteMaskInteraction _test;
    private float _cutoff = float.NaN;
    private bool _cleared;

    public bool Available { get; }

    public MaskStencil()
    {
        if (!TryLoadGl(out var gl)) return;
        _enable = (delegate* unmanaged<int, void>)NativeLibrary.GetExport(gl, "glEnable");
        _disable = (delegate* unmanaged<int, void>)NativeLibrary.GetExport(gl, "glDisable");
        _clear = (delegate* unmanaged<int, void>)NativeLibrary.GetExport(gl, "glClear");
        _stencilFunc = (delegate* unmanaged<int, int, uint, void>)NativeLibrary.GetExport(gl, "glStencilFunc");
        _stencilOp = (delegate* unmanaged<int, int, int, void>)NativeLibrary.GetExport(gl, "glStencilOp");
        _stencilMask = (delegate* unmanaged<uint, void>)NativeLibrary.GetExport(gl, "glStencilMask");
        _colorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)NativeLibrary.GetExport(gl, "glColorMask");
        _shader = Raylib.LoadShaderFromMemory(null, Fragment);
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault()) return;
        _cutoffAt = Raylib.GetShaderLocation(_shader, "cutoff");
        Available = true;
    }

    private static bool TryLoadGl(out IntPtr gl)
    {
        string name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        try
        {
            gl = NativeLibrary.Load(name);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            gl = IntPtr.Zero;
            return false;
        }
    }

    /// <summary>
    /// Starts a frame with an empty stencil; the caller's scissor must be the whole screen. The
    /// stencil test stays off while no draw is masked (testing every pixel costs the software
    /// rasteriser even when all pass), and a frame without masks leaves the buffer uncleared.
    /// </summary>
    public void BeginFrame(bool hasMasks)
    {
        _builtCount = -1;
        _test = SpriteMaskInteraction.None;
        if (!Available) return;
        Rlgl.DrawRenderBatchActive();
        _disable(GlStencilTest);
        _stencilMask(0);
        _stencilOp(GlKeep, GlKeep, GlKeep);
        _stencilFunc(GlAlways, 0, 0xFF);
        _cleared = false;
        if (hasMasks) Clear();
    }

    private void Clear()
    {
        _stencilMask(0xFF);
        _clear(GlStencilBufferBit);
        _stencilMask(0);
        _ref = 0;
        _cleared = true;
    }

    public void EndFrame()
    {
        if (!Available) return;
        Rlgl.DrawRenderBatchActive();
        _disable(GlStencilTest);
        _stencilMask(0xFF);
    }

    /// <summary>Whether the stencil built for the last masked command serves one at this sorting position.</summary>
    public bool IsBuiltFor(ReadOnlySpan<MaskShape> masks, int layer, int order, SpriteMaskInteraction interaction)
    {
        if (_builtCount != masks.Length) return false;
        for (int i = 0; i < masks.Length; i++)
            if (_built[i] != masks[i].AppliesTo(layer, order, interaction)) return false;
        return true;
    }

    /// <summary>
    /// Writes the masks that apply at this sorting position into the stencil. The caller has set
    /// the scissor to the whole screen and left the shader stack so this can push its own.
    /// </summary>
    public void Build(ReadOnlySpan<MaskShape> masks, int layer, int order, SpriteMaskInteraction interaction, RaylibTextures textures, in System.Numerics.Matrix3x2 worldToWindow)
    {
        if (_built.Length < masks.Length) _built = new bool[Math.Max(masks.Length, _built.Length * 2)];
        _builtCount = masks.Length;
        for (int i = 0; i < masks.Length; i++) _built[i] = masks[i].AppliesTo(layer, order, interaction);
        if (!Available) return;

        Rlgl.DrawRenderBatchActive();
        if (!_cleared || _ref == 255) Clear();
        _ref++;
        _enable(GlStencilTest);
        _stencilMask(0xFF);
        _stencilFunc(GlAlways, _ref, 0xFF);
        _stencilOp(GlKeep, GlKeep, GlReplace);
        _colorMask(0, 0, 0, 0);
        Raylib.BeginShaderMode(_shader);
        for (int i = 0; i < masks.Length; i++)
        {
            if (!_built[i]) continue;
            ref readonly var m = ref masks[i];
            if (m.Texture is null) continue;
            if (m.AlphaCutoff != _cutoff)
            {
                Rlgl.DrawRenderBatchActive();
                _cutoff = m.AlphaCutoff;
                Raylib.SetShaderValue(_shader, _cutoffAt, _cutoff, ShaderUniformDataType.Float);
            }
            var world = m.World * worldToWindow;
            var r = m.LocalRect;
            var s = m.SourceRect;
            Quads.Textured(textures.Get(m.Texture), new Rectangle(s.X, s.Y, s.Width, s.Height),
                System.Numerics.Vector2.Transform(new System.Numerics.Vector2(r.XMin, r.YMax), world),
                System.Numerics.Vector2.Transform(new System.Numerics.Vector2(r.XMin, r.YMin), world),
                System.Numerics.Vector2.Transform(new System.Numerics.Vector2(r.XMax, r.YMin), world),
                System.Numerics.Vector2.Transform(new System.Numerics.Vector2(r.XMax, r.YMax), world),
                new RlColor(255, 255, 255, 255));
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        _colorMask(1, 1, 1, 1);
        _stencilMask(0);
        _stencilOp(GlKeep, GlKeep, GlKeep);
        _test = (SpriteMaskInteraction)255; // the test must be set again
    }

    /// <summary>Sets the stencil test for the next draw: inside, outside or no test.</summary>
    public void Test(SpriteMaskInteraction interaction)
    {
        if (!Available || interaction == _test) return;
        Rlgl.DrawRenderBatchActive();
        _test = interaction;
        switch (interaction)
        {
            case SpriteMaskInteraction.VisibleInsideMask: _enable(GlStencilTest); _stencilFunc(GlEqual, _ref, 0xFF); break;
            case SpriteMaskInteraction.VisibleOutsideMask: _enable(GlStencilTest); _stencilFunc(GlNotEqual, _ref, 0xFF); break;
            default: _disable(GlStencilTest); _stencilFunc(GlAlways, 0, 0xFF); break;
        }
    }

    public void Dispose()
    {
        if (Available) Raylib.UnloadShader(_shader);
    }
}
