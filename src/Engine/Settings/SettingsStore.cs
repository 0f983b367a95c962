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
    internal enum Kind : byte { Int, Float, String }

    internal readonly struct Entry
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
    // Keys set or deleted since the last save: what a change written as one carries in its journal.
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    private bool _dirty;
    private int _holdThread;
    private int _holdDepth;
    private bool _heldSaveWanted;

    public SettingsStore(string filePath)
    {
        FilePath = filePath;
    }

    public string FilePath { get; }

    /// <summary>Where a file that could not be read was moved to, if that happened on load.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>A second copy every save writes after the file itself; what a damaged file is recovered from.</summary>
    public string LastGoodPath => FilePath + ".last";

    private string TemporaryPath => FilePath + ".tmp";

    /// <summary>Keys a damaged file's set-aside copy or the last good copy gave back, on load.</summary>
    public int RecoveredCount { get; private set; }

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
        // A save killed before its rename left the temporary file: whole and newer when the main file is
        // gone (killed between the two renames), else of no use.
        if (File.Exists(TemporaryPath))
        {
            if (!File.Exists(FilePath) && TryRead(TemporaryPath, out var fromTemp, out _))
            {
                TryMove(TemporaryPath, FilePath, warn);
                Take(fromTemp);
                return;
            }
            TryDelete(TemporaryPath, warn);
        }
        if (!File.Exists(FilePath))
        {
            if (File.Exists(LastGoodPath) && TryRead(LastGoodPath, out var last, out _))
            {
                Take(last);
                RecoveredCount = last.Count;
                warn($"Saved settings {FilePath} were missing; the last good copy was read instead.");
                SaveRecovered(warn);
            }
            return;
        }
        if (TryRead(FilePath, out var entries, out var problem))
        {
            Take(entries);
            return;
        }
        warn($"Saved settings file {FilePath} is corrupt ({problem}); recovering what can be read.");
        // What the damaged file still holds is newer than the last good copy, which fills in the rest.
        var salvaged = new Dictionary<string, Entry>(StringComparer.Ordinal);
        try
        {
            ParseInto(File.ReadAllBytes(FilePath), salvaged);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException) { }
        SetAside(warn);
        if (File.Exists(LastGoodPath) && TryRead(LastGoodPath, out var lastGood, out _))
        {
            foreach (var (key, entry) in lastGood) salvaged.TryAdd(key, entry);
        }
        Take(salvaged);
        RecoveredCount = salvaged.Count;
        warn($"{salvaged.Count} saved settings were recovered from the damaged file and the last good copy.");
        SaveRecovered(warn);
    }

    private void Take(Dictionary<string, Entry> entries)
    {
        foreach (var (key, entry) in entries) _entries[key] = entry;
    }

    private void SaveRecovered(Action<string> warn)
    {
        try
        {
            Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"The recovered settings could not be written: {e.Message}");
        }
    }

    private static bool TryRead(string path, out Dictionary<string, Entry> entries, out string problem)
    {
        entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        try
        {
            ParseInto(File.ReadAllBytes(path), entries);
            problem = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    private static void TryMove(string from, string to, Action<string> warn)
    {
        try { File.Move(from, to, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { warn($"{from} could not be moved to {to}: {e.Message}"); }
    }

    private static void TryDelete(string path, Action<string> warn)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { warn($"The left-over {path} could not be removed: {e.Message}"); }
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

    // Fills entries as it reads, so a damaged text gives back what came before the damage.
    private static void ParseInto(byte[] bytes, Dictionary<string, Entry> entries)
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
                entries[key] = section switch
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
        lock (_gate)
        {
            if (_entries.Remove(key))
            {
                _dirty = true;
                _unsaved.Add(key);
            }
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _dirty |= _entries.Count > 0;
            _unsaved.UnionWith(_entries.Keys);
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
            _unsaved.Add(key);
            _dirty = true;
        }
    }

    /// <summary>Writes every setting: temporary file, flushed to disk, then renamed over the old file.</summary>
    public void Save() => Save(heldToo: false);

    private void Save(bool heldToo)
    {
        lock (_saveGate)
        {
            if (!heldToo && _holdDepth > 0 && _holdThread == Environment.CurrentManagedThreadId)
            {
                // Written with the rest of the change it belongs to.
                _heldSaveWanted = true;
                return;
            }
            byte[] content;
            string[] unsaved;
            lock (_gate)
            {
                content = Serialize();
                unsaved = [.. _unsaved];
                _unsaved.Clear();
                _dirty = false;
            }
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath));
                if (!string.IsNullOrEmpty(dir)) PrivateFiles.CreateFolder(dir);
                var temp = TemporaryPath;
                using (var file = new FileStream(temp, PrivateFiles.WriteOptions(FileMode.Create)))
                {
                    var stream = WrapWriteStream?.Invoke(file) ?? file;
                    stream.Write(content);
                    stream.Flush();
                    file.Flush(flushToDisk: true);
                }
                SaveSteps.Passed("settings written");
                File.Move(temp, FilePath, overwrite: true);
                SaveSteps.Passed("settings renamed");
                // A second copy of the same content: should the file be damaged later (a crash of the file
                // system), the timers and flags come back as they were, not as an older save had them.
                using (var copy = new FileStream(temp, PrivateFiles.WriteOptions(FileMode.Create)))
                {
                    copy.Write(content);
                    copy.Flush(flushToDisk: true);
                }
                File.Move(temp, LastGoodPath, overwrite: true);
                SaveSteps.Passed("last good copy written");
            }
            catch
            {
                lock (_gate)
                {
                    _dirty = true;
                    _unsaved.UnionWith(unsaved);
                }
                throw;
            }
        }
    }

    /// <summary>
    /// Until disposed, this thread's saves are held back (and other threads' saves wait), so a change that
    /// spans files can write the settings it touched together with the rest.
    /// </summary>
    public SaveHold HoldSaves()
    {
        Monitor.Enter(_saveGate);
        if (_holdDepth++ == 0)
        {
            _holdThread = Environment.CurrentManagedThreadId;
            _heldSaveWanted = false;
        }
        return new SaveHold(this);
    }

    public sealed class SaveHold : IDisposable
    {
        private SettingsStore? _store;

        internal SaveHold(SettingsStore store) => _store = store;

        /// <summary>Something asked for a save while held.</summary>
        public bool SaveWanted => _store?._heldSaveWanted ?? false;

        /// <summary>The held save, written now by the holder.</summary>
        public void SaveNow()
        {
            if (_store == null) return;
            _store._heldSaveWanted = false;
            _store.Save(heldToo: true);
        }

        public void Dispose()
        {
            var store = _store;
            if (store == null) return;
            _store = null;
            store._holdDepth--;
            Monitor.Exit(store._saveGate);
        }
    }

    /// <summary>The keys set or deleted since the last save, with their values now.</summary>
    public Entries UnsavedEntries()
    {
        lock (_gate)
        {
            var set = new List<(string, Entry)>();
            var deleted = new List<string>();
            foreach (var key in _unsaved.Order(StringComparer.Ordinal))
            {
                if (_entries.TryGetValue(key, out var e)) set.Add((key, e));
                else deleted.Add(key);
            }
            return Entries.Of(set, deleted);
        }
    }

    public sealed class Entries
    {
        private readonly List<(string Key, Entry Value)> _set;
        private readonly List<string> _deleted;

        private Entries(List<(string, Entry)> set, List<string> deleted)
        {
            _set = set;
            _deleted = deleted;
        }

        internal static Entries Of(List<(string, Entry)> set, List<string> deleted) => new(set, deleted);

        public int Count => _set.Count + _deleted.Count;

        public void WriteTo(Utf8JsonWriter w)
        {
            w.WriteStartObject();
            foreach (var (name, kind) in new[] { ("ints", Kind.Int), ("floats", Kind.Float), ("strings", Kind.String) })
            {
                w.WriteStartObject(name);
                foreach (var (key, e) in _set)
                {
                    if (e.Kind != kind) continue;
                    WriteEntry(w, key, e);
                }
                w.WriteEndObject();
            }
            w.WriteStartArray("deleted");
            foreach (var key in _deleted) w.WriteStringValue(key);
            w.WriteEndArray();
            w.WriteEndObject();
        }
    }

    /// <summary>Sets what <see cref="Entries.WriteTo"/> wrote (a journal being completed).</summary>
    public void Apply(JsonElement entries)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, JsonElement>
        {
            ["ints"] = entries.GetProperty("ints"),
            ["floats"] = entries.GetProperty("floats"),
            ["strings"] = entries.GetProperty("strings"),
        });
        var parsed = new Dictionary<string, Entry>(StringComparer.Ordinal);
        ParseInto(bytes, parsed);
        foreach (var (key, entry) in parsed) Set(key, entry);
        if (entries.TryGetProperty("deleted", out var deleted))
            foreach (var key in deleted.EnumerateArray()) DeleteKey(key.GetString()!);
    }

    private static void WriteEntry(Utf8JsonWriter w, string key, Entry e)
    {
        switch (e.Kind)
        {
            case Kind.Int: w.WriteNumber(key, e.Int); break;
            case Kind.Float:
                if (float.IsFinite(e.Float)) w.WriteNumber(key, e.Float);
                else w.WriteString(key, e.Float.ToString(CultureInfo.InvariantCulture));
                break;
            default: w.WriteString(key, e.Text); break;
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
                    WriteEntry(w, key, e);
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
