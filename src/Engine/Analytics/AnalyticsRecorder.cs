using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>One call that reached an analytics service, as it stood at the moment of the call.</summary>
public sealed record AnalyticsCall(DateTime Time, string Service, string Kind, string Name, JsonNode? Payload)
{
    public string ToJsonLine()
    {
        var line = new JsonObject
        {
            ["time"] = Time.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            ["service"] = Service,
            ["kind"] = Kind,
            ["name"] = Name,
            ["payload"] = Payload?.DeepClone(),
        };
        return line.ToJsonString();
    }

    public static AnalyticsCall FromJsonLine(string line)
    {
        var node = JsonNode.Parse(line)?.AsObject() ?? throw new JsonException("an analytics line must be an object");
        return new AnalyticsCall(
            DateTime.Parse((string)node["time"]!, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind),
            (string)node["service"]!, (string)node["kind"]!, (string)node["name"]!, node["payload"]?.DeepClone());
    }

    /// <summary>The payload as JSON text, for comparisons in tests and in the log file.</summary>
    public string PayloadText => Payload?.ToJsonString() ?? "null";
}

/// <summary>
/// Where the desktop stand-ins of the analytics services put what they are told: in memory for
/// tests and, when a file is named, one JSON line per call. Nothing leaves the machine.
/// </summary>
public sealed class AnalyticsRecorder
{
    private readonly List<AnalyticsCall> _calls = new();
    private readonly object _gate = new();
    private readonly Func<DateTime> _now;
    private bool _fileFailed;

    public AnalyticsRecorder(string? recordFile = null, Func<DateTime>? now = null)
    {
        RecordFile = recordFile;
        _now = now ?? (() => DateTime.UtcNow);
    }

    /// <summary>Full path of the JSON-lines file, or null to keep records in memory only.</summary>
    public string? RecordFile { get; }

    public IReadOnlyList<AnalyticsCall> Calls
    {
        get { lock (_gate) return _calls.ToArray(); }
    }

    public IReadOnlyList<AnalyticsCall> For(string service)
    {
        lock (_gate) return _calls.Where(c => c.Service == service).ToArray();
    }

    public void Clear()
    {
        lock (_gate) _calls.Clear();
    }

    /// <summary>Copies <paramref name="payload"/> now: callers reuse and change the same maps on their next call.</summary>
    public void Record(string service, string kind, string name, object? payload = null)
    {
        var call = new AnalyticsCall(_now(), service, kind, name ?? "", Snapshot(payload));
        lock (_gate)
        {
            _calls.Add(call);
            if (RecordFile == null || _fileFailed) return;
            try
            {
                File.AppendAllText(RecordFile, call.ToJsonLine() + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Analytics never fails the game: say so once and keep recording in memory.
                _fileFailed = true;
                Log.Warning($"Analytics records cannot be written to {RecordFile}: {e.Message}");
            }
        }
    }

    /// <summary>A deep copy of a payload of texts, numbers, flags, maps and lists as JSON nodes.</summary>
    public static JsonNode? Snapshot(object? value) => value switch
    {
        null => null,
        JsonNode node => node.DeepClone(),
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        float f => JsonValue.Create(f),
        double d => JsonValue.Create(d),
        decimal m => JsonValue.Create(m),
        IEnumerable<KeyValuePair<string, object?>> map => SnapshotMap(map),
        IEnumerable<KeyValuePair<string, string?>> texts => SnapshotMap(texts.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value))),
        IEnumerable list and not string => new JsonArray(list.Cast<object?>().Select(Snapshot).ToArray()),
        _ => JsonValue.Create(value.ToString()),
    };

    private static JsonObject SnapshotMap(IEnumerable<KeyValuePair<string, object?>> map)
    {
        var o = new JsonObject();
        foreach (var (key, v) in map) o[key ?? ""] = Snapshot(v);
        return o;
    }
}
