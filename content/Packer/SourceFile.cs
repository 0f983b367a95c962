using System.Text;

namespace Packer;

/// <summary>A packing failure that names the source file and what is wrong with it.</summary>
public sealed class PackException : Exception
{
    public PackException(string file, string problem, Exception? inner = null)
        : base($"{file}: {problem}", inner)
    {
        File = file;
        Problem = problem;
    }

    public string File { get; }

    public string Problem { get; }
}

/// <summary>One source file offered to the converters.</summary>
public sealed class SourceFile
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public SourceFile(string bundleName, string fullPath, string displayPath)
    {
        BundleName = bundleName;
        FullPath = fullPath;
        DisplayPath = displayPath;
    }

    public string BundleName { get; }

    public string FullPath { get; }

    /// <summary>The path shown in messages (relative to the content folder where possible).</summary>
    public string DisplayPath { get; }

    public string FileName => Path.GetFileName(FullPath);

    /// <summary>The file name without its last extension, which is the asset name by default.</summary>
    public string BaseName => Path.GetFileNameWithoutExtension(FullPath);

    public string Extension => Path.GetExtension(FullPath).ToLowerInvariant();

    public byte[] ReadAllBytes() => File.ReadAllBytes(FullPath);

    /// <summary>The text in UTF-8 (a leading byte-order mark is dropped); invalid UTF-8 is a packing error.</summary>
    public string ReadAllText()
    {
        var bytes = ReadAllBytes();
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        try
        {
            return StrictUtf8.GetString(span);
        }
        catch (DecoderFallbackException e)
        {
            throw Error("is not valid UTF-8 text", e);
        }
    }

    public PackException Error(string problem, Exception? inner = null) => new(DisplayPath, problem, inner);
}

/// <summary>Turns source files into bundle assets. Converters registered with the packer are asked before the built-in ones.</summary>
public interface ISourceConverter
{
    bool CanConvert(SourceFile file);

    /// <summary>Adds the file's assets to the bundle; throws <see cref="PackException"/> for a malformed file.</summary>
    void Convert(SourceFile file, IBundleBuilder bundle);
}

/// <summary>What converters can put into a bundle.</summary>
public interface IBundleBuilder
{
    string BundleName { get; }

    /// <summary>A JSON record; <paramref name="typeName"/> is the simple name of the record type, or empty for any.</summary>
    void AddRecord(SourceFile source, string name, string typeName, byte[] utf8Json);

    void AddTexture(SourceFile source, string name, byte[] png, int width, int height);

    void AddSprite(SourceFile source, string name, string texture, int x, int y, int width, int height, float pivotX, float pivotY, float pixelsPerUnit);

    void AddAudioClip(SourceFile source, string name, string extension, byte[] bytes);

    void AddText(SourceFile source, string name, string text);

    void AddTemplate(SourceFile source, string name);
}
