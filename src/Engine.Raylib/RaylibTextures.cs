using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using RlImage = Raylib_cs.Image;

namespace Engine.RaylibHost;

/// <summary>
/// GPU copies of the game's textures, uploaded the first time each is drawn (from its PNG bytes
/// or raw pixels) and again when its pixels change. The handle rides on the texture itself.
/// </summary>
internal sealed unsafe class RaylibTextures : IDisposable
{
    private sealed class Uploaded(RlTexture gpu, bool opaque, int version, RaylibTextures owner)
    {
        public RlTexture Gpu = gpu;
        public bool Opaque = opaque;
        public int Version = version;
        public readonly RaylibTextures Owner = owner;
        public Coverage Seen;
        public readonly Dictionary<Rect, bool> ClearEdges = new();
    }

    // A texel this faint changes an edge pixel by a level or two at most, however much of the
    // pixel the quad covers.
    private const byte FaintAlpha = 6;

    /// <summary>Which texels are more than faint, one bit each, kept from the upload.</summary>
    internal readonly struct Coverage(ulong[] bits, int width, int height)
    {
        public bool Any(int x, int y) => (uint)x < (uint)width && (uint)y < (uint)height
            && (bits[(y * width + x) >> 6] & (1UL << ((y * width + x) & 63))) != 0;

        public int Width => width;
        public int Height => height;
        public bool Known => bits != null;
    }

    // Bilinear filtering reads a texel beyond the one under a pixel's centre; two clear texels
    // along an edge keep what an edge pixel shows transparent at the usual scales.
    private const int EdgeBand = 2;

    /// <summary>
    /// Whether the texels along every edge of the region (a band of two) are transparent or faint,
    /// so that how much of an edge pixel the quad covers cannot change the picture.
    /// </summary>
    public bool EdgesClear(Texture2D texture, Rect source)
    {
        var u = Find(texture);
        if (u.ClearEdges.TryGetValue(source, out bool clear)) return clear;
        clear = Clear(u.Seen, source);
        u.ClearEdges[source] = clear;
        return clear;
    }

    private static bool Clear(in Coverage seen, Rect source)
    {
        if (!seen.Known) return false;
        int x0 = (int)MathF.Floor(source.X), y0 = (int)MathF.Floor(source.Y);
        int x1 = (int)MathF.Ceiling(source.X + source.Width), y1 = (int)MathF.Ceiling(source.Y + source.Height);
        if (x1 - x0 < 2 * EdgeBand || y1 - y0 < 2 * EdgeBand) return false;
        for (int y = y0; y < y1; y++)
        {
            bool rowBand = y < y0 + EdgeBand || y >= y1 - EdgeBand;
            for (int x = x0; x < x1; x++)
            {
                if (!rowBand && x == x0 + EdgeBand) x = x1 - EdgeBand;
                if (seen.Any(x, y)) return false;
            }
        }
        return true;
    }

    private readonly List<Uploaded> _all = new();

    public RlTexture Get(Texture2D texture) => Find(texture).Gpu;

    /// <summary>Whether every pixel of the texture is fully opaque, so a quad of it hides what lies below.</summary>
    public bool IsOpaque(Texture2D texture) => Find(texture).Opaque;

    private Uploaded Find(Texture2D texture)
    {
        if (texture.RendererData is Uploaded u && ReferenceEquals(u.Owner, this))
        {
            if (u.Version == texture.Version) return u;
            Raylib.UnloadTexture(u.Gpu);
            u.Gpu = Upload(texture, out u.Opaque, out u.Seen);
            u.ClearEdges.Clear();
            u.Version = texture.Version;
            return u;
        }
        var fresh = new Uploaded(Upload(texture, out bool opaque, out var seen), opaque, texture.Version, this) { Seen = seen };
        texture.RendererData = fresh;
        _all.Add(fresh);
        return fresh;
    }

    /// <summary>A picture ready for its upload: the pixels and what the renderer reads from them.</summary>
    internal readonly record struct Decoded(RlImage Image, bool Opaque, Coverage Seen);

    /// <summary>Decodes a PNG and scans its pixels; touches no GL state, so it runs on any thread.</summary>
    internal static Decoded Decode(byte[] png) => Scan(FromPng(png));

    private static Decoded Scan(RlImage image) => new(image, AllOpaque(image), Covered(image));

    private static RlTexture Upload(Texture2D texture, out bool opaque, out Coverage seen)
    {
        var decoded = texture.EncodedPng is { } png ? (PngPredecode.TryTake(texture, out var ready) ? ready : Decode(png)) : Scan(FromRgba(texture.Rgba, texture.Width, texture.Height));
        var image = decoded.Image;
        try
        {
            opaque = decoded.Opaque;
            seen = decoded.Seen;
            var gpu = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(gpu, texture.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
            return gpu;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // Every image reaching here is 8-bit RGBA; the alpha is every fourth byte.
    private static bool AllOpaque(RlImage image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Data == null) return false;
        var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
        for (int i = 3; i < pixels.Length; i += 4)
            if (pixels[i] != 255) return false;
        return true;
    }

    private static Coverage Covered(RlImage image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Data == null) return default;
        var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
        var bits = new ulong[(image.Width * image.Height + 63) >> 6];
        for (int i = 0; i < pixels.Length >> 2; i++)
            if (pixels[(i << 2) + 3] > FaintAlpha) bits[i >> 6] |= 1UL << (i & 63);
        return new Coverage(bits, image.Width, image.Height);
    }

    // An undecodable image shows as magenta rather than vanishing, so it is noticed.
    internal static RlImage FromPng(byte[] png)
    {
        var image = Raylib.LoadImageFromMemory(".png", png);
        if (!Raylib.IsImageValid(image)) return Raylib.GenImageColor(2, 2, RlColor.Magenta);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    private static RlImage FromRgba(byte[]? rgba, int width, int height)
    {
        int size = width * height * 4;
        if (rgba is null || width <= 0 || height <= 0 || rgba.Length < size)
            return Raylib.GenImageColor(2, 2, RlColor.Magenta);
        var image = Raylib.GenImageColor(width, height, RlColor.Blank); // a buffer Raylib owns and frees
        rgba.AsSpan(0, size).CopyTo(new Span<byte>(image.Data, size));
        return image;
    }

    public void Dispose()
    {
        foreach (var u in _all) Raylib.UnloadTexture(u.Gpu);
        _all.Clear();
    }
}
