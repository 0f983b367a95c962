/*
 * Turns the asset list into files on disk, one folder per bundle. WriteAll first draws and encodes
 * the sheets in parallel, then walks the results one at a time in input order, writing files by
 * asset kind and passing sheets to the review page. WriteSheet stores a texture with its cut list,
 * and WriteRecord stores the JSON records. Each sheet is created in the parallel step but disposed
 * in the writing loop, so its bitmaps are usable only inside that case's using block.
 */
using System.Text.Json;
using SkiaSharp;
using ArtTool.Art;

namespace ArtTool.Output;

/// <summary>Writes every asset as the packer's source files: one folder per bundle; a sheet PNG with its
/// ".sprites.json" cut list; collections as JSON records that name their sprites by bundle and asset.</summary>
public static class ContentWriter
{
    /// <summary>World units are sized for a camera that shows 10 units over the 1920-pixel reference height.</summary>
    public const float ReferencePixelsPerUnit = 192f;

    /// <summary>
    /// Keeps a collection's texture name distinct from the record that carries the plain collection
    /// name.
    /// </summary>
    public const string SheetSuffix = "Sheet";

    static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    /// <summary>
    /// The index is the sprite's position in its collection: "gem" and 3 give "gem_3", so
    /// reordering the sprites renames them.
    /// </summary>
    public static string SpriteName(string collection, int index) => $"{collection}_{index}";

    public static void WriteAll(IEnumerable<AssetDef> assets, string bundlesDir, float scale, ContactSheet? review)
    {
        // drawing and encoding run in parallel; writing and the review page keep the catalogue's order
        var prepared = assets.AsParallel().AsOrdered().Select(a =>
        {
            // Asset kinds without a picture get null here and go through the writing loop as plain
            // records.
            var sheet = a switch
            {
                SpriteCollectionDef sc => SpriteSheet.Pack(sc.Sprites, scale),
                PictureDef p => SpriteSheet.Pack(new[] { p.Sprite }, scale),
                _ => null,
            };
            byte[]? png = null;
            // ToArray copies the encoded bytes, so the encoder's data can be released at once.
            if (sheet != null) using (var data = sheet.Bitmap.Encode(SKEncodedImageFormat.Png, 100)) png = data.ToArray();
            return (Asset: a, Sheet: sheet, Png: png);
        });
        // The query is lazy: this loop starts the parallel work, and enumerating it a second time
        // would draw every sheet again.
        foreach (var (asset, prepSheet, png) in prepared)
        {
            var dir = Path.Combine(bundlesDir, asset.Bundle);
            Directory.CreateDirectory(dir);
            switch (asset)
            {
                case SpriteCollectionDef sc:
                    // The sheet is not null because the switch above packs one for this same type.
                    using (var sheet = prepSheet!)
                    {
                        // One list of names feeds both the cut list and the record, so the
                        // record's references match the sprites on the sheet.
                        var names = Enumerable.Range(0, sc.Sprites.Count).Select(i => sc.NamedSprites ? sc.Sprites[i].Name : SpriteName(sc.Name, i)).ToList();
                        WriteSheet(dir, sc.Name + SheetSuffix, names, sheet, png!, scale);
                        WriteRecord(dir, sc.Name, new Dictionary<string, object>
                        {
                            ["$type"] = "SpriteCollection",
                            ["_collection"] = names.Select(n => new { bundle = asset.Bundle, asset = n }).ToArray(),
                        });
                        // Must stay inside the using block, since the review page copies its
                        // thumbnails from the live sheet.
                        review?.Add(sc.Name, sheet, sc.NamedSprites);
                    }
                    break;
                case PictureDef pic:
                    using (var sheet = prepSheet!)
                    {
                        // A picture has no record of its own, so its texture keeps the plain name
                        // without the suffix.
                        WriteSheet(dir, pic.Name, new[] { pic.Name }, sheet, png!, scale);
                        review?.AddPicture(pic.Bundle + "/" + pic.Name, sheet);
                    }
                    break;
                case RecordDef rd:
                    WriteRecord(dir, rd.Name, rd.Record);
                    break;
                case ColorCollectionDef cc:
                    WriteRecord(dir, cc.Name, new Dictionary<string, object>
                    {
                        ["$type"] = "ColorCollection",
                        ["_collection"] = cc.Colors.Select(ColorRecord).ToArray(),
                    });
                    break;
                case MaterialCollectionDef mc:
                    WriteRecord(dir, mc.Name, new Dictionary<string, object>
                    {
                        ["$type"] = "MatericalCollection",
                        ["_collection"] = mc.Materials.Select(m => new { name = m.Name, blend = m.Blend, effect = m.Effect, effectColor = ColorRecord(m.Color), effectAmount = m.Amount }).ToArray(),
                    });
                    break;
            }
        }
    }

    /// <summary>
    /// Channels go from 0-255 to 0-1 with four decimals: 128 becomes 0.502.
    /// </summary>
    public static object ColorRecord(SKColor c) => new { r = Round(c.Red / 255f), g = Round(c.Green / 255f), b = Round(c.Blue / 255f), a = Round(c.Alpha / 255f) };
    static float Round(float v) => MathF.Round(v, 4);

    /// <summary>
    /// The object parameter makes the serializer use the runtime type, so dictionaries and
    /// anonymous objects both write their contents. The folder must exist, and a file of the same
    /// name is overwritten.
    /// </summary>
    public static void WriteRecord(string dir, string name, object record)
        => File.WriteAllText(Path.Combine(dir, name + ".json"), JsonSerializer.Serialize(record, Json));

    /// <summary>
    /// spriteNames must follow the order of sheet.Sprites, which is the order of the definitions
    /// and not that of the packing.
    /// </summary>
    static void WriteSheet(string dir, string textureName, IReadOnlyList<string> spriteNames, SpriteSheet sheet, byte[] png, float scale)
    {
        File.WriteAllBytes(Path.Combine(dir, textureName + ".png"), png);
        // The sheet measures Y from the top, so the cut list flips it: in a sheet 100 high, a
        // sprite at Y 10 with height 30 gets y = 60.
        int h = sheet.Bitmap.Height;
        // The file holds a single pixelsPerUnit, taken from the first sprite, so the sprites of
        // one sheet need the same Resolution. At scale 0.5 and Resolution 1 it is 96.
        var desc = new
        {
            pixelsPerUnit = ReferencePixelsPerUnit * scale * (sheet.Sprites.Count > 0 ? sheet.Sprites[0].Def.Resolution : 1f),
            // regions are measured from the texture's bottom-left corner
            sprites = sheet.Sprites.Select((s, i) => new
            {
                name = spriteNames[i],
                x = s.X,
                y = h - s.Y - s.Bitmap.Height,
                width = s.Bitmap.Width,
                height = s.Bitmap.Height,
                pivotX = s.Def.PivotX,
                pivotY = s.Def.PivotY,
            }).ToArray(),
        };
        File.WriteAllText(Path.Combine(dir, textureName + ".sprites.json"), JsonSerializer.Serialize(desc, Json));
    }
}
