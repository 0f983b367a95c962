using System.Buffers.Binary;

namespace Engine;

public enum FilterMode
{
    Bilinear,
    Point,
}

/// <summary>
/// An image the renderer can draw from: either encoded PNG bytes (the engine only reads the size from
/// the header; the window host decodes) or raw RGBA, 4 bytes per pixel, rows top to bottom.
/// </summary>
public sealed class Texture2D
{
    private static int _nextId;
    private static Texture2D? _white;

    private Texture2D(string name, int width, int height, byte[]? png, byte[]? rgba)
    {
        Name = name ?? "";
        Width = width;
        Height = height;
        EncodedPng = png;
        Rgba = rgba;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>Raw pixels; <paramref name="rgba"/> null gives an opaque white image.</summary>
    public Texture2D(string name, int width, int height, byte[]? rgba = null)
        : this(name, width, height, null, CheckRgba(width, height, rgba))
    {
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public byte[]? EncodedPng { get; private set; }
    public byte[]? Rgba { get; private set; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;

    /// <summary>Unique per texture, for renderer caches.</summary>
    public int Id { get; }

    /// <summary>Bumped when the pixels are replaced, so a renderer knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Free slot for the drawing host's own handle (a GPU texture); the engine never reads it.</summary>
    public object? RendererData { get; set; }

    /// <summary>A shared 1 by 1 white texture (shapes, plain quads).</summary>
    public static Texture2D White => _white ??= new Texture2D("white", 1, 1);

    /// <summary>Wraps PNG bytes; the size comes from the IHDR header. Throws on anything that is not a PNG.</summary>
    public static Texture2D FromPng(string name, byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        if (!TryReadPngSize(png, out int w, out int h)) throw new InvalidDataException($"\"{name}\" is not a PNG image");
        return new Texture2D(name, w, h, png, null);
    }

    public static bool TryReadPngSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 24 || !data[..8].SequenceEqual(signature)) return false;
        if (BinaryPrimitives.ReadUInt32BigEndian(data[8..]) < 13 || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        uint w = BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
        uint h = BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
        if (w == 0 || h == 0 || w > 32768 || h > 32768) return false;
        width = (int)w;
        height = (int)h;
        return true;
    }

    public void SetPixels(byte[] rgba)
    {
        Rgba = CheckRgba(Width, Height, rgba);
        EncodedPng = null;
        Version++;
    }

    private static byte[] CheckRgba(int width, int height, byte[]? rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        long size = (long)width * height * 4;
        if (rgba == null)
        {
            var white = new byte[size];
            Array.Fill(white, (byte)255);
            return white;
        }
        if (rgba.Length != size) throw new ArgumentException($"expected {size} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        return rgba;
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
