using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Engine;

namespace Game.Scenes;

/// <summary>
/// Flat-coloured draws at known places, so a screenshot can be checked pixel by pixel: a sprite
/// decoded from PNG bytes, a mirrored sprite, a colour effect, a shape and the clear colour.
/// With the start window (540 by 960) and this camera one world unit is 60 pixels and the
/// origin is at the screen's centre.
/// </summary>
public sealed class RenderCheckScene : IDemoScene
{
    public static readonly Color Background = new(0.2f, 0.2f, 0.2f);

    public string Name => "render-check";

    public void Build()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.OrthographicSize = 8f;
        camera.BackgroundColor = Background;

        // Blue, from PNG bytes, centred at (-2, 2).
        Add("png", Texture2D.FromPng("blue", SolidPng(8, 8, 0, 0, 255)), new Vector2(-2, 2));

        // Red on the left half, green on the right; mirrored, so green shows on the left.
        var halves = new byte[8 * 8 * 4];
        for (int i = 0; i < 64; i++)
        {
            bool left = i % 8 < 4;
            halves[i * 4] = (byte)(left ? 255 : 0);
            halves[i * 4 + 1] = (byte)(left ? 0 : 255);
            halves[i * 4 + 3] = 255;
        }
        Add("flipped", new Texture2D("halves", 8, 8, halves), new Vector2(2, 2)).FlipX = true;

        // Red, whitened completely by its material.
        var red = new byte[8 * 8 * 4];
        for (int i = 0; i < 64; i++) { red[i * 4] = 255; red[i * 4 + 3] = 255; }
        Add("flash", new Texture2D("red", 8, 8, red), new Vector2(-2, -2)).Material =
            new Material("flash", effect: ColorEffect.Colorize) { EffectColor = Color.White, EffectAmount = 1f };

        var circle = new GameObject("circle").AddComponent<ShapeRenderer>();
        circle.transform.LocalPosition = new Vector3(2, -2, 0);
        circle.Shape = ShapeKind.Circle;
        circle.Color = new Color(1f, 1f, 0f);
    }

    private static SpriteRenderer Add(string name, Texture2D texture, Vector2 at)
    {
        var go = new GameObject(name);
        go.transform.LocalPosition = new Vector3(at, 0);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(texture, pixelsPerUnit: 8f);
        return sprite;
    }

    /// <summary>An RGB PNG of one colour, written by hand so the decode path in the window is the one under test.</summary>
    private static byte[] SolidPng(int width, int height, byte r, byte g, byte b)
    {
        var raw = new byte[height * (1 + width * 3)];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            int at = y * (1 + width * 3) + 1 + x * 3;
            raw[at] = r; raw[at + 1] = g; raw[at + 2] = b;
        }
        using var zipped = new MemoryStream();
        using (var z = new ZLibStream(zipped, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", zipped.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        var buffer = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(buffer, data.Length);
        png.Write(buffer);
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(buffer, Crc32(typed));
        png.Write(buffer);
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte d in data)
        {
            crc ^= d;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
