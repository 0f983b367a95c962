using SkiaSharp;

namespace ArtTool.Art;

/// <summary>The six piece colours, indexed by colour value (1 Blue .. 6 Purple), each with its own mark shape.</summary>
public static class Palette
{
    public static readonly string[] ColorNames = { "None", "Blue", "Green", "Yellow", "Red", "Orange", "Purple" };

    // Chosen so that every pair stays apart also as seen with red-, green- or blue-weak vision; the marks do the rest.
    public static readonly SKColor[] Base =
    {
        new(0xB8, 0xBE, 0xC8), // None
        new(0x40, 0xB0, 0xFF), // Blue
        new(0x20, 0xA8, 0x60), // Green
        new(0xFF, 0xD0, 0x1C), // Yellow
        new(0xEE, 0x2E, 0x3C), // Red
        new(0xFF, 0x86, 0x14), // Orange
        new(0xB0, 0x40, 0xD8), // Purple
    };

    public static SKColor Of(int color) => Base[Math.Clamp(color, 0, 6)];

    public static readonly SKColor Gold = new(0xFF, 0xC8, 0x2E);
    public static readonly SKColor Ink = new(0x3A, 0x24, 0x5C);
    public static readonly SKColor Panel = new(0x6B, 0x3F, 0xB8);
    public static readonly SKColor Sky = new(0x5C, 0xC8, 0xFF);
    public static readonly SKColor Wood = new(0xB8, 0x72, 0x38);
    public static readonly SKColor Steel = new(0x9C, 0xA8, 0xB8);
    public static readonly SKColor Ice = new(0xA8, 0xE4, 0xFF);
    public static readonly SKColor Pink = new(0xFF, 0x7E, 0xB6);

    /// <summary>The mark each colour carries: drop, leaf, star, heart, sun, moon.</summary>
    public static SKPath Mark(int color, float cx, float cy, float s) => color switch
    {
        1 => Shapes.Drop(cx, cy, s),
        2 => Shapes.Leaf(cx, cy, s * 0.95f),
        3 => Shapes.SoftStar(cx, cy, s * 0.52f, s * 0.24f),
        4 => Shapes.Heart(cx, cy + s * 0.04f, s * 1.02f),
        5 => Sun(cx, cy, s),
        6 => Shapes.Moon(cx, cy, s),
        _ => Shapes.Diamond(cx, cy, s * 0.9f),
    };

    private static SKPath Sun(float cx, float cy, float s)
    {
        var p = Shapes.Circle(cx, cy, s * 0.24f);
        for (int i = 0; i < 8; i++)
        {
            double a = i * Math.PI / 4;
            float x = cx + (float)Math.Cos(a) * s * 0.4f, y = cy + (float)Math.Sin(a) * s * 0.4f;
            p.AddCircle(x, y, s * 0.075f);
        }
        return p;
    }
}
