using System.Numerics;
using Raylib_cs;
using RlBlend = Raylib_cs.BlendMode;
using RlColor = Raylib_cs.Color;

namespace Engine.RaylibHost;

/// <summary>
/// Draws what masked sprites need once, out of sight, as soon as a screen with masks comes up
/// (a level's board), so their first real use in play is not their first use. A software GL
/// builds its pipeline for each new combination of shader, stencil, blend and texture sampling
/// the first time it draws with it, 5 to 45 ms each here, and the first pieces falling into a
/// board after a blast brought several such combinations at once. A driver that builds nothing
/// at draw time only spends a few tiny draws on it.
/// <para>One combination is drawn a frame, into what the frames are drawn into with the same
/// blending: a small picture of the kept picture's formats (colour and stencil), thrown away at the
/// end, or the window's own corner, which that frame then draws over whole.</para>
/// </summary>
internal sealed class FirstDraws : IDisposable
{
    private const int Size = 16;

    private readonly record struct Step(SpriteMaskInteraction Interaction, BlendMode Blend, Texture2D? Texture);

    private readonly List<Step> _steps = new();
    private KeptPicture? _target;
    private int _next;
    private bool _planned;

    /// <summary>Whether every combination has been drawn (or there is nothing to draw them with).</summary>
    public bool Done { get; private set; }

    /// <summary>
    /// Draws the next combination the frame's masks and sprites call for. Runs between frames'
    /// drawing (no batch, blend or stencil state of the renderer is live); leaves the stencil
    /// test off, the window bound and blending as Raylib's default. With
    /// <paramref name="intoWindow"/> it draws into the window's own corner instead, since the
    /// window's buffer has formats of its own; it then returns true and the caller must draw the
    /// whole window over it this frame.
    /// </summary>
    public bool Next(DrawList frame, in Matrix3x2 toWindow, MaskStencil stencil, RaylibTextures textures, int windowWidth, int windowHeight, bool intoWindow)
    {
        if (Done) return false;
        if (!stencil.Available || frame.Masks.Length == 0 || windowWidth <= 0 || windowHeight <= 0) return false;
        if (!_planned) Plan(frame);
        if (_next >= _steps.Count || (!intoWindow && !Bind()))
        {
            Finish();
            return false;
        }
        var step = _steps[_next++];
        // Into the picture's corner: with the window's viewport, GL's bottom rows of the window.
        var corner = Matrix3x2.CreateScale(Size / (float)windowWidth) * Matrix3x2.CreateTranslation(0, windowHeight - Size);
        Rlgl.DrawRenderBatchActive();
        if (!intoWindow) Rlgl.EnableFramebuffer(_target!.Framebuffer);
        Blend(step.Blend, keepAlpha: !intoWindow);
        stencil.BeginFrame(true);
        var (layer, order) = AppliedPosition(frame.Masks, step.Interaction);
        stencil.Build(frame.Masks, layer, order, step.Interaction, textures, toWindow * corner);
        if (step.Texture is { } texture)
        {
            stencil.Test(step.Interaction);
            Blend(step.Blend, keepAlpha: !intoWindow);
            var gpu = textures.Get(texture);
            float y0 = windowHeight - Size, y1 = windowHeight;
            Quads.Textured(gpu, new Rectangle(0, 0, Math.Min(gpu.Width, Size), Math.Min(gpu.Height, Size)),
                new Vector2(0, y0), new Vector2(0, y1), new Vector2(Size, y1), new Vector2(Size, y0), new RlColor(255, 255, 255, 255));
        }
        Rlgl.DrawRenderBatchActive();
        stencil.EndFrame();
        Rlgl.DisableFramebuffer();
        Raylib.BeginBlendMode(RlBlend.Alpha);
        if (_next >= _steps.Count) Finish();
        return intoWindow;
    }

    // The masked draws of a level are its pieces and effects: normal or additive blending, inside
    // the board's area or outside it, with each kind of texture sampling the frame's sprites use.
    private void Plan(DrawList frame)
    {
        _planned = true;
        var samplings = new List<Texture2D>();
        for (int i = 0; i < frame.Count; i++)
        {
            ref readonly var cmd = ref frame[i];
            if (cmd.Kind != DrawKind.Sprite || (cmd.Texture ?? cmd.Sprite?.Texture) is not { } texture) continue;
            if (!Sampled(samplings, texture)) samplings.Add(texture);
        }
        _steps.Add(new Step(SpriteMaskInteraction.VisibleInsideMask, BlendMode.Alpha, null));
        foreach (var texture in samplings) _steps.Add(new Step(SpriteMaskInteraction.VisibleInsideMask, BlendMode.Alpha, texture));
        if (samplings.Count > 0)
        {
            _steps.Add(new Step(SpriteMaskInteraction.VisibleInsideMask, BlendMode.Additive, samplings[0]));
            _steps.Add(new Step(SpriteMaskInteraction.VisibleOutsideMask, BlendMode.Alpha, samplings[0]));
        }
    }

    private static bool Sampled(List<Texture2D> samplings, Texture2D texture)
    {
        foreach (var t in samplings)
            if (SameSampling(t, texture)) return true;
        return false;
    }

    // Drivers build their sampling code for the filter and for whether the size is a power of two.
    private static bool SameSampling(Texture2D a, Texture2D b) =>
        a.Filter == b.Filter && PowerOfTwo(a) == PowerOfTwo(b);

    private static bool PowerOfTwo(Texture2D t) => (t.Width & (t.Width - 1)) == 0 && (t.Height & (t.Height - 1)) == 0;

    /// <summary>A sorting position that the first textured mask acts on, so the stencil is really written.</summary>
    private static (int Layer, int Order) AppliedPosition(ReadOnlySpan<MaskShape> masks, SpriteMaskInteraction interaction)
    {
        foreach (ref readonly var m in masks)
        {
            if (m.Texture is null) continue;
            if (!m.HasRange) return (0, 0);
            if (m.AppliesTo(m.FrontLayer, m.FrontOrder, interaction)) return (m.FrontLayer, m.FrontOrder);
        }
        return (0, 0);
    }

    // As the renderer blends: into the kept picture colour over, alpha gathering coverage; into
    // the window as Raylib's own.
    private static void Blend(BlendMode blend, bool keepAlpha)
    {
        Rlgl.DrawRenderBatchActive();
        if (blend == BlendMode.Additive || !keepAlpha)
        {
            Raylib.BeginBlendMode(blend == BlendMode.Additive ? RlBlend.Additive : RlBlend.Alpha);
            return;
        }
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(RlBlend.CustomSeparate);
    }

    private bool Bind()
    {
        _target ??= new KeptPicture();
        return _target.Ready(Size, Size, out _);
    }

    private void Finish()
    {
        Done = true;
        _target?.Dispose();
        _target = null;
        _steps.Clear();
    }

    public void Dispose() => Finish();
}
