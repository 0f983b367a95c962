using System.Globalization;
using System.Text;
using System.Text.Json;
using SkiaSharp;
using ArtTool.Art;

namespace ArtTool.Output;

/// <summary>Writes every picture asset as a sheet PNG with a JSON description, and colour/material lists as JSON.</summary>
public static class ContentWriter
{
    /// <summary>World units are sized for a camera that shows 10 units over the 1920-pixel reference height.</summary>
    public const float ReferencePixelsPerUnit = 192f;

    static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    public static void WriteAll(IEnumerable<AssetDef> assets, string outDir, float scale, ContactSheet? review)
    {
        foreach (var asset in assets)
        {
            var dir = Path.Combine(outDir, asset.Bundle);
            Directory.CreateDirectory(dir);
            switch (asset)
            {
                case SpriteCollectionDef sc:
                    using (var sheet = SpriteSheet.Pack(sc.Sprites, scale))
                    {
                        WriteSheet(dir, sc.Name, "SpriteCollection", sheet, scale);
                        review?.Add(sc.Name, sheet);
                    }
                    break;
                case PictureDef pic:
                    using (var sheet = SpriteSheet.Pack(new[] { pic.Sprite }, scale))
                    {
                        WriteSheet(dir, pic.Name, "Sprite", sheet, scale);
                        review?.Add(pic.Bundle + "/" + pic.Name, sheet);
                    }
                    break;
                case ColorCollectionDef cc:
                    File.WriteAllText(Path.Combine(dir, cc.Name + ".json"), JsonSerializer.Serialize(new
                    {
                        type = "ColorCollection",
                        name = cc.Name,
                        _collection = cc.Colors.Select(ColorRecord).ToArray(),
                    }, Json));
                    break;
                case MaterialCollectionDef mc:
                    File.WriteAllText(Path.Combine(dir, mc.Name + ".json"), JsonSerializer.Serialize(new
                    {
                        type = "MatericalCollection",
                        name = mc.Name,
                        _collection = mc.Materials.Select(m => new { name = m.Name, shader = m.Shader, color = ColorRecord(m.Color), strength = m.Strength }).ToArray(),
                    }, Json));
                    break;
            }
        }
    }

    static object ColorRecord(SKColor c) => new { r = Round(c.Red / 255f), g = Round(c.Green / 255f), b = Round(c.Blue / 255f), a = Round(c.Alpha / 255f) };
    static float Round(float v) => MathF.Round(v, 4);

    static void WriteSheet(string dir, string name, string type, SpriteSheet sheet, float scale)
    {
        using (var data = sheet.Bitmap.Encode(SKEncodedImageFormat.Png, 100))
        using (var fs = File.Create(Path.Combine(dir, name + ".png")))
            data.SaveTo(fs);
        var desc = new
        {
            type,
            name,
            texture = name + ".png",
            width = sheet.Bitmap.Width,
            height = sheet.Bitmap.Height,
            pixelsPerUnit = ReferencePixelsPerUnit * scale,
            sprites = sheet.Sprites.Select(s => new
            {
                name = s.Def.Name,
                x = s.X,
                y = s.Y,
                w = s.Bitmap.Width,
                h = s.Bitmap.Height,
                pivotX = s.Def.PivotX,
                pivotY = s.Def.PivotY,
            }).ToArray(),
        };
        File.WriteAllText(Path.Combine(dir, name + ".json"), JsonSerializer.Serialize(desc, Json));
    }
}
