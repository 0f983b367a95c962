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
/// </summary>
internal sealed class RaylibRenderer : IRenderer, IDisposable
{
    private const int CircleSegments = 48;

    private readonly RaylibFont _font;
    private readonly RaylibTextures _textures = new();
    private readonly EffectShader _effects = new();
    private readonly MaskStencil _stencil = new();
    private readonly TextGeometry _textGeometry = new();
    private readonly List<StyledChar> _chars = new(64);
    private readonly List<PlacedGlyph> _oneGlyph = new(1);
    private readonly Vector2[] _shape = new Vector2[CircleSegments];
    private Vector2[] _line = new Vector2[64];
    private RlBlend _blend;
    private PixelRect _scissor;
    private readonly StillLayers _still = new();
    private int _cover = -1; // the draw that covers the screen opaquely, drawn without blending
    private readonly SmoothLayer _smooth = new();
    private readonly KeptPatches _kept = new();
    private int _runIndex;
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
        float pixelsPerUnit = frame.PixelsPerUnit;
        // Whatever lies under the last opaque draw that covers the whole screen would be painted
        // over anyway, so drawing starts there; only without one does the clear colour show.
        int first = LastScreenCover(frame, toWindow, screen);
        bool fillsWindow = screen.X == 0 && screen.Y == 0 && screen.Width == Raylib.GetScreenWidth() && screen.Height == Raylib.GetScreenHeight();
        if (!fillsWindow) Raylib.ClearBackground(RlColor.Black); // the bars beside the screen
        bool covered = first >= 0;
        _cover = first;
        if (!covered)
        {
            if (fillsWindow) Raylib.ClearBackground(EffectShader.ToRaylib(frame.ClearColor));
            else Raylib.DrawRectangle(screen.X, screen.Y, screen.Width, screen.Height, EffectShader.ToRaylib(frame.ClearColor));
            first = 0;
        }

        _scissor = _scissorScreen = screen;
        _runIndex = 0;
        Raylib.BeginScissorMode(screen.X, screen.Y, screen.Width, screen.Height);
        _blend = RlBlend.Alpha;
        Raylib.BeginBlendMode(_blend);
        _stencil.BeginFrame(frame.Masks.Length > 0);
        _effects.Begin();
        // The unchanging layers at the bottom (background, board frame) come from a picture of
        // them kept from an earlier frame, when there is one.
        // Without a cover the cleared screen itself is the opaque start, so the picture starts cleared too.
        if (fillsWindow && (covered || frame.ClearColor.a >= 1f)) first = _still.Draw(this, frame, first, toWindow, screen, covered ? null : frame.ClearColor);
        else _still.Forget();
        DrawRange(frame, first, frame.Count, toWindow, screen);
        _effects.Apply(ColorEffect.None, default, 0);
        _effects.End();
        _stencil.EndFrame();
        Raylib.EndBlendMode();
        Raylib.EndScissorMode();
    }

    private void DrawRange(DrawList frame, int from, int to, in Matrix3x2 toWindow, PixelRect screen)
    {
        var masks = frame.Masks;
        float pixelsPerUnit = frame.PixelsPerUnit;
        for (int i = from; i < to; i++)
        {
            ref readonly var cmd = ref frame[i];
            if (IsInvisible(cmd)) continue;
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
            DrawOne(cmd, world, frame.Points, toWindow, pixelsPerUnit);
            if (i == _cover) Opaque(false);
        }
    }

    private void DrawOne(in DrawCommand cmd, in Matrix3x2 world, ReadOnlySpan<Vector2> points, in Matrix3x2 toWindow, float pixelsPerUnit)
    {
        switch (cmd.Kind)
        {
            case DrawKind.Sprite: DrawSprite(cmd, world); break;
            case DrawKind.Text: DrawText(cmd, world); break;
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
    /// multisampled layer, over the patch they touch; returns the index after the run.
    /// </summary>
    private int DrawSmoothly(DrawList frame, int start, int to, in Matrix3x2 toWindow, PixelRect screen)
    {
        float pixelsPerUnit = frame.PixelsPerUnit;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        int end = start;
        for (int j = start; j < to; j++)
        {
            ref readonly var cmd = ref frame[j];
            if (IsInvisible(cmd)) continue;
            var world = cmd.World * toWindow;
            if (!Smoothable(cmd) || !NeedsSmoothing(cmd, world)) break;
            var (lo, hi) = Bounds(cmd, world, frame.Points, toWindow, pixelsPerUnit);
            x0 = MathF.Min(x0, lo.X); y0 = MathF.Min(y0, lo.Y);
            x1 = MathF.Max(x1, hi.X); y1 = MathF.Max(y1, hi.Y);
            end = j + 1;
        }
        // A pixel more on every side for the edge pixels themselves.
        int px0 = Math.Max(screen.X, (int)MathF.Floor(x0) - 1), py0 = Math.Max(screen.Y, (int)MathF.Floor(y0) - 1);
        int px1 = Math.Min(screen.X + screen.Width, (int)MathF.Ceiling(x1) + 1), py1 = Math.Min(screen.Y + screen.Height, (int)MathF.Ceiling(y1) + 1);
        if (px1 <= px0 || py1 <= py0) return end;
        var patch = new PixelRect(px0, py0, px1 - px0, py1 - py0);

        int height = Raylib.GetScreenHeight(); // GL rows run bottom up
        _stencil.Test(SpriteMaskInteraction.None);
        // A run on the screen that draws what it drew the frame before lays down its kept patch.
        var kept = _target == 0 ? _kept.Match(_runIndex++, frame, start, end, toWindow, patch) : null;
        if (kept is { Fresh: false })
        {
            Composite(kept.Texture.Texture, new Rectangle(0, patch.Height, patch.Width, -patch.Height), patch);
            return end;
        }
        SetClip(patch);
        _smooth.Begin();
        bool keepAlpha = _keepAlpha;
        _keepAlpha = true; // the layer holds premultiplied colour and coverage
        ForceBlend(BlendMode.Alpha);
        for (int j = start; j < end; j++)
        {
            ref readonly var cmd = ref frame[j];
            if (IsInvisible(cmd)) continue;
            SetClip(cmd.HasClip ? ClipToWindow(cmd.Clip, toWindow, screen) : screen);
            _effects.Apply(cmd.Effect, cmd.EffectColor, cmd.EffectAmount);
            DrawOne(cmd, cmd.World * toWindow, frame.Points, toWindow, pixelsPerUnit);
        }
        Rlgl.DrawRenderBatchActive();
        SetClip(patch);
        _keepAlpha = keepAlpha;
        if (kept is not null)
        {
            _smooth.End(px0, height - py1, px1, height - py0, kept.Texture.Id, 0, 0, _target);
            Composite(kept.Texture.Texture, new Rectangle(0, patch.Height, patch.Width, -patch.Height), patch);
        }
        else
        {
            _smooth.End(px0, height - py1, px1, height - py0, _target);
            Composite(_smooth.Resolved, new Rectangle(px0, height - py0, patch.Width, -patch.Height), patch);
        }
        return end;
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

    /// <summary>
    /// The resolved patches of the frame's smoothed runs on the screen, by their place in the
    /// frame, kept while the run draws the same: the static panels of a screen are smoothed once.
    /// </summary>
    private sealed class KeptPatches : IDisposable
    {
        private const int Slots = 16;
        private readonly Patch[] _slots = new Patch[Slots];

        public sealed class Patch
        {
            public RenderTexture2D Texture;
            public PixelRect Area;
            public Signature[] Draws = new Signature[16];
            public int Count;
            public bool Fresh;
        }

        /// <summary>The slot for the run, marked fresh when it must be drawn again; null past the last slot or for runs with lines.</summary>
        public Patch? Match(int index, DrawList frame, int start, int end, in Matrix3x2 toWindow, PixelRect area)
        {
            if (index >= Slots) return null;
            for (int i = start; i < end; i++)
                if (frame[i].Kind == DrawKind.Line) return null; // its points are not in the signature
            var slot = _slots[index] ??= new Patch();
            bool same = slot.Area == area && slot.Texture.Id != 0 && slot.Count == end - start;
            if (slot.Draws.Length < end - start) Array.Resize(ref slot.Draws, Math.Max(end - start, slot.Draws.Length * 2));
            for (int i = start; i < end; i++)
            {
                ref readonly var cmd = ref frame[i];
                var signature = new Signature(cmd, cmd.World * toWindow);
                same &= signature.Equals(slot.Draws[i - start]);
                slot.Draws[i - start] = signature;
            }
            slot.Count = end - start;
            slot.Fresh = !same;
            if (same) return slot;
            if (slot.Texture.Id == 0 || slot.Texture.Texture.Width != area.Width || slot.Texture.Texture.Height != area.Height)
            {
                if (slot.Texture.Id != 0) Raylib.UnloadRenderTexture(slot.Texture);
                Rlgl.DrawRenderBatchActive();
                slot.Texture = Raylib.LoadRenderTexture(area.Width, area.Height);
                Raylib.SetTextureFilter(slot.Texture.Texture, TextureFilter.Point);
                if (slot.Texture.Id == 0) return null;
            }
            slot.Area = area;
            return slot;
        }

        public void Dispose()
        {
            foreach (var slot in _slots)
                if (slot is { Texture.Id: not 0 }) Raylib.UnloadRenderTexture(slot.Texture);
        }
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
    /// it is drawn once into a window-sized render texture, and from then on that texture is
    /// copied in its place, until any draw of the run changes. Because the run starts with an
    /// opaque cover, the copy replaces the screen's pixels and gives what drawing the run would.
    /// </summary>
    private sealed class StillLayers : IDisposable
    {
        private const int SettleFrames = 8;
        private const int MinimumRun = 16;

        private Signature[] _previous = new Signature[512], _current = new Signature[512];
        private int _previousCount;
        private int _settled;
        private Color? _clear;
        private int _cached; // length of the run the texture holds; 0: none
        private RenderTexture2D _texture;
        private bool _hasTexture;

        /// <summary>Draws the cached run, or caches it when it has settled; returns the first index still to draw.</summary>
        public int Draw(RaylibRenderer renderer, DrawList frame, int first, in Matrix3x2 toWindow, PixelRect screen, Color? clear)
        {
            if (clear != _clear)
            {
                Forget();
                _clear = clear;
            }
            int run = 0;
            for (int i = first; i < frame.Count; i++, run++)
            {
                ref readonly var cmd = ref frame[i];
                if (!Cacheable(cmd)) break;
                if (run == _current.Length)
                {
                    Array.Resize(ref _current, run * 2);
                    Array.Resize(ref _previous, run * 2);
                }
                _current[run] = new Signature(cmd, cmd.World * toWindow);
            }
            int same = 0;
            int limit = Math.Min(run, _previousCount);
            while (same < limit && _current[same].Equals(_previous[same])) same++;
            (_previous, _current) = (_current, _previous);
            _previousCount = run;

            if (_cached > 0 && same >= _cached && _hasTexture && _texture.Texture.Width == screen.Width && _texture.Texture.Height == screen.Height)
            {
                Copy(renderer, screen);
                return first + _cached;
            }
            _cached = 0;
            _settled = same >= MinimumRun ? _settled + 1 : 0;
            if (_settled < SettleFrames) return first;

            Prepare(screen);
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginTextureMode(_texture);
            if (clear is { } colour) Raylib.ClearBackground(EffectShader.ToRaylib(colour));
            // Alpha adds coverage, so the picture, which starts with an opaque cover, stays
            // opaque and its copy replaces the screen's pixels.
            renderer._keepAlpha = true;
            renderer._target = _texture.Id;
            renderer.ForceBlend(BlendMode.Alpha);
            renderer.DrawRange(frame, first, first + same, toWindow, screen);
            Raylib.EndTextureMode();
            renderer._keepAlpha = false;
            renderer._target = 0;
            renderer.ForceBlend(BlendMode.Alpha);
            _cached = same;
            Copy(renderer, screen);
            return first + same;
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

        private void Prepare(PixelRect screen)
        {
            if (_hasTexture && _texture.Texture.Width == screen.Width && _texture.Texture.Height == screen.Height) return;
            if (_hasTexture) Raylib.UnloadRenderTexture(_texture);
            _texture = Raylib.LoadRenderTexture(screen.Width, screen.Height);
            _hasTexture = _texture.Id != 0;
        }

        // The texture's rows run bottom up; being opaque, its pixels replace the screen's.
        private void Copy(RaylibRenderer renderer, PixelRect screen)
        {
            renderer._stencil.Test(SpriteMaskInteraction.None);
            renderer._effects.Apply(ColorEffect.None, default, 0);
            renderer.SetClip(screen);
            renderer.SetBlend(BlendMode.Alpha);
            float w = screen.Width, h = screen.Height;
            Opaque(true);
            Quads.Textured(_texture.Texture, new Rectangle(0, h, w, -h),
                new Vector2(screen.X, screen.Y), new Vector2(screen.X, screen.Y + h),
                new Vector2(screen.X + w, screen.Y + h), new Vector2(screen.X + w, screen.Y), RlColor.White);
            Opaque(false);
        }

        public void Dispose()
        {
            if (_hasTexture) Raylib.UnloadRenderTexture(_texture);
            _hasTexture = false;
        }
    }

    /// <summary>What decides a draw's pixels, compared between frames without allocating.</summary>
    private readonly struct Signature : IEquatable<Signature>
    {
        private readonly DrawKind _kind;
        private readonly bool _filled;
        private readonly TextAlignment _alignment;
        private readonly bool _richText;
        private readonly int _texture, _version;
        private readonly Matrix3x2 _world;
        private readonly Rect _local, _source;
        private readonly Color _color;
        private readonly float _fontSize, _thickness;
        private readonly string? _text;
        private readonly bool _hasClip;
        private readonly Rect _clip;
        private readonly ColorEffect _effect;
        private readonly Color _effectColor;
        private readonly float _effectAmount;

        public Signature(in DrawCommand cmd, in Matrix3x2 world)
        {
            _hasClip = cmd.HasClip;
            _clip = cmd.HasClip ? cmd.Clip : default;
            _effect = cmd.Effect;
            _effectColor = cmd.EffectColor;
            _effectAmount = cmd.EffectAmount;
            _kind = cmd.Kind;
            _filled = cmd.Filled;
            _alignment = cmd.Alignment;
            _richText = cmd.RichText;
            var texture = cmd.Texture ?? cmd.Sprite?.Texture;
            _texture = texture?.Id ?? 0;
            _version = texture?.Version ?? 0;
            _world = world;
            _local = cmd.LocalRect;
            _source = cmd.SourceRect;
            _color = cmd.Color;
            _fontSize = cmd.FontSize;
            _thickness = cmd.Thickness;
            _text = cmd.Text;
        }

        public bool Equals(Signature o) =>
            _kind == o._kind && _filled == o._filled && _alignment == o._alignment && _richText == o._richText
            && _texture == o._texture && _version == o._version && _world.Equals(o._world)
            && _local.Equals(o._local) && _source.Equals(o._source) && _color.Equals(o._color)
            && _fontSize.Equals(o._fontSize) && _thickness.Equals(o._thickness) && string.Equals(_text, o._text, StringComparison.Ordinal)
            && _hasClip == o._hasClip && _clip.Equals(o._clip) && _effect == o._effect && _effectColor.Equals(o._effectColor)
            && _effectAmount.Equals(o._effectAmount);

        public override bool Equals(object? obj) => obj is Signature s && Equals(s);

        public override int GetHashCode() => HashCode.Combine(_kind, _texture, _world, _local);
    }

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
    /// </summary>
    private void DrawText(in DrawCommand cmd, in Matrix3x2 toWindow)
    {
        if (string.IsNullOrEmpty(cmd.Text) || cmd.FontSize <= 0) return;
        RichText.Parse(cmd.Text, cmd.Color, cmd.RichText, _chars);
        var settings = TextSettings.Default;
        settings.FontSize = cmd.FontSize;
        settings.Alignment = cmd.Alignment switch
        {
            TextAlignment.Center => TextAnchor.UpperCenter,
            TextAlignment.Right => TextAnchor.UpperRight,
            _ => TextAnchor.UpperLeft,
        };
        var rect = cmd.LocalRect;
        if (rect.Width <= 0 && rect.Height <= 0)
        {
            // World text: the object sits at the block's vertical middle and at its left edge,
            // centre or right edge.
            var size = _textGeometry.Measure(_chars, TextMeasure.Current, cmd.FontSize, settings.LineSpacing);
            float left = cmd.Alignment switch
            {
                TextAlignment.Center => -size.X / 2,
                TextAlignment.Right => -size.X,
                _ => 0,
            };
            rect = new Rect(left, -size.Y / 2, size.X, size.Y);
        }
        _textGeometry.Build(_chars, TextMeasure.Current, rect, settings);
        foreach (var q in _textGeometry.Quads)
        {
            // The glyph's layout space: origin at its em box's top-left, y down, in world units.
            var glyphToWindow = Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(q.TopLeft) * toWindow;
            _oneGlyph.Clear();
            _oneGlyph.Add(new PlacedGlyph(q.Codepoint, 0, 0));
            var tint = EffectShader.ToRaylib(q.Color);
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

    private void SetClip(PixelRect rect)
    {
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
        _still.Dispose();
        _smooth.Dispose();
        _kept.Dispose();
        _stencil.Dispose();
        _effects.Dispose();
        _textures.Dispose();
        _font.Dispose();
    }
}
