/*
 * Supplies the engine-type half of the loaders: which entry kinds fit clips, templates, textures,
 * sprites and materials, and how each is built. AcceptsEngineType answers from the index data
 * alone, while LoadEngineType reads bytes or looks up another object. Sprites load their texture
 * through the same bundle, and templates come from the code registry instead of the bundle's
 * bytes. Format errors the loaders expect are logged and become null, so one bad asset does not
 * throw at the caller.
 */
using System.Numerics;

namespace Engine;

internal static partial class AssetLoaders
{
    /// <summary>
    /// The return value says whether the type is an engine type, and accepts holds the verdict.
    /// Texture2D asked of a Sprite entry returns true with accepts false, which stops Accepts from
    /// going on to its record checks.
    /// </summary>
    private static partial bool AcceptsEngineType(BundleAssetInfo info, Type type, out bool accepts)
    {
        if (type == typeof(AudioClip))
        {
            accepts = info.kind == AssetKind.AudioClip;
            return true;
        }
        if (type == typeof(Template))
        {
            accepts = info.kind == AssetKind.Template;
            return true;
        }
        if (type == typeof(Texture2D))
        {
            accepts = info.kind == AssetKind.Texture;
            return true;
        }
        if (type == typeof(Sprite))
        {
            accepts = info.kind == AssetKind.Sprite;
            return true;
        }
        if (type == typeof(Material))
        {
            // Unlike plain records, a material entry must name its type; an empty type name is
            // refused here.
            accepts = info.kind == AssetKind.Record && info.type == nameof(Material);
            return true;
        }
        accepts = false;
        return false;
    }

    /// <summary>
    /// Chooses by the requested type and does not look at info.kind, so the pair should have passed
    /// Accepts first. A type without a branch here gives null.
    /// </summary>
    private static partial object? LoadEngineType(AssetBundle bundle, BundleAssetInfo info, Type type)
    {
        if (type == typeof(AudioClip))
        {
            var bytes = bundle.ReadEntry(info.entry);
            if (bytes == null) return null;
            try
            {
                // The entry's extension picks the reader, and the comparison is case-sensitive:
                // anything not ending in ".ogg" is read as WAV.
                return info.entry.EndsWith(".ogg", StringComparison.Ordinal) ? AudioClip.FromOgg(info.name, bytes) : AudioClip.FromWav(info.name, bytes);
            }
            catch (FormatException e)
            {
                // The exception text finishes this sentence, as in "is not an Ogg file", hence no
                // colon before it.
                Log.Warning($"Audio clip {info.name} of bundle {bundle.Name} {e.Message}");
                return null;
            }
        }
        if (type == typeof(Texture2D))
        {
            var png = bundle.ReadEntry(info.entry);
            if (png == null) return null;
            try
            {
                return Texture2D.FromPng(info.name, png);
            }
            catch (InvalidDataException e)
            {
                Log.Warning($"Texture {info.name} of bundle {bundle.Name}: {e.Message}");
                return null;
            }
        }
        if (type == typeof(Sprite)) return LoadSprite(bundle, info);
        if (type == typeof(Material)) return LoadMaterial(bundle, info);
        if (type == typeof(Template))
        {
            // A bundle that lists a template nobody built in code holds nothing by that name.
            var template = Templates.Find(info.name);
            if (template == null) Log.Warning($"Template {info.name} of bundle {bundle.Name} has no registered builder.");
            return template;
        }
        return null;
    }

    private static Sprite? LoadSprite(AssetBundle bundle, BundleAssetInfo info)
    {
        // The texture is found by asset name in this same bundle, so a sprite cannot use a texture
        // held by another one. Without it the sprite is null too.
        var texture = bundle.LoadAsset<Texture2D>(info.texture);
        if (texture == null) return null;
        // Packed regions count rows from the bottom; sprites count them from the top.
        var top = texture.Height - info.y - info.height;
        try
        {
            // For a texture 256 high, a region with y 16 and height 32 gets top 256 - 16 - 32 =
            // 208. A range the constructor rejects is logged below.
            return new Sprite(texture, new Rect(info.x, top, info.width, info.height), new Vector2(info.pivotX, info.pivotY), info.pixelsPerUnit, info.name);
        }
        catch (ArgumentOutOfRangeException e)
        {
            Log.Warning($"Sprite {info.name} of bundle {bundle.Name}: {e.Message}");
            return null;
        }
    }

    private static Material? LoadMaterial(AssetBundle bundle, BundleAssetInfo info)
    {
        var bytes = bundle.ReadEntry(info.entry);
        if (bytes == null) return null;
        try
        {
            var d = RecordSerializer.FromJson<MaterialDefinition>(bytes);
            // A name inside the JSON wins over the index name, so the material's name can differ
            // from the one it was loaded by.
            return new Material(d.name.Length > 0 ? d.name : info.name, d.blend, d.effect) { EffectColor = d.effectColor, EffectAmount = d.effectAmount };
        }
        catch (RecordFormatException e)
        {
            Log.Warning($"Material {info.name} of bundle {bundle.Name} is not a valid material: {e.Message}");
            return null;
        }
    }
}

/// <summary>The JSON form of a material asset ("$type": "Material").</summary>
public sealed class MaterialDefinition
{
    /// <summary>
    /// Left empty, the material takes its asset name from the bundle index.
    /// </summary>
    public string name = "";
    public BlendMode blend;
    public ColorEffect effect;
    public Color effectColor = Color.White;
    /// <summary>
    /// Starts at 1 instead of the float default of 0.
    /// </summary>
    public float effectAmount = 1f;
}
