using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Saved key-value settings (ints, floats, strings). Changes live in memory until <see cref="Save"/>;
/// a save replaces the file atomically so a crash leaves either the old or the new content.
/// </summary>
public sealed class SettingsStore
{
    private enum Kind : byte { Int, Float, String }

    private readonly struct Entry
    {
        public Entry(int i) { Kind = Kind.Int; Int = i; Float = 0; Text = null; }
        public Entry(float f) { Kind = Kind.Float; Int = 0; Float = f; Text = null; }
        public Entry(string s) { Kind = Kind.String; Int = 0; Float = 0; Text = s; }

        public Kind Kind { get; }
        public int Int { get; }
        public float Float { get; }
        public string? Text { get; }
    }

    private readonly object _gate = new();
    // Saves may come from the main thread, workers and the pause watcher; one temporary file at a time.
    private readonly object _saveGate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private bool _dirty;

    public SettingsStore(string filePath)
    {
        FilePath = filePath;
    }

    public string FilePath { get; }

    /// <summary>Where a file that could not be read was moved to, if that happened on load.</summary>
    public string? SetAsidePath { get; private set; }

    public bool IsDirty
    {
        get { lock (_gate) return _dirty; }
    }

    /// <summary>Test seam: wraps the stream of the temporary file so a test can fail the write half way.</summary>
    internal Func<Stream, Stream>? WrapWriteStream { get; set; }

    /// <summary>Reads the file; a missing file is an empty store, an unreadable one is set aside and gives an empty store.</summary>
    public static SettingsStore Load(string filePath, Action<string>? warn = null)
    {
        var store = new SettingsStore(filePath);
        store.LoadFromDisk(warn ?? (_ => { }));
        return store;
    }

    private void LoadFromDisk(Action<string> warn)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"Saved settings could not be read from {FilePath}: {e.Message}");
            SetAside(warn);
            return;
        }
        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            _entries.Clear();
            warn($"Saved settings file {FilePath} is corrupt ({e.Message}); starting with empty settings.");
            SetAside(warn);
        }
    }

    private void SetAside(Action<string> warn)
    {
        // Keep the unreadable file for inspection; the next save must not destroy it.
        var target = FilePath + ".corrupt";
        for (var n = 1; File.Exists(target); n++) target = FilePath + ".corrupt" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, target);
            SetAsidePath = target;
            warn($"The unreadable settings file was kept as {target}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"The unreadable settings file could not be moved aside: {e.Message}");
        }
    }

    private void Parse(byte[] bytes)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        Expect(ref reader, JsonTokenType.StartObject);
        while (Next(ref reader) != JsonTokenType.EndObject)
        {
            var section = reader.ValueTextEquals("ints"u8) ? Kind.Int
                : reader.ValueTextEquals("floats"u8) ? Kind.Float
                : reader.ValueTextEquals("strings"u8) ? Kind.String
                : throw new FormatException("unknown section " + reader.GetString());
            Expect(ref reader, JsonTokenType.StartObject);
            while (Next(ref reader) != JsonTokenType.EndObject)
            {
                var key = reader.GetString()!;
                Next(ref reader);
                _entries[key] = section switch
                {
                    Kind.Int => new Entry(reader.GetInt32()),
                    Kind.Float => new Entry(ReadFloat(ref reader)),
                    _ => new Entry(reader.GetString() ?? throw new FormatException("null text for " + key)),
                };
            }
        }
        if (reader.Read()) throw new FormatException("content after the settings object");
    }

    private static float ReadFloat(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.String)
            return float.Parse(reader.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture);
        return reader.GetSingle();
    }

    private static JsonTokenType Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new FormatException("unexpected end of the settings file");
        return reader.TokenType;
    }

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType type)
    {
        if (Next(ref reader) != type) throw new FormatException($"expected {type}, found {reader.TokenType}");
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate) _dirty |= _entries.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _dirty |= _entries.Count > 0;
            _entries.Clear();
        }
    }

    /// <summary>A key holding another kind of value reads as the default.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(value));

    public void SetFloat(string key, float value) => Set(key, new Entry(value));

    public void SetString(string key, string value) => Set(key, new Entry(value ?? ""));

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _entries[key] = entry;
            _dirty = true;
        }
    }

    /// <summary>Writes every setting: temporary file, flushed to disk, then renamed over the old file.</summary>
    public void Save()
    {
        lock (_saveGate)
        {
            byte[] content;
            lock (_gate)
            {
                content = Serialize();
                _dirty = false;
            }
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                var temp = FilePath + ".tmp";
                using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    var stream = WrapWriteStream?.Invoke(file) ?? file;
                    stream.Write(content);
                    stream.Flush();
                    file.Flush(flushToDisk: true);
                }
                File.Move(temp, FilePath, overwrite: true);
            }
            catch
            {
                lock (_gate) _dirty = true;
                throw;
            }
        }
    }

    /// <summary>Saves only when something changed since the last save.</summary>
    public void SaveIfDirty()
    {
        if (IsDirty) Save();
    }

    private byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Indented = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            w.WriteStartObject();
            foreach (var (name, kind) in new[] { ("ints", Kind.Int), ("floats", Kind.Float), ("strings", Kind.String) })
            {
                w.WriteStartObject(name);
                foreach (var key in _entries.Keys.Order(StringComparer.Ordinal))
                {
                    var e = _entries[key];
                    if (e.Kind != kind) continue;
                    switch (kind)
                    {
                        case Kind.Int: w.WriteNumber(key, e.Int); break;
                        case Kind.Float:
                            if (float.IsFinite(e.Float)) w.WriteNumber(key, e.Float);
                            else w.WriteString(key, e.Float.ToString(CultureInfo.InvariantCulture));
                            break;
                        default: w.WriteString(key, e.Text); break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
