using System.Text.Encodings.Web;
using System.Text.Json;

namespace LocalServer.Data;

/// <summary>Chat-log entries as the team status carries them, and the date code the game reads its times in.</summary>
public static class MessageJson
{
    private const long KindUtc = 1L << 62;
    private const long TickBits = 0x3FFF_FFFF_FFFF_FFFF;

    public static readonly JsonSerializerOptions Wire = new() { IncludeFields = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Ticks since year one in the low 62 bits, UTC marked in bit 62.</summary>
    public static long DateCode(DateTime utc) => utc.ToUniversalTime().Ticks | KindUtc;

    /// <summary>The instant of a date code; null when its ticks are past the last representable time.</summary>
    public static DateTime? FromDateCode(long code)
    {
        var ticks = code & TickBits;
        return ticks <= DateTime.MaxValue.Ticks ? new DateTime(ticks, DateTimeKind.Utc) : null;
    }

    public static string Meta(MessageRow m) => m.Kind switch
    {
        0 => JsonSerializer.Serialize(new { text = m.Text, abuse = m.Marks }, Wire),
        2 => JsonSerializer.Serialize(new { donatorsId = m.Marks }, Wire),
        _ => m.Text,
    };

    public static string Entry(MessageRow m) =>
        JsonSerializer.Serialize(new { type = m.Kind, senderId = m.SenderId, createTime = DateCode(m.CreatedAt), meta = Meta(m) }, Wire);

    /// <summary>An entry's text back into its parts; what cannot be read stays as plain text of a chat line.</summary>
    public static MessageRow Parse(string entry)
    {
        try
        {
            using var doc = JsonDocument.Parse(entry);
            var root = doc.RootElement;
            var kind = root.TryGetProperty("type", out var k) && k.TryGetInt32(out var kv) ? kv : 0;
            var sender = root.TryGetProperty("senderId", out var s) && s.TryGetInt64(out var sv) ? sv : 0;
            var created = root.TryGetProperty("createTime", out var c) && c.TryGetInt64(out var cv) ? FromDateCode(cv) ?? DateTime.UnixEpoch : DateTime.UnixEpoch;
            var meta = root.TryGetProperty("meta", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "";
            var text = meta;
            IReadOnlyList<long> marks = [];
            if (kind is 0 or 2 && meta.Length > 0)
            {
                try
                {
                    using var inner = JsonDocument.Parse(meta);
                    if (kind == 0 && inner.RootElement.TryGetProperty("text", out var t)) text = t.GetString() ?? "";
                    var list = kind == 0 ? "abuse" : "donatorsId";
                    if (inner.RootElement.TryGetProperty(list, out var a) && a.ValueKind == JsonValueKind.Array)
                        marks = a.EnumerateArray().Where(x => x.TryGetInt64(out _)).Select(x => x.GetInt64()).ToArray();
                    if (kind == 2) text = "";
                }
                catch (JsonException)
                {
                }
            }
            return new MessageRow(0, 0, kind, sender, created, text, marks);
        }
        catch (JsonException)
        {
            return new MessageRow(0, 0, 0, 0, DateTime.UnixEpoch, entry, []);
        }
    }
}
