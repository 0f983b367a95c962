using System.Text;

namespace Engine;

/// <summary>Base of configuration records stored as bundle assets; other records reference them by bundle and name.</summary>
public abstract class RecordAsset
{
    public string Name { get; internal set; } = "";

    public string BundleName { get; internal set; } = "";
}

/// <summary>A text asset: the raw bytes of a text (or JSON) entry and their UTF-8 reading.</summary>
public sealed class TextAsset
{
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }

    public byte[] Bytes { get; }

    public string Text => _text ??= Encoding.UTF8.GetString(Bytes);

    public override string ToString() => Text;
}
