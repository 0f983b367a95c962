using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Game.Online;

/// <summary>The envelope of every team-channel message, both ways: a method name and its content as text.</summary>
public readonly struct RealTimeMessage
{
    public readonly string methodName;
    public readonly string data;

    public RealTimeMessage(string methodName, string data)
    {
        this.methodName = methodName ?? string.Empty;
        this.data = data ?? string.Empty;
    }

    public string MethodName => methodName ?? string.Empty;

    public string Data => data ?? string.Empty;

    // Quotes and "&" stay readable: the content is no web page, and a record's JSON inside data stays short.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, Indented = false };

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Compact UTF-8 JSON, methodName first.</summary>
    public byte[] ToBytes()
    {
        var buffer = new ArrayBufferWriter<byte>(64 + Data.Length);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("methodName", MethodName);
            writer.WriteString("data", Data);
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Reads an incoming envelope; raises on anything that is not one.</summary>
    public static RealTimeMessage FromBytes(byte[] bytes)
    {
        var text = StrictUtf8.GetString(bytes);
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("A team-channel message is not a JSON object.");
        if (!root.TryGetProperty("methodName", out var name) || name.ValueKind != JsonValueKind.String)
            throw new FormatException("A team-channel message has no method name.");
        if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.String)
            throw new FormatException("A team-channel message has no text content.");
        return new RealTimeMessage(name.GetString()!, data.GetString()!);
    }
}
