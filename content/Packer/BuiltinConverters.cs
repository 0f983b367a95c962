/*
 * Turns the common source formats into bundle assets: each converter claims files by name or
 * extension, checks the content as far as packing needs, and hands it to the bundle builder. The
 * packer uses the first converter that accepts a file, so the sprite sheet converter has to be
 * asked before the JSON one, whose extension its files share. A sheet's content is read while its
 * PNG is converted; its own converter only makes sure that the PNG exists. Failed checks become
 * PackExceptions carrying the source's display path.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using Engine;

namespace Packer;

/// <summary>JSON records. An optional top-level "$type" names the record type the asset must be loaded as.</summary>
public sealed class JsonRecordConverter : ISourceConverter
{
    public bool CanConvert(SourceFile file) => file.Extension == ".json";

    public void Convert(SourceFile file, IBundleBuilder bundle)
    {
        // ReadAllText has dropped any byte-order mark, which the JSON reader would refuse, so
        // these bytes are clean to parse and to store.
        var bytes = Encoding.UTF8.GetBytes(file.ReadAllText());
        var type = "";
        try
        {
            var reader = new Utf8JsonReader(bytes);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                throw file.Error("must hold one JSON object");
            // Walks the top-level properties only, because Skip jumps over a nested object or
            // array. {"a":{"$type":"X"},"$type":"Y"} gives Y, and of two top-level "$type" entries
            // the last counts.
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isType = reader.ValueTextEquals("$type"u8);
                reader.Read();
                if (isType)
                {
                    if (reader.TokenType != JsonTokenType.String) throw file.Error("\"$type\" must be a text");
                    type = reader.GetString() ?? "";
                }
                reader.Skip();
            }
            // The loop ends on the root's closing brace; this further read makes the reader check
            // that only white space follows.
            if (reader.Read()) throw file.Error("has content after its JSON object");
        }
        catch (JsonException e)
        {
            throw file.Error($"is not valid JSON: {e.Message}", e);
        }
        // The bytes are stored whole, with "$type" still in them.
        bundle.AddRecord(file, file.BaseName, type, bytes);
    }
}

/// <summary>Layout of sprites cut from one texture, in the file "name.sprites.json" beside "name.png".</summary>
public sealed class SpriteSheet
{
    /// <summary>
    /// A value of 0 is replaced by PngConverter.DefaultPixelsPerUnit when the sheet is read.
    /// </summary>
    public float pixelsPerUnit;
    public List<SpriteRect> sprites = new();
}

/// <summary>
/// A rectangle in texture pixels. BundleBuilder.Validate later requires it to have a size and to
/// lie inside the texture.
/// </summary>
public sealed class SpriteRect
{
    public string name = "";
    public int x;
    public int y;
    public int width;
    public int height;
    public float pivotX = 0.5f;
    public float pivotY = 0.5f;
}

/// <summary>PNG textures. Each gives a sprite of the whole picture under its own name, plus any listed in its sprite sheet.</summary>
public sealed class PngConverter : ISourceConverter
{
    public const float DefaultPixelsPerUnit = 100f;
    public const string SheetSuffix = ".sprites.json";

    public bool CanConvert(SourceFile file) => file.Extension == ".png";

    public void Convert(SourceFile file, IBundleBuilder bundle)
    {
        var bytes = file.ReadAllBytes();
        var (width, height) = ReadSize(file, bytes);
        bundle.AddTexture(file, file.BaseName, bytes, width, height);

        var sheetPath = Path.Combine(Path.GetDirectoryName(file.FullPath)!, file.BaseName + SheetSuffix);
        var sheet = new SpriteSheet { pixelsPerUnit = DefaultPixelsPerUnit };
        // Follows the sheet once one is found, so an error in a listed sprite names the sheet and
        // not the picture.
        var sheetFile = file;
        if (File.Exists(sheetPath))
        {
            sheetFile = new SourceFile(file.BundleName, sheetPath, Path.Combine(Path.GetDirectoryName(file.DisplayPath) ?? "", file.BaseName + SheetSuffix));
            try
            {
                sheet = RecordSerializer.FromJson<SpriteSheet>(sheetFile.ReadAllText());
            }
            catch (RecordFormatException e)
            {
                throw sheetFile.Error(e.Message, e);
            }
            // Only 0 means the default; a negative value goes on to AddSprite, which refuses it.
            if (sheet.pixelsPerUnit == 0) sheet.pixelsPerUnit = DefaultPixelsPerUnit;
        }
        // A sheet entry with the picture's own name takes the place of the whole-picture sprite.
        // Adding both would fail as a duplicate. The sheet's pixelsPerUnit applies to the
        // whole-picture sprite too.
        if (!sheet.sprites.Any(s => s.name == file.BaseName))
            bundle.AddSprite(file, file.BaseName, file.BaseName, 0, 0, width, height, 0.5f, 0.5f, sheet.pixelsPerUnit);
        foreach (var s in sheet.sprites)
            bundle.AddSprite(sheetFile, s.name, file.BaseName, s.x, s.y, s.width, s.height, s.pivotX, s.pivotY, sheet.pixelsPerUnit);
    }

    internal static (int Width, int Height) ReadSize(SourceFile file, byte[] bytes)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        // 33 bytes are the 8-byte signature plus a full IHDR chunk: 4 length, 4 type, 13 data and
        // 4 checksum. The fixed offsets below rely on this length.
        if (bytes.Length < 33 || !bytes.AsSpan(0, 8).SequenceEqual(signature))
            throw file.Error("is not a PNG file (bad signature)");
        if (!bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            throw file.Error("is not a PNG file (no IHDR chunk first)");
        // Width and height open the IHDR data at offset 16, after signature, length and type, high
        // byte first: 00 00 01 00 is 256.
        var width = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16));
        var height = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20));
        // The sizes are read as signed numbers, so one with its top bit set turns negative and is
        // refused here.
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
            throw file.Error($"has an unusable picture size {width}x{height}");
        return (width, height);
    }
}

/// <summary>The sprite sheets are read together with their textures.</summary>
public sealed class SpriteSheetConverter : ISourceConverter
{
    public bool CanConvert(SourceFile file) => file.FileName.EndsWith(PngConverter.SheetSuffix, StringComparison.OrdinalIgnoreCase);

    public void Convert(SourceFile file, IBundleBuilder bundle)
    {
        // Swaps the whole suffix, so "hero.sprites.json" looks for "hero.png" in the same folder.
        // Nothing is added to the bundle here.
        var png = file.FullPath[..^PngConverter.SheetSuffix.Length] + ".png";
        if (!File.Exists(png)) throw file.Error("is a sprite sheet without its texture " + Path.GetFileName(png));
    }
}

/// <summary>WAV (PCM) and OGG audio clips.</summary>
public sealed class AudioConverter : ISourceConverter
{
    public bool CanConvert(SourceFile file) => file.Extension is ".wav" or ".ogg";

    public void Convert(SourceFile file, IBundleBuilder bundle)
    {
        var bytes = file.ReadAllBytes();
        if (file.Extension == ".ogg")
        {
            if (bytes.Length < 4 || !bytes.AsSpan(0, 4).SequenceEqual("OggS"u8)) throw file.Error("is not an Ogg file");
        }
        else
        {
            try
            {
                // Called for its FormatException alone; the header it reads is not kept.
                Engine.WavReader.ReadHeader(bytes);
            }
            catch (FormatException e)
            {
                throw file.Error(e.Message, e);
            }
        }
        // The extension is passed on because it ends the entry name, by which WriteZip picks the
        // compression. "hit.wav" and "hit.ogg" in one bundle clash, as both are the audio clip
        // "hit".
        bundle.AddAudioClip(file, file.BaseName, file.Extension, bytes);
    }
}

/// <summary>Plain text assets.</summary>
public sealed class TextConverter : ISourceConverter
{
    public bool CanConvert(SourceFile file) => file.Extension == ".txt";

    public void Convert(SourceFile file, IBundleBuilder bundle) => bundle.AddText(file, file.BaseName, file.ReadAllText());
}

/// <summary>"templates.list": the names of the templates (built in code) that this bundle holds, one per line.</summary>
public sealed class TemplateListConverter : ISourceConverter
{
    public const string FileName = "templates.list";

    public bool CanConvert(SourceFile file) => file.FileName.Equals(FileName, StringComparison.OrdinalIgnoreCase);

    public void Convert(SourceFile file, IBundleBuilder bundle)
    {
        var lines = file.ReadAllText().Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Trim also removes the carriage return that Windows line ends leave after the split.
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            bundle.AddTemplate(file, line);
        }
    }
}
