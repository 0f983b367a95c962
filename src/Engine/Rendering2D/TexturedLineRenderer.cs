using System.Numerics;

namespace Engine;

/// <summary>
/// A polyline drawn with a texture: each segment is a quad of <see cref="Width"/>, and the
/// texture repeats <see cref="TextureTiling"/> times along the whole line (like a material's
/// tiling), so a zig-zag of n points can show n copies. Without a texture it draws as a plain
/// line. Points are in world space or the object's local space.
/// </summary>
public sealed class TexturedLineRenderer : Renderer
{
    private List<Vector2> _points = new();
    private Vector2[] _world = new Vector2[16];

    public List<Vector2> Points => _points;
    public bool UseWorldSpace { get; set; } = true;
    public float Width { get; set; } = 0.1f;
    public Color Color { get; set; } = Color.White;
    public Texture2D? Texture { get; set; }
    /// <summary>Repeats of the texture along the line (x) and across it (y, only 1 is drawn).</summary>
    public Vector2 TextureTiling { get; set; } = Vector2.One;
    public Material Material { get; set; } = Material.Default;

    public int PositionCount => _points.Count;

    public void SetPositions(ReadOnlySpan<Vector2> points)
    {
        _points.Clear();
        foreach (var p in points) _points.Add(p);
    }

    public void SetPosition(int index, Vector2 point) => _points[index] = point;

    /// <summary>Total length in world units.</summary>
    public float Length()
    {
        int n = Fill();
        float len = 0;
        for (int i = 1; i < n; i++) len += Vector2.Distance(_world[i - 1], _world[i]);
        return len;
    }

    private int Fill()
    {
        int n = _points.Count;
        if (_world.Length < n) _world = new Vector2[Math.Max(n, _world.Length * 2)];
        var m = transform.LocalToWorld;
        for (int i = 0; i < n; i++) _world[i] = UseWorldSpace ? _points[i] : Vector2.Transform(_points[i], m);
        return n;
    }

    protected internal override void Collect(DrawList list)
    {
        int n = Fill();
        if (n < 2) return;
        if (Texture is null)
        {
            var line = NewCommand(DrawKind.Line);
            line.World = Matrix3x2.Identity;
            line.PointStart = list.AddPoints(_world.AsSpan(0, n));
            line.PointCount = n;
            line.Thickness = Width;
            line.Color = Color;
            line.Blend = Material.Blend;
            list.Add(line);
            return;
        }
        float total = 0;
        for (int i = 1; i < n; i++) total += Vector2.Distance(_world[i - 1], _world[i]);
        if (total <= 0f) return;
        float tiles = MathF.Max(0.0001f, TextureTiling.X);
        float perTile = total / tiles;
        float tw = Texture.Width, th = Texture.Height;
        float along = 0;
        for (int i = 1; i < n; i++)
        {
            var a = _world[i - 1];
            var b = _world[i];
            float len = Vector2.Distance(a, b);
            if (len <= 0f) continue;
            var dir = (b - a) / len;
            var rot = new Matrix3x2(dir.X, dir.Y, -dir.Y, dir.X, a.X, a.Y);
            // Split at tile edges so each quad shows one stretch of the texture.
            float s = 0;
            while (s < len - 1e-6f)
            {
                float u = (along + s) / perTile;
                float frac = u - MathF.Floor(u);
                float piece = MathF.Min(len - s, (1f - frac) * perTile);
                if (piece <= 1e-6f) piece = MathF.Min(len - s, perTile);
                var cmd = NewCommand(DrawKind.Sprite);
                cmd.World = rot;
                cmd.LocalRect = new Rect(s, -Width * 0.5f, piece, Width);
                cmd.Texture = Texture;
                cmd.SourceRect = new Rect(frac * tw, 0, piece / perTile * tw, th);
                cmd.Color = Color;
                cmd.Blend = Material.Blend;
                cmd.Effect = Material.Effect;
                cmd.EffectColor = Material.EffectColor;
                cmd.EffectAmount = Material.EffectAmount;
                list.Add(cmd);
                s += piece;
            }
            along += len;
        }
    }

    protected override void OnCloned(Component original)
    {
        _points = new List<Vector2>(((TexturedLineRenderer)original)._points);
        _world = new Vector2[Math.Max(16, _points.Count)];
    }
}
