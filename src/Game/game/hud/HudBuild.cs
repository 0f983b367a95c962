using System.Numerics;
using Engine;
using Game.Framework;
using Game.Items;

namespace Game.Gameplay;

/// <summary>The HUD's layout, built in code on the 1080 by 1920 reference canvas.</summary>
internal static class HudBuild
{
    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        UIFactory.Create(name, parent).Set(anchorMin, anchorMax, position, size, pivot);

    public static Image Image(string name, Transform parent, Vector2 position, Vector2 size, Color color, bool raycast = false)
    {
        var image = ScreenKit.Block(parent, name, position, size, color);
        image.RaycastTarget = raycast;
        return image;
    }

    public static Label Label(string name, Transform parent, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var label = ScreenKit.PlainText(parent, name, position, size, fontSize, color);
        label.Wrap = false;
        return label;
    }

    public static Button Button(string name, Transform parent, Vector2 position, Vector2 size, Color color)
    {
        var image = Image(name, parent, position, size, color, raycast: true);
        var button = image.gameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }

    /// <summary>A round picture for goals without a sprite of their own, coloured as the piece.</summary>
    public static Sprite Disc(Color color)
    {
        const int size = 64;
        var rgba = new byte[size * size * 4];
        float r = size / 2f - 1f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = x - size / 2f + 0.5f, dy = y - size / 2f + 0.5f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float a = Math.Clamp(r - d, 0f, 1f);
            float shade = 0.8f + 0.2f * (1f - d / r);
            int i = (y * size + x) * 4;
            rgba[i] = (byte)(Math.Clamp(color.r * shade, 0f, 1f) * 255f);
            rgba[i + 1] = (byte)(Math.Clamp(color.g * shade, 0f, 1f) * 255f);
            rgba[i + 2] = (byte)(Math.Clamp(color.b * shade, 0f, 1f) * 255f);
            rgba[i + 3] = (byte)(a * 255f);
        }
        return Sprite.Create(new Texture2D("disc", size, size, rgba), pixelsPerUnit: 100f, name: "disc");
    }

    private static Sprite? _star, _tick, _cross;

    /// <summary>A five-pointed star, white, for tinting.</summary>
    public static Sprite Star => _star ??= Shape("star", (x, y) =>
    {
        // Distance to the star's outline: tips at 0.95, inner corners at 0.42, straight edges.
        float a = MathF.Atan2(x, y);
        float sector = MathF.PI * 2f / 5f;
        float local = MathF.Abs(((a % sector) + sector) % sector - sector / 2f);
        var tip = new Vector2(0f, 0.95f);
        var inner = new Vector2(0.42f * MathF.Sin(sector / 2f), 0.42f * MathF.Cos(sector / 2f));
        float r = MathF.Sqrt(x * x + y * y);
        var p = new Vector2(r * MathF.Sin(sector / 2f - local), r * MathF.Cos(sector / 2f - local));
        var edge = Vector2.Normalize(inner - tip);
        var normal = new Vector2(edge.Y, -edge.X);
        float side = Vector2.Dot(p - tip, normal);
        return Vector2.Dot(new Vector2(0f, 0f) - tip, normal) > 0 ? side : -side;
    });

    /// <summary>A tick mark, white, for tinting.</summary>
    public static Sprite Tick => _tick ??= Shape("tick", (x, y) =>
        MathF.Max(Segment(x, y, -0.55f, 0.05f, -0.15f, -0.4f), Segment(x, y, -0.15f, -0.4f, 0.6f, 0.5f)));

    /// <summary>A cross, white, for tinting.</summary>
    public static Sprite Cross => _cross ??= Shape("cross", (x, y) =>
        MathF.Max(Segment(x, y, -0.5f, -0.5f, 0.5f, 0.5f), Segment(x, y, -0.5f, 0.5f, 0.5f, -0.5f)));

    // Positive inside a stroke of width 0.2 along the segment.
    private static float Segment(float x, float y, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float t = Math.Clamp(((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
        float px = ax + t * dx - x, py = ay + t * dy - y;
        return 0.12f - MathF.Sqrt(px * px + py * py);
    }

    // Draws a shape given by a signed distance-like function on [-1, 1]^2, positive inside.
    private static Sprite Shape(string name, Func<float, float, float> inside)
    {
        const int size = 96;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Texture rows run top down; the shapes are drawn with y up.
            float u = (x + 0.5f) / size * 2f - 1f, v = 1f - (y + 0.5f) / size * 2f;
            float a = Math.Clamp(inside(u, v) * size / 2f, 0f, 1f);
            int i = (y * size + x) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
            rgba[i + 3] = (byte)(a * 255f);
        }
        return Sprite.Create(new Texture2D(name, size, size, rgba), pixelsPerUnit: 100f, name: name);
    }

    public static Color BeadColor(uint subType) => (EColor)subType switch
    {
        EColor.Blue => Palette.Azure,
        EColor.Green => Palette.BeadGreen,
        EColor.Yellow => Palette.BeadYellow,
        EColor.Red => Palette.BeadRed,
        EColor.Orange => Palette.BeadOrange,
        EColor.Purple => Palette.BeadPurple,
        _ => Palette.Silver,
    };

    private static readonly Dictionary<(EItemType, uint), Sprite> Fallbacks = new();

    /// <summary>The catalogue's picture of a piece kind, else a disc of its colour.</summary>
    public static Sprite? ItemSprite(ISpriteDataBase? catalogue, EItemType type, uint subType)
    {
        // A bead goal of sub-type 0 takes any colour and has no picture of its own.
        bool anyColour = type == EItemType.Bead && subType == 0;
        var sprite = anyColour ? ScreenArt.Get(ScreenArt.AnyColourBead) : catalogue?.GetItemSprite(type, (int)subType);
        if (sprite != null) return sprite;
        if (!Fallbacks.TryGetValue((type, subType), out sprite))
            Fallbacks[(type, subType)] = sprite = Disc(type == EItemType.Bead ? BeadColor(subType) : Palette.Pebble);
        return sprite;
    }

    public static string Digits(int value, ILocalizeDetect? localize) => value.ToCachedString(localize?.IsRTL ?? false);
}
