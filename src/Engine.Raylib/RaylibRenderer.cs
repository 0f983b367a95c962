using System.Numerics;
using Engine.UI;
using Raylib_cs;
using RlBlend = Raylib_cs.BlendMode;
using RlColor = Raylib_cs.Color;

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
    private readonly List<Text.PlacedGlyph> _oneGlyph = new(1);
    private readonly Vector2[] _shape = new Vector2[CircleSegments];
    private Vector2[] _line = new Vector2[64];
    private RlBlend _blend;
    private PixelRect _scissor;

    public RaylibRenderer(RaylibFont font)
    {
        _font = font;
        if (!_stencil.Available) Log.Warning("No stencil for sprite masks; masked sprites are drawn unmasked.");
    }

    /// <summary>The game's screen inside the window, set by the host before each frame.</summary>
    public PixelRect Screen { get; set; }

    public void Render(DrawList frame)
    {
        var screen = Screen;
        if (screen.Width <= 0 || screen.Height <= 0) return;
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawRectangle(screen.X, screen.Y, screen.Width, screen.Height, EffectShader.ToRaylib(frame.ClearColor));
        var toWindow = frame.WorldToScreen * Matrix3x2.CreateTranslation(screen.X, screen.Y);
        float pixelsPerUnit = frame.PixelsPerUnit;

        _scissor = screen;
        Raylib.BeginScissorMode(screen.X, screen.Y, screen.Width, screen.Height);
        _blend = RlBlend.Alpha;
        Raylib.BeginBlendMode(_blend);
        _stencil.BeginFrame();
        _effects.Begin();
        var masks = frame.Masks;
        for (int i = 0; i < frame.Count; i++)
        {
            ref readonly var cmd = ref frame[i];
            if (cmd.MaskInteraction != SpriteMaskInteraction.None && !_stencil.IsBuiltFor(masks, cmd.SortingLayer, cmd.SortingOrder, cmd.MaskInteraction))
            {
                // Masks are written unclipped and without the colour effects.
                SetClip(screen);
                _effects.End();
                _stencil.Build(masks, cmd.SortingLayer, cmd.SortingOrder, cmd.MaskInteraction, _textures, toWindow);
                _effects.Begin();
            }
            _stencil.Test(cmd.MaskInteraction);
            SetClip(cmd.HasClip ? ClipToWindow(cmd.Clip, toWindow, screen) : screen);
            SetBlend(cmd.Blend);
            _effects.Apply(cmd.Effect, cmd.EffectColor, cmd.EffectAmount);
            var world = cmd.World * toWindow;
            switch (cmd.Kind)
            {
                case DrawKind.Sprite: DrawSprite(cmd, world); break;
                case DrawKind.Text: DrawText(cmd, world); break;
                case DrawKind.Rect: DrawRect(cmd, world, pixelsPerUnit); break;
                case DrawKind.Circle: DrawCircle(cmd, world, pixelsPerUnit); break;
                case DrawKind.Line: DrawLine(cmd, frame.Points, toWindow, pixelsPerUnit); break;
            }
        }
        _effects.Apply(ColorEffect.None, default, 0);
        _effects.End();
        _stencil.EndFrame();
        Raylib.EndBlendMode();
        Raylib.EndScissorMode();
    }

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
            Text.TextAlignment.Center => TextAnchor.UpperCenter,
            Text.TextAlignment.Right => TextAnchor.UpperRight,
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
                Text.TextAlignment.Center => -size.X / 2,
                Text.TextAlignment.Right => -size.X,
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
            _oneGlyph.Add(new Text.PlacedGlyph(q.Codepoint, 0, 0));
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
        if (cmd.Filled) Quads.Polygon(corners, colour);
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
        Raylib.BeginBlendMode(wanted);
    }

    public void Dispose()
    {
        _stencil.Dispose();
        _effects.Dispose();
        _textures.Dispose();
        _font.Dispose();
    }
}
