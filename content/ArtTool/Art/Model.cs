using SkiaSharp;

namespace ArtTool.Art;

/// <summary>One picture: its size in reference-screen pixels, how it is drawn and where its pivot lies (0..1, y up).</summary>
public sealed record SpriteDef(string Name, int Width, int Height, Action<SKCanvas> Draw, float PivotX = 0.5f, float PivotY = 0.5f)
{
    /// <summary>Below 1 for large soft pictures (backgrounds): drawn at fewer pixels and shown at the same world size.</summary>
    public float Resolution { get; init; } = 1f;
}

public abstract record AssetDef(string Bundle, string Name);

/// <summary>An ordered list of pictures packed into one sheet. Catalogue collections name their sprites by index;
/// the template parts (buttons, particles, ...) keep their own names so templates can load them by name.</summary>
public sealed record SpriteCollectionDef(string Bundle, string Name, IReadOnlyList<SpriteDef> Sprites, bool NamedSprites = false) : AssetDef(Bundle, Name);

public sealed record ColorCollectionDef(string Bundle, string Name, IReadOnlyList<SKColor> Colors) : AssetDef(Bundle, Name);

/// <summary>A material as the renderer knows it: a blend mode and a colour effect with its colour and amount.</summary>
public sealed record MaterialDef(string Name, string Blend, string Effect, SKColor Color, float Amount);

public sealed record MaterialCollectionDef(string Bundle, string Name, IReadOnlyList<MaterialDef> Materials) : AssetDef(Bundle, Name);

/// <summary>A single stand-alone picture asset (splash, backgrounds, localized pictures).</summary>
public sealed record PictureDef(string Bundle, SpriteDef Sprite) : AssetDef(Bundle, Sprite.Name);

/// <summary>A JSON record asset written as it stands (references are objects of "bundle" and "asset").</summary>
public sealed record RecordDef(string Bundle, string Name, object Record) : AssetDef(Bundle, Name);
