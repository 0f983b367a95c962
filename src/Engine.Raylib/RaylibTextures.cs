using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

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
            u.Gpu = Upload(texture, out u.Opaque);
            u.Version = texture.Version;
            return u;
        }
        var fresh = new Uploaded(Upload(texture, out bool opaque), opaque, texture.Version, this);
        texture.RendererData = fresh;
        _all.Add(fresh);
        return fresh;
    }

    private static RlTexture Upload(Texture2D texture, out bool opaque)
    {
        var image = texture.EncodedPng is { } png ? FromPng(png) : FromRgba(texture.Rgba, texture.Width, texture.Height);
        try
        {
            opaque = AllOpaque(image);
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
    private static bool AllOpaque(Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Data == null) return false;
        var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
        for (int i = 3; i < pixels.Length; i += 4)
            if (pixels[i] != 255) return false;
        return true;
    }

    // An undecodable image shows as magenta rather than vanishing, so it is noticed.
    private static Image FromPng(byte[] png)
    {
        var image = Raylib.LoadImageFromMemory(".png", png);
        if (!Raylib.IsImageValid(image)) return Raylib.GenImageColor(2, 2, RlColor.Magenta);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    private static Image FromRgba(byte[]? rgba, int width, int height)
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
