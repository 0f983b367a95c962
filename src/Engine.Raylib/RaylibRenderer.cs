using System.Numerics;
using Raylib_cs;
using RlBlend = Raylib_cs.BlendMode;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.RaylibHost;

/// <summary>
/// Draws the scene's sorted draw list into the window's screen rectangle: sprites from their
/// textures, text glyph by glyph from the game font at the positions the managed layout gives,
/// and shapes. Nothing is culled by winding, so mirrored objects show. Commands with a mask
/// interaction are tested against the stencil of the masks that reach their sorting position.
/// <para>Frames are drawn into a kept picture, and only where they differ from the frame before
/// (<see cref="FrameDamage"/>); the picture is then copied to the window. A frame that changes
/// nothing costs one copy, and one that moves a few pieces redraws only around them.</para>
/// </summary>
internal sealed class RaylibRenderer : IRenderer, IDisposable
{
    private const int CircleSegments = 48;

    private readonly RaylibFont _font;
    private readonly RaylibTextures _textures = new();
    private readonly EffectShader _effects = new();
    private readonly MaskStencil _stencil = new();
    private readonly TextGeometryCache _texts = new();
    private readonly List<PlacedGlyph> _oneGlyph = new(1);
    private readonly Vector2[] _shape = new Vector2[CircleSegments];
    private Vector2[] _line = new Vector2[64];
    private RlBlend _blend;
    private PixelRect _scissor;
    private int _cover = -1; // the draw that covers the screen opaquely, drawn without blending
    private readonly SmoothLayer _smooth = new();
    private readonly KeptPicture _picture = new();
    private readonly BackBuffer _backBuffer = new();
    private readonly Presenting? _forced = Forced();
    private Presenting _presented = Presenting.Whole;
    private bool _saidDirect;
    private readonly FirstDraws _firstDraws = new();
    private readonly FrameDamage _damage = new();
    private readonly PixelRect[] _wholeScreen = new PixelRect[1];
    // By drawing index: the window pixels each draw can touch (empty: nothing to draw), and a text's layout.
    private PixelRect[] _boxes = new PixelRect[DrawList.InitialCapacity];
    private TextGeometryCache.Entry?[] _layouts = new TextGeometryCache.Entry?[DrawList.InitialCapacity];
    private DrawSignature[] _signatures = new DrawSignature[DrawList.InitialCapacity];
    private readonly KeptPatches _kept = new();
    private readonly StillLayers _still = new();
    private MaskKey[] _masks = new MaskKey[8], _previousMasks = new MaskKey[8];
    private int _previousMaskCount = -1;
    private PixelRect _pass; // the part of the screen being drawn; every scissor lies inside it
    private PixelRect _scissorScreen;
    private uint _target; // the framebuffer drawn into: 0 the window, else the kept picture's
    private bool _keepAlpha; // normal blending adds coverage to alpha instead of blending it

    // Raylib's own batch has one vertex buffer, so a second flush in a frame waits until the
    // software rasteriser has finished with the first before it can refill it; with a few buffers
    // used in turn, flushes within a frame do not wait on one another.
    private const int BatchBuffers = 4, BatchQuads = 8192;
    private readonly unsafe RenderBatch* _batch;

    public unsafe RaylibRenderer(RaylibFont font)
    {
        _batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(BatchBuffers, BatchQuads);
        Rlgl.SetRenderBatchActive(_batch);
        _font = font;
        if (!_stencil.Available) Log.Warning("No stencil for sprite masks; masked sprites are drawn unmasked.");
    }

    /// <summary>The game's screen inside the window, set by the host before each frame.</summary>
    public PixelRect Screen { get; set; }

    /// <summary>Pixels the last frame drew again (the rest came from the kept picture).</summary>
    public long LastDrawnPixels { get; private set; }

    // TILEPUZZLE_PRESENT=kept or whole draws every frame one way, to compare pictures and costs.
    private static Presenting? Forced() =>
        Environment.GetEnvironmentVariable("TILEPUZZLE_PRESENT")?.Trim().ToLowerInvariant() switch
        {
            "kept" => Presenting.Kept,
            "whole" => Presenting.Whole,
            _ => null,
        };

    public void Render(DrawList frame)
    {
        var screen = Screen;
        if (screen.Width <= 0 || screen.Height <= 0)
        {
            Raylib.ClearBackground(RlColor.Black);
            return;
        }
        Rlgl.DisableBackfaceCulling();
        var toWindow = frame.WorldToScreen * Matrix3x2.CreateTranslation(screen.X, screen.Y);
        int windowWidth = Raylib.GetScreenWidth(), windowHeight = Raylib.GetScreenHeight();
        _texts.NextFrame();
        _kept.NextFrame();
        // Whatever lies under the last opaque draw that covers the whole screen would be painted
        // over anyway, so drawing starts there; only without one does the clear colour show.
        int first = LastScreenCover(frame, toWindow, screen);
        bool covered = first >= 0;
        _cover = first;
        if (!covered) first = 0;
        _maskAreaLayer = int.MinValue;
        MeasureBoxes(frame, first, toWindow, screen);

        ReadOnlySpan<PixelRect> passes;
        int age = _backBuffer.Age(windowWidth, windowHeight);
        var presenting = _forced ?? BackBuffer.Choose(age, keptPicture: true);
        bool made = false;
        if (presenting == Presenting.Kept && !_picture.Ready(windowWidth, windowHeight, out made))
            presenting = Presenting.Whole;
        // The kept picture missed what was drawn straight into the window.
        if (presenting == Presenting.Kept && _presented == Presenting.Direct) made = true;
        if (presenting == Presenting.Direct && !_saidDirect)
        {
            _saidDirect = true;
            Log.Info("The window keeps its picture across a swap: frames draw only their changes, straight into it.");
        }
        _presented = presenting;
        bool kept = presenting == Presenting.Kept, direct = presenting == Presenting.Direct;
        // Masked draws' first use, prepared out of sight while a screen with masks comes up.
        if ((kept || direct) && !_firstDraws.Done && frame.Masks.Length > 0
            && _firstDraws.Next(frame, toWindow, _stencil, _textures, windowWidth, windowHeight, intoWindow: direct))
            made = true;
        if (kept || direct)
        {
            if (made) _damage.Invalidate();
            _damage.Begin(screen);
            if (!covered) _damage.Add(new DrawSignature(new DrawCommand { Kind = DrawKind.Rect, Filled = true, Color = frame.ClearColor, SortingLayer = int.MinValue }, Matrix3x2.Identity, default), screen, false);
            for (int i = first; i < frame.Count; i++)
            {
                if (_boxes[i].Width <= 0) continue;
                _damage.Add(_signatures[i], _boxes[i], frame[i].MaskInteraction != SpriteMaskInteraction.None);
            }
            passes = _damage.End(MasksChanged(frame, toWindow));
        }
        else
        {
            _damage.Invalidate();
            _wholeScreen[0] = screen;
            passes = _wholeScreen;
        }

        bool fillsWindow = screen.X == 0 && screen.Y == 0 && screen.Width == windowWidth && screen.Height == windowHeight;
        // The bars beside the screen; the back buffer kept them from the frame before, unless this
        // frame is drawn whole.
        if (!fillsWindow && (!direct || made)) Raylib.ClearBackground(RlColor.Black);
        _scissorScreen = screen;
        _scissor = default;
        _pass = screen;
        _blend = RlBlend.Alpha;
        Raylib.BeginBlendMode(_blend);
        _effects.Begin();
        long drawn = 0;
        // The unchanging layers at the bottom (background, board frame) come from a picture of
        // them kept from an earlier frame, when there is one.
        int from = first;
        if (passes.Length > 0 && (covered || frame.ClearColor.a >= 1f)) from = _still.Update(this, frame, first, toWindow, screen, covered ? null : frame.ClearColor);
        else if (passes.Length > 0) _still.Forget();
        if (kept && passes.Length > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableFramebuffer(_picture.Framebuffer);
            _target = _picture.Framebuffer;
            // The picture's alpha gathers coverage; it is copied without blending anyway.
            _keepAlpha = true;
            ForceBlend(BlendMode.Alpha);
        }
        foreach (var pass in passes)
        {
            DrawPass(frame, pass, first, from, covered, toWindow);
            drawn += (long)pass.Width * pass.Height;
        }
        LastDrawnPixels = drawn;
        if (kept)
        {
            if (passes.Length > 0)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableFramebuffer();
                _target = 0;
                _keepAlpha = false;
                ForceBlend(BlendMode.Alpha);
            }
            CopyPicture(screen, windowHeight);
        }
        _effects.Apply(ColorEffect.None, default, 0);
        _effects.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// Draws what touches <paramref name="pass"/>: the still picture of the draws before
    /// <paramref name="from"/> when there is one, else the clear colour or the cover, and the rest.
    /// </summary>
    private void DrawPass(DrawList frame, PixelRect pass, int first, int from, bool covered, in Matrix3x2 toWindow)
    {
        _pass = pass;
        SetClip(pass);
        _stencil.BeginFrame(frame.Masks.Length > 0); // clears the stencil inside the scissor
        if (from > first) CopyWhole(_still.Picture.Texture, _scissorScreen, Raylib.GetScreenHeight());
        else if (!covered)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.ClearBackground(EffectShader.ToRaylib(frame.ClearColor)); // inside the scissor
        }
        DrawRange(frame, from, frame.Count, toWindow, _scissorScreen);
        _stencil.EndFrame();
        _pass = _scissorScreen;
    }

    private void CopyPicture(PixelRect screen, int windowHeight) => CopyWhole(_picture.Texture, screen, windowHeight);

    // A window-sized picture's rows run bottom up; blending off, its pixels replace the target's
    // (inside the pass).
    private void CopyWhole(RlTexture picture, PixelRect screen, int windowHeight)
    {
        _stencil.Test(SpriteMaskInteraction.None);
        _effects.Apply(ColorEffect.None, default, 0);
        SetClip(screen);
        SetBlend(BlendMode.Alpha);
        float x0 = screen.X, y0 = screen.Y, x1 = screen.X + screen.Width, y1 = screen.Y + screen.Height;
        Opaque(true);
        Quads.Textured(picture, new Rectangle(screen.X, windowHeight - screen.Y, screen.Width, -screen.Height),
            new Vector2(x0, y0), new Vector2(x0, y1), new Vector2(x1, y1), new Vector2(x1, y0), RlColor.White);
        Opaque(false);
    }

    /// <summary>
    /// The window pixels each draw from <paramref name="first"/> on can touch, clipped to its clip
    /// and the screen; empty for draws that show nothing (transparent, off screen, no glyphs).
    /// Texts are laid out here, from the cache, since their boxes come from their glyphs.
    /// </summary>
    private void MeasureBoxes(DrawList frame, int first, in Matrix3x2 toWindow, PixelRect screen)
    {
        if (_boxes.Length < frame.Count)
        {
            _boxes = new PixelRect[Math.Max(frame.Count, _boxes.Length * 2)];
            _layouts = new TextGeometryCache.Entry?[_boxes.Length];
            _signatures = new DrawSignature[_boxes.Length];
        }
        float pixelsPerUnit = frame.PixelsPerUnit;
        for (int i = first; i < frame.Count; i++)
        {
            ref readonly var cmd = ref frame[i];
            _layouts[i] = null;
            _boxes[i] = default;
            if (IsInvisible(cmd)) continue;
            var world = cmd.World * toWindow;
            Vector2 lo, hi;
            if (cmd.Kind == DrawKind.Text)
            {
                if (string.IsNullOrEmpty(cmd.Text) || cmd.FontSize <= 0) continue;
                var layout = _texts.Get(cmd.Text, cmd.RichText, cmd.FontSize, cmd.Alignment, cmd.LocalRect, TextMeasure.Current);
                if (layout.Quads.Count == 0) continue;
                _layouts[i] = layout;
                // Inked glyphs may reach past their em boxes, and bold draws a copy beside.
                var b = layout.Bounds;
                float pad = layout.MaxSize * 0.5f;
                (lo, hi) = Box(new Rect(b.X - pad, b.Y - pad, b.Width + 2 * pad, b.Height + 2 * pad), world);
            }
            else (lo, hi) = Bounds(cmd, world, frame.Points, toWindow, pixelsPerUnit);
            PixelRect box;
            if (!float.IsFinite(lo.X) || !float.IsFinite(lo.Y) || !float.IsFinite(hi.X) || !float.IsFinite(hi.Y)) box = screen;
            else
            {
                // A pixel more on every side for edges that a filter or the smoothing spreads.
                float x0 = MathF.Max(screen.X, MathF.Floor(lo.X) - 1), y0 = MathF.Max(screen.Y, MathF.Floor(lo.Y) - 1);
                float x1 = MathF.Min(screen.X + screen.Width, MathF.Ceiling(hi.X) + 1), y1 = MathF.Min(screen.Y + screen.Height, MathF.Ceiling(hi.Y) + 1);
                if (x1 <= x0 || y1 <= y0) continue;
                box = new PixelRect((int)x0, (int)y0, (int)(x1 - x0), (int)(y1 - y0));
            }
            if (cmd.HasClip) box = FrameDamage.Intersect(box, ClipToWindow(cmd.Clip, toWindow, screen));
            if (cmd.MaskInteraction == SpriteMaskInteraction.VisibleInsideMask && _stencil.Available)
                box = FrameDamage.Intersect(box, MaskArea(frame.Masks, cmd.SortingLayer, cmd.SortingOrder, toWindow, screen));
            if (box.Width <= 0 || box.Height <= 0) continue;
            _boxes[i] = box;
            _signatures[i] = new DrawSignature(cmd, world, frame.Points);
        }
    }

    private int _maskAreaLayer = int.MinValue, _maskAreaOrder;
    private PixelRect _maskArea;

    /// <summary>
    /// The window pixels a draw shown only inside masks can reach at this sorting position: the
    /// box around the masks that act there (masked pieces above the board show nothing).
    /// </summary>
    private PixelRect MaskArea(ReadOnlySpan<MaskShape> masks, int layer, int order, in Matrix3x2 toWindow, PixelRect screen)
    {
        if (layer == _maskAreaLayer && order == _maskAreaOrder) return _maskArea; // runs of draws share a position
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (ref readonly var m in masks)
        {
            if (m.Texture is null || !m.AppliesTo(layer, order, SpriteMaskInteraction.VisibleInsideMask)) continue;
            var (a, b) = Box(m.LocalRect, m.World * toWindow);
            lo = Vector2.Min(lo, a);
            hi = Vector2.Max(hi, b);
        }
        PixelRect area = default;
        if (!float.IsFinite(lo.X) || !float.IsFinite(lo.Y) || !float.IsFinite(hi.X) || !float.IsFinite(hi.Y)) area = lo.X == float.MaxValue ? default : screen;
        else
        {
            int x0 = (int)MathF.Floor(lo.X) - 1, y0 = (int)MathF.Floor(lo.Y) - 1;
            area = FrameDamage.Intersect(new PixelRect(x0, y0, (int)MathF.Ceiling(hi.X) + 1 - x0, (int)MathF.Ceiling(hi.Y) + 1 - y0), screen);
        }
        _maskAreaLayer = layer;
        _maskAreaOrder = order;
        return _maskArea = area;
    }

    private static (Vector2 Min, Vector2 Max) Box(Rect r, in Matrix3x2 world)
    {
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), world);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMin), world);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), world);
        var d = Vector2.Transform(new Vector2(r.XMin, r.YMax), world);
        return (Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>What decides a mask's stencil, compared with the previous frame's.</summary>
    private readonly record struct MaskKey(int Texture, int Version, Rect Source, Rect Local, Matrix3x2 World, float Cutoff,
        bool HasRange, bool RevealOnly, int BackLayer, int BackOrder, int FrontLayer, int FrontOrder);

    private bool MasksChanged(DrawList frame, in Matrix3x2 toWindow)
    {
        var masks = frame.Masks;
        if (_masks.Length < masks.Length)
        {
            _masks = new MaskKey[Math.Max(masks.Length, _masks.Length * 2)];
            Array.Resize(ref _previousMasks, _masks.Length);
        }
        bool changed = masks.Length != _previousMaskCount;
        for (int i = 0; i < masks.Length; i++)
        {
            ref readonly var m = ref masks[i];
            _masks[i] = new MaskKey(m.Texture?.Id ?? 0, m.Texture?.Version ?? 0, m.SourceRect, m.LocalRect, m.World * toWindow, m.AlphaCutoff,
                m.HasRange, m.RevealOnly, m.BackLayer, m.BackOrder, m.FrontLayer, m.FrontOrder);
            changed |= !changed && !_masks[i].Equals(_previousMasks[i]);
        }
        (_masks, _previousMasks) = (_previousMasks, _masks);
        _previousMaskCount = masks.Length;
        return changed;
    }

    private static bool Overlaps(PixelRect a, PixelRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    // Whether the draw at this index shows inside the pass.
    private bool InPass(int i) => _boxes[i].Width > 0 && Overlaps(_boxes[i], _pass);

    private void DrawRange(DrawList frame, int from, int to, in Matrix3x2 toWindow, PixelRect screen)
    {
        var masks = frame.Masks;
        float pixelsPerUnit = frame.PixelsPerUnit;
        for (int i = from; i < to; i++)
        {
            if (!InPass(i)) continue;
            ref readonly var cmd = ref frame[i];
            if (cmd.MaskInteraction != SpriteMaskInteraction.None && !_stencil.IsBuiltFor(masks, cmd.SortingLayer, cmd.SortingOrder, cmd.MaskInteraction))
            {
                // Masks are written unclipped and without the colour effects.
                SetClip(screen);
                _effects.End();
                _stencil.Build(masks, cmd.SortingLayer, cmd.SortingOrder, cmd.MaskInteraction, _textures, toWindow);
                _effects.Begin();
            }
            var world = cmd.World * toWindow;
            if (i != _cover && Smoothable(cmd) && NeedsSmoothing(cmd, world) && _smooth.Ready(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()))
            {
                i = DrawSmoothly(frame, i, to, toWindow, screen) - 1;
                continue;
            }
            _stencil.Test(cmd.MaskInteraction);
            SetClip(cmd.HasClip ? ClipToWindow(cmd.Clip, toWindow, screen) : screen);
            SetBlend(cmd.Blend);
            _effects.Apply(cmd.Effect, cmd.EffectColor, cmd.EffectAmount);
            if (i == _cover) Opaque(true);
            DrawOne(i, cmd, world, frame.Points, toWindow, pixelsPerUnit);
            if (i == _cover) Opaque(false);
        }
    }

    private void DrawOne(int index, in DrawCommand cmd, in Matrix3x2 world, ReadOnlySpan<Vector2> points, in Matrix3x2 toWindow, float pixelsPerUnit)
    {
        switch (cmd.Kind)
        {
            case DrawKind.Sprite: DrawSprite(cmd, world); break;
            case DrawKind.Text: DrawText(_layouts[index], cmd.Color, world); break;
            case DrawKind.Rect: DrawRect(cmd, world, pixelsPerUnit); break;
            case DrawKind.Circle: DrawCircle(cmd, world, pixelsPerUnit); break;
            case DrawKind.Line: DrawLine(cmd, points, toWindow, pixelsPerUnit); break;
        }
    }

    // The layer has no stencil, and "over" is what lets a run be laid down in one piece.
    private static bool Smoothable(in DrawCommand cmd) =>
        cmd.MaskInteraction == SpriteMaskInteraction.None && cmd.Blend == BlendMode.Alpha;

    /// <summary>
    /// Whether multisampling could change the draw's pixels: shapes always; a rectangle or a
    /// sprite when it is turned, or when an edge falls between pixels, unless the sprite's
    /// region is transparent along its edges. Text never: each glyph's box has a clear margin.
    /// An edge within an eighth of a pixel of a pixel border covers the same pixels with four
    /// samples as with one.
    /// </summary>
    private bool NeedsSmoothing(in DrawCommand cmd, in Matrix3x2 world)
    {
        switch (cmd.Kind)
        {
            case DrawKind.Circle or DrawKind.Line: return true;
            case DrawKind.Rect: return !cmd.Filled || !Straight(cmd.LocalRect, world);
            case DrawKind.Sprite:
                var texture = cmd.Texture ?? cmd.Sprite?.Texture;
                return texture is not null && !Straight(cmd.LocalRect, world) && !_textures.EdgesClear(texture, cmd.SourceRect);
            default: return false;
        }
    }

    private static bool Straight(Rect r, in Matrix3x2 world)
    {
        if (MathF.Abs(world.M12) > 1e-5f || MathF.Abs(world.M21) > 1e-5f) return false;
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), world);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), world);
        return OnPixel(a.X) && OnPixel(a.Y) && OnPixel(b.X) && OnPixel(b.Y);
    }

    private static bool OnPixel(float v) => MathF.Abs(v - MathF.Round(v)) < 0.1f;

    /// <summary>
    /// Draws the run of draws from <paramref name="start"/> that need smoothing through the
    /// multisampled layer, over the patch they touch, and returns the index after the run. Draws
    /// that show nothing neither join nor end a run, nor does the pass, so a run holds the same
    /// draws whichever part of the screen is drawn. A run that draws what it drew before lays
    /// down its kept patch: the static panels of a screen are smoothed once.
    /// </summary>
    private int DrawSmoothly(DrawList frame, int start, int to, in Matrix3x2 toWindow, PixelRect screen)
    {
        float pixelsPerUnit = frame.PixelsPerUnit;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        int end = start;
        for (int j = start; j < to; j++)
        {
            if (_boxes[j].Width <= 0) continue;
            ref readonly var cmd = ref frame[j];
            var world = cmd.World * toWindow;
            if (!Smoothable(cmd) || !NeedsSmoothing(cmd, world)) break;
            end = j + 1;
            var (lo, hi) = Bounds(cmd, world, frame.Points, toWindow, pixelsPerUnit);
            x0 = MathF.Min(x0, lo.X); y0 = MathF.Min(y0, lo.Y);
            x1 = MathF.Max(x1, hi.X); y1 = MathF.Max(y1, hi.Y);
        }
        // A pixel more on every side for the edge pixels themselves.
        int px0 = Math.Max(screen.X, (int)MathF.Floor(x0) - 1), py0 = Math.Max(screen.Y, (int)MathF.Floor(y0) - 1);
        int px1 = Math.Min(screen.X + screen.Width, (int)MathF.Ceiling(x1) + 1), py1 = Math.Min(screen.Y + screen.Height, (int)MathF.Ceiling(y1) + 1);
        if (px1 <= px0 || py1 <= py0) return end;
        var whole = new PixelRect(px0, py0, px1 - px0, py1 - py0);
        var kept = _kept.Find(_signatures, _boxes, start, end, whole, out bool fresh);
        if (kept is not null && !fresh)
        {
            Composite(kept.Texture.Texture, new Rectangle(0, whole.Height, whole.Width, -whole.Height), whole);
            return end;
        }
        // A patch to keep is drawn whole; one drawn for this pass only, just inside the pass.
        var patch = kept is not null ? whole : FrameDamage.Intersect(whole, _pass);
        if (patch.Width <= 0 || patch.Height <= 0) return end;
        var pass = _pass;
        if (kept is not null) _pass = screen;

        int height = Raylib.GetScreenHeight(); // GL rows run bottom up
        _stencil.Test(SpriteMaskInteraction.None);
        SetClip(patch);
        _smooth.Begin();
        bool keepAlpha = _keepAlpha;
        _keepAlpha = true; // the layer holds premultiplied colour and coverage
        ForceBlend(BlendMode.Alpha);
        for (int j = start; j < end; j++)
        {
            if (_boxes[j].Width <= 0 || !Overlaps(_boxes[j], patch)) continue;
            ref readonly var cmd = ref frame[j];
            SetClip(cmd.HasClip ? ClipToWindow(cmd.Clip, toWindow, screen) : screen);
            _effects.Apply(cmd.Effect, cmd.EffectColor, cmd.EffectAmount);
            DrawOne(j, cmd, cmd.World * toWindow, frame.Points, toWindow, pixelsPerUnit);
        }
        Rlgl.DrawRenderBatchActive();
        SetClip(patch);
        _keepAlpha = keepAlpha;
        _pass = pass;
        if (kept is not null)
        {
            _smooth.End(patch.X, height - (patch.Y + patch.Height), patch.X + patch.Width, height - patch.Y, kept.Texture.Id, 0, 0, _target);
            Composite(kept.Texture.Texture, new Rectangle(0, patch.Height, patch.Width, -patch.Height), patch);
        }
        else
        {
            _smooth.End(patch.X, height - (patch.Y + patch.Height), patch.X + patch.Width, height - patch.Y, _target);
            Composite(_smooth.Resolved, new Rectangle(patch.X, height - patch.Y, patch.Width, -patch.Height), patch);
        }
        return end;
    }


    /// <summary>
    /// A picture of the bottom run of draws that has not changed for a while: from the opaque
    /// draw that covers the screen (or the clear colour) up, as long as each draw equals the one
    /// at its place in the frame before (unmasked, unclipped, normal blending, no colour effect).
    /// Once such a run has held for <see cref="SettleFrames"/> frames it is drawn once into a
    /// window-sized picture, and from then on the passes copy that picture in its place, until
    /// any draw of the run changes. Because the run starts opaque, the copy replaces the pixels
    /// and gives what drawing the run would.
    /// </summary>
    private sealed class StillLayers : IDisposable
    {
        private const int SettleFrames = 8;
        private const int MinimumRun = 16;

        private DrawSignature[] _previous = new DrawSignature[512], _current = new DrawSignature[512];
        private int[] _ends = new int[512]; // the draw index after each signature of this frame's run
        private int _previousCount;
        private int _settled;
        private Color? _clear;
        private int _cached; // signatures the picture holds; 0: none

        public KeptPicture Picture { get; } = new();

        /// <summary>Draws the run into the picture when it has just settled; returns the first draw the passes still draw.</summary>
        public int Update(RaylibRenderer renderer, DrawList frame, int first, in Matrix3x2 toWindow, PixelRect screen, Color? clear)
        {
            if (clear != _clear)
            {
                Forget();
                _clear = clear;
            }
            int run = 0;
            for (int i = first; i < frame.Count; i++)
            {
                if (renderer._boxes[i].Width <= 0) continue;
                if (!Cacheable(frame[i])) break;
                if (run == _current.Length)
                {
                    Array.Resize(ref _current, run * 2);
                    Array.Resize(ref _previous, run * 2);
                    Array.Resize(ref _ends, run * 2);
                }
                _current[run] = renderer._signatures[i];
                _ends[run++] = i + 1;
            }
            int same = 0;
            int limit = Math.Min(run, _previousCount);
            while (same < limit && _current[same].Equals(_previous[same])) same++;
            (_previous, _current) = (_current, _previous);
            _previousCount = run;

            int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
            if (_cached > 0 && same >= _cached && Picture.Ready(width, height, out bool remade) && !remade) return _ends[_cached - 1];
            _cached = 0;
            _settled = same >= MinimumRun ? _settled + 1 : 0;
            if (_settled < SettleFrames || !Picture.Ready(width, height, out _)) return first;

            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableFramebuffer(Picture.Framebuffer);
            var pass = renderer._pass;
            renderer._pass = screen;
            renderer.SetClip(screen);
            if (clear is { } colour) Raylib.ClearBackground(EffectShader.ToRaylib(colour));
            // Alpha adds coverage, so the picture, which starts opaque, stays opaque.
            renderer._keepAlpha = true;
            renderer._target = Picture.Framebuffer;
            renderer.ForceBlend(BlendMode.Alpha);
            renderer.DrawRange(frame, first, _ends[same - 1], toWindow, screen);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableFramebuffer();
            renderer._keepAlpha = false;
            renderer._target = 0;
            renderer.ForceBlend(BlendMode.Alpha);
            renderer._pass = pass;
            _cached = same;
            return _ends[same - 1];
        }

        public void Forget()
        {
            _cached = 0;
            _settled = 0;
            _previousCount = 0;
        }

        private static bool Cacheable(in DrawCommand cmd) =>
            cmd.Kind is DrawKind.Sprite or DrawKind.Rect or DrawKind.Circle or DrawKind.Text
            && cmd.MaskInteraction == SpriteMaskInteraction.None && !cmd.HasClip
            && cmd.Blend == BlendMode.Alpha && cmd.Effect == ColorEffect.None;

        public void Dispose() => Picture.Dispose();
    }

    /// <summary>
    /// The resolved patches of smoothed runs, each kept while its run draws the same, found by
    /// the run's draws; the ones unused longest make room for new runs.
    /// </summary>
    private sealed class KeptPatches : IDisposable
    {
        private const int Slots = 32;
        private readonly Patch[] _slots = new Patch[Slots];
        private int _frame;

        public sealed class Patch
        {
            public RenderTexture2D Texture;
            public PixelRect Area;
            public DrawSignature[] Draws = new DrawSignature[16];
            public int Count, Hash, LastUsed = -1;
        }

        private int[] _seen = new int[64], _seenBefore = new int[64];
        private int _seenCount, _seenBeforeCount;

        public void NextFrame()
        {
            _frame++;
            (_seen, _seenBefore) = (_seenBefore, _seen);
            _seenBeforeCount = _seenCount;
            _seenCount = 0;
        }

        /// <summary>The patch of the run's draws (those with a box); fresh when it must be drawn into. Null when none can be had.</summary>
        public Patch? Find(DrawSignature[] signatures, PixelRect[] boxes, int start, int end, PixelRect area, out bool fresh)
        {
            fresh = false;
            int count = 0, hash = 17;
            for (int i = start; i < end; i++)
                if (boxes[i].Width > 0)
                {
                    count++;
                    hash = hash * 31 + signatures[i].GetHashCode();
                }
            Patch? free = null;
            // A run is kept once it has drawn the same two frames running; one that changes every
            // frame would cost its whole patch each time instead of the damage's part of it.
            if (_seenCount < _seen.Length) _seen[_seenCount++] = hash;
            foreach (var slot in _slots)
            {
                if (slot is null) continue;
                if (slot.Hash == hash && slot.Count == count && slot.Area == area && slot.Texture.Id != 0 && Same(slot, signatures, boxes, start, end))
                {
                    slot.LastUsed = _frame;
                    return slot;
                }
                if (slot.LastUsed != _frame && (free is null || slot.LastUsed < free.LastUsed)) free = slot;
            }
            if (Array.IndexOf(_seenBefore, hash, 0, _seenBeforeCount) < 0) return null;
            for (int i = 0; i < Slots && free is null; i++)
                if (_slots[i] is null) free = _slots[i] = new Patch();
            if (free is null || (free.LastUsed == _frame)) return null;
            if (free.Texture.Id == 0 || free.Texture.Texture.Width != area.Width || free.Texture.Texture.Height != area.Height)
            {
                Rlgl.DrawRenderBatchActive();
                if (free.Texture.Id != 0) Raylib.UnloadRenderTexture(free.Texture);
                free.Texture = Raylib.LoadRenderTexture(area.Width, area.Height);
                if (free.Texture.Id == 0) return null;
                Raylib.SetTextureFilter(free.Texture.Texture, TextureFilter.Point);
            }
            if (free.Draws.Length < count) free.Draws = new DrawSignature[Math.Max(count, free.Draws.Length * 2)];
            int k = 0;
            for (int i = start; i < end; i++)
                if (boxes[i].Width > 0) free.Draws[k++] = signatures[i];
            free.Count = count;
            free.Hash = hash;
            free.Area = area;
            free.LastUsed = _frame;
            fresh = true;
            return free;
        }

        private static bool Same(Patch slot, DrawSignature[] signatures, PixelRect[] boxes, int start, int end)
        {
            int k = 0;
            for (int i = start; i < end; i++)
                if (boxes[i].Width > 0 && !signatures[i].Equals(slot.Draws[k++])) return false;
            return true;
        }

        public void Dispose()
        {
            foreach (var slot in _slots)
                if (slot is { Texture.Id: not 0 }) Raylib.UnloadRenderTexture(slot.Texture);
        }
    }

    // The patch holds premultiplied colour.
    private void Composite(RlTexture texture, Rectangle source, PixelRect patch)
    {
        _effects.Apply(ColorEffect.None, default, 0);
        SetClip(_scissorScreen);
        SetBlend(BlendMode.Premultiplied);
        float x0 = patch.X, y0 = patch.Y, x1 = patch.X + patch.Width, y1 = patch.Y + patch.Height;
        Quads.Textured(texture, source, new Vector2(x0, y0), new Vector2(x0, y1), new Vector2(x1, y1), new Vector2(x1, y0), RlColor.White);
    }

    /// <summary>The window-space box a draw can touch.</summary>
    private static (Vector2 Min, Vector2 Max) Bounds(in DrawCommand cmd, in Matrix3x2 world, ReadOnlySpan<Vector2> points, in Matrix3x2 toWindow, float pixelsPerUnit)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        float pad = 0;
        if (cmd.Kind == DrawKind.Line)
        {
            if (cmd.PointStart >= 0 && cmd.PointStart + cmd.PointCount <= points.Length)
                for (int i = 0; i < cmd.PointCount; i++)
                {
                    var p = Vector2.Transform(points[cmd.PointStart + i], toWindow);
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                }
            pad = MathF.Max(1f, cmd.Thickness * pixelsPerUnit);
        }
        else
        {
            var r = cmd.LocalRect;
            Span<Vector2> corners = stackalloc Vector2[4];
            corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), world);
            corners[1] = Vector2.Transform(new Vector2(r.XMax, r.YMin), world);
            corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), world);
            corners[3] = Vector2.Transform(new Vector2(r.XMin, r.YMax), world);
            foreach (var c in corners)
            {
                min = Vector2.Min(min, c);
                max = Vector2.Max(max, c);
            }
            if (!cmd.Filled && cmd.Kind is DrawKind.Rect or DrawKind.Circle) pad = MathF.Max(1f, cmd.Thickness * pixelsPerUnit);
        }
        return (min - new Vector2(pad), max + new Vector2(pad));
    }

    /// <summary>
    /// A picture of the bottom run of draws that has not changed for a while: from the opaque
    /// draw that covers the screen up, as long as each draw equals the one at its place in the
    /// frame before (same kind, picture, place, colour and style, unmasked, unclipped, normal
    /// blending, no colour effect). Once such a run has held for <see cref="SettleFrames"/> frames

    // A fully transparent tint leaves the picture as it was under blends that weigh by the
    // source's alpha (a full-screen input blocker is one); multiply and premultiplied blends still
    // change it, so those are always drawn, and so is rich text, whose colour tags bring their own alpha.
    private static bool IsInvisible(in DrawCommand cmd) =>
        cmd.Color.a * 255f < 0.5f && cmd.Blend is BlendMode.Alpha or BlendMode.Additive
        && !(cmd.Kind == DrawKind.Text && cmd.RichText);

    private int LastScreenCover(DrawList frame, in Matrix3x2 toWindow, PixelRect screen)
    {
        for (int i = frame.Count - 1; i >= 0; i--)
            if (CoversScreen(frame[i], toWindow, screen)) return i;
        return -1;
    }

    /// <summary>
    /// Whether the command paints every pixel of the screen opaquely: a filled rectangle or a
    /// sprite of a fully opaque texture, untransformed but for scale and translation, tinted
    /// opaque, blended normally, neither masked nor clipped inside the screen.
    /// </summary>
    private bool CoversScreen(in DrawCommand cmd, in Matrix3x2 toWindow, PixelRect screen)
    {
        if (cmd.Blend != BlendMode.Alpha || cmd.MaskInteraction != SpriteMaskInteraction.None || cmd.Color.a < 1f) return false;
        if (cmd.Kind == DrawKind.Sprite)
        {
            var texture = cmd.Texture ?? cmd.Sprite?.Texture;
            if (texture is null || !_textures.IsOpaque(texture)) return false;
        }
        else if (cmd.Kind != DrawKind.Rect || !cmd.Filled) return false;
        var world = cmd.World * toWindow;
        if (world.M12 != 0 || world.M21 != 0) return false;
        var r = cmd.LocalRect;
        if (!Covers(Vector2.Transform(new Vector2(r.XMin, r.YMin), world), Vector2.Transform(new Vector2(r.XMax, r.YMax), world), screen))
            return false;
        if (!cmd.HasClip) return true;
        var c = ClipToWindow(cmd.Clip, toWindow, screen);
        return c == screen;
    }

    private static bool Covers(Vector2 a, Vector2 b, PixelRect screen) =>
        MathF.Min(a.X, b.X) <= screen.X && MathF.Max(a.X, b.X) >= screen.X + screen.Width
        && MathF.Min(a.Y, b.Y) <= screen.Y && MathF.Max(a.Y, b.Y) >= screen.Y + screen.Height;

    private void DrawSprite(in DrawCommand cmd, in Matrix3x2 toWindow)
    {
        var texture = cmd.Texture ?? cmd.Sprite?.Texture;
        if (texture is null) return;
        var gpu = _textures.Get(texture);
        var r = cmd.LocalRect;
        var s = cmd.SourceRect;
        // Local space is y up and texture rows run down: the region's top row goes to the rect's top.
        Quads.Textured(gpu, new Rectangle(s.X, s.Y, s.Width, s.Height),
            Vector2.Transform(new Vector2(r.XMin, r.YMax), toWindow),
            Vector2.Transform(new Vector2(r.XMin, r.YMin), toWindow),
            Vector2.Transform(new Vector2(r.XMax, r.YMin), toWindow),
            Vector2.Transform(new Vector2(r.XMax, r.YMax), toWindow),
            EffectShader.ToRaylib(cmd.Color));
    }

    /// <summary>
    /// Text goes through the same layout as the UI's measuring (rich-text tags when asked),
    /// inside the command's local rectangle, or around the object for world text without one;
    /// each glyph is drawn upright in its em box.

    /// <summary>
    /// Text comes laid out from the cache (the same layout as the UI's measuring, rich-text tags
    /// when asked, inside the command's local rectangle, or around the object for world text
    /// without one); each glyph is drawn upright in its em box.
    /// </summary>
    private void DrawText(TextGeometryCache.Entry? layout, Color color, in Matrix3x2 toWindow)
    {
        if (layout is null) return;
        foreach (var q in layout.Quads)
        {
            // The glyph's layout space: origin at its em box's top-left, y down, in world units.
            var glyphToWindow = Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(q.TopLeft) * toWindow;
            _oneGlyph.Clear();
            _oneGlyph.Add(new PlacedGlyph(q.Codepoint, 0, 0));
            var tint = EffectShader.ToRaylib(q.HasColor ? q.Color : color);
            _font.Draw(_oneGlyph, q.Size, glyphToWindow, tint);
            if (q.Bold) _font.Draw(_oneGlyph, q.Size, Matrix3x2.CreateTranslation(q.Size * 0.04f, 0) * glyphToWindow, tint);
        }
    }

    private void DrawRect(in DrawCommand cmd, in Matrix3x2 toWindow, float pixelsPerUnit)
    {
        var r = cmd.LocalRect;
        _shape[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), toWindow);
        _shape[1] = Vector2.Transform(new Vector2(r.XMax, r.YMin), toWindow);
        _shape[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), toWindow);
        _shape[3] = Vector2.Transform(new Vector2(r.XMin, r.YMax), toWindow);
        Shape(cmd, _shape.AsSpan(0, 4), pixelsPerUnit);
    }

    private void DrawCircle(in DrawCommand cmd, in Matrix3x2 toWindow, float pixelsPerUnit)
    {
        var r = cmd.LocalRect;
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        for (int i = 0; i < CircleSegments; i++)
        {
            float a = i * MathF.Tau / CircleSegments;
            _shape[i] = Vector2.Transform(centre + new Vector2(MathF.Cos(a) * r.Width / 2, MathF.Sin(a) * r.Height / 2), toWindow);
        }
        Shape(cmd, _shape, pixelsPerUnit);
    }

    private static void Shape(in DrawCommand cmd, ReadOnlySpan<Vector2> corners, float pixelsPerUnit)
    {
        var colour = EffectShader.ToRaylib(cmd.Color);
        if (cmd.Filled && corners.Length == 4) Quads.Solid(corners, colour);
        else if (cmd.Filled) Quads.Polygon(corners, colour);
        else Quads.Polyline(corners, closed: true, cmd.Thickness * pixelsPerUnit, colour);
    }

    private void DrawLine(in DrawCommand cmd, ReadOnlySpan<Vector2> points, in Matrix3x2 toWindow, float pixelsPerUnit)
    {
        if (cmd.PointCount < 2 || cmd.PointStart < 0 || cmd.PointStart + cmd.PointCount > points.Length) return;
        if (_line.Length < cmd.PointCount) _line = new Vector2[Math.Max(cmd.PointCount, _line.Length * 2)];
        for (int i = 0; i < cmd.PointCount; i++) _line[i] = Vector2.Transform(points[cmd.PointStart + i], toWindow);
        Quads.Polyline(_line.AsSpan(0, cmd.PointCount), cmd.Closed, cmd.Thickness * pixelsPerUnit, EffectShader.ToRaylib(cmd.Color));
    }

    private static PixelRect ClipToWindow(Rect clip, in Matrix3x2 toWindow, PixelRect screen)
    {
        var a = Vector2.Transform(new Vector2(clip.XMin, clip.YMin), toWindow);
        var b = Vector2.Transform(new Vector2(clip.XMax, clip.YMax), toWindow);
        int x0 = Math.Max(screen.X, (int)MathF.Floor(MathF.Min(a.X, b.X)));
        int y0 = Math.Max(screen.Y, (int)MathF.Floor(MathF.Min(a.Y, b.Y)));
        int x1 = Math.Min(screen.X + screen.Width, (int)MathF.Ceiling(MathF.Max(a.X, b.X)));
        int y1 = Math.Min(screen.Y + screen.Height, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y)));
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // An opaque draw over the whole screen gives the same pixels with blending off, and then the
    // software rasteriser does not read the screen back under every pixel it writes.
    private static void Opaque(bool on)
    {
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.DisableColorBlend();
        else Rlgl.EnableColorBlend();
    }

    // Every scissor lies inside the pass, so nothing outside the frame's damage is drawn.
    private void SetClip(PixelRect rect)
    {
        rect = FrameDamage.Intersect(rect, _pass);
        if (rect == _scissor) return;
        _scissor = rect;
        Raylib.BeginScissorMode(rect.X, rect.Y, rect.Width, rect.Height); // flushes what was batched under the old one
    }

    private void SetBlend(BlendMode blend)
    {
        var wanted = blend switch
        {
            BlendMode.Additive => RlBlend.Additive,
            BlendMode.Multiply => RlBlend.Multiplied,
            BlendMode.Premultiplied => RlBlend.AlphaPremultiply,
            _ => RlBlend.Alpha,
        };
        if (wanted == _blend) return;
        _blend = wanted;
        if (wanted == RlBlend.Alpha && _keepAlpha)
        {
            // Colour blends as on the screen; alpha adds coverage.
            Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006); // SRC_ALPHA, ONE_MINUS_SRC_ALPHA, ONE, ONE_MINUS_SRC_ALPHA, ADD, ADD
            Raylib.BeginBlendMode(RlBlend.CustomSeparate);
        }
        else Raylib.BeginBlendMode(wanted);
    }

    private void ForceBlend(BlendMode blend)
    {
        _blend = RlBlend.Custom;
        SetBlend(blend);
    }

    public unsafe void Dispose()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*_batch);
        System.Runtime.InteropServices.NativeMemory.Free(_batch);
        _picture.Dispose();
        _firstDraws.Dispose();
        _kept.Dispose();
        _still.Dispose();
        _smooth.Dispose();
        _stencil.Dispose();
        _effects.Dispose();
        _textures.Dispose();
        _font.Dispose();
    }
}
