using System.Text;
using Engine;

namespace Game.Framework;

public interface IFileSystem
{
    bool IsDatebaseExist { get; }
    void SerializeAndSave<T>(T record, string fileName);
    T DeserializeAndLoad<T>(string fileName);
    bool DeserializeAndLoad<T>(string fileName, out T record);
    void SerializeDicAndSave<K, V>(Dictionary<K, V> table, string fileName) where K : notnull;
    Dictionary<K, V>? DeserializeDicAndLoad<K, V>(string fileName) where K : notnull;
    IEnumerator<KeyValuePair<string, string>> GetPurchaseDataBaseEnumerator();
    void ClearDatebase();

    /// <summary>The container's raw text; nothing when the file is missing.</summary>
    string? ReadTextOnBinaryFile(string fileName);

    void WriteTextOnBinaryFile(string text, string fileName);

    /// <summary>Moves a saved file that cannot be read next to itself under a new name; the new path, or null when it could not.</summary>
    string? KeepAside(string fileName, string suffix);

    /// <summary>
    /// Until the result is disposed, this thread's writes of saved files and of the saved settings are
    /// held back and then written as one: a kill at any moment keeps all of them or none.
    /// </summary>
    IDisposable BeginChange();
}

/// <summary>
/// The player's saved files: one JSON text per file in a length-prefixed container
/// (7-bit length groups, UTF-8 text, one zero byte), named "{name}.bin".
/// Every write goes to a temporary file that replaces the old one, so a crash mid-write
/// leaves the previous content whole; readers ignore anything after the zero byte, so files
/// written in place by older builds still load. The data folder is made on the first write, and
/// temporary files a killed write left behind are removed when the layer is made.
/// </summary>
public sealed class FileSystem : IFileSystem
{
    public const string DATABASE_FILE_NAME = "FileDataBase";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly UTF8Encoding LenientUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private readonly string _dataPath;
    private Dictionary<string, string> _dataBase = new();
    private bool _dataBaseLoadFailed;

    public FileSystem() : this(Engine.AppPaths.DataFolder) { }

    public FileSystem(string dataFolder)
    {
        CServiceLocator.Register<IFileSystem>(this);
        _dataPath = dataFolder.EndsWith('/') ? dataFolder : dataFolder + "/";
        // The layer is made first of a start-up: what an earlier start reset was told already.
        StartUpResets.Clear();
        RemoveLeftOverTemporaryFiles();
    }

    /// <summary>The journal of a change written as one; never a record of its own.</summary>
    public const string CHANGE_FILE_NAME = "Change";
    public const string UNREADABLE_SUFFIX = "unreadable";

    // "{name}.bin.{32 hex digits}.tmp": the only names this layer writes besides its saved files.
    private const string TempSuffix = ".tmp";
    private const int TempIdLength = 32;

    internal static bool IsOwnTemporaryFile(string fileName)
    {
        const string bin = ".bin.";
        if (!fileName.EndsWith(TempSuffix, StringComparison.Ordinal)) return false;
        int idStart = fileName.Length - TempSuffix.Length - TempIdLength;
        if (idStart < bin.Length + 1) return false;
        if (string.CompareOrdinal(fileName, idStart - bin.Length, bin, 0, bin.Length) != 0) return false;
        for (int i = idStart; i < idStart + TempIdLength; i++)
        {
            if (!char.IsAsciiHexDigitLower(fileName[i])) return false;
        }
        return true;
    }

    private static string TemporaryPath(string path) => path + "." + Guid.NewGuid().ToString("N") + TempSuffix;

    // A write killed between its temporary file and the rename leaves the temporary file behind;
    // it is never a saved file, so it goes before anything is read.
    private void RemoveLeftOverTemporaryFiles()
    {
        string[] files;
        try
        {
            if (!Directory.Exists(_dataPath)) return;
            files = Directory.GetFiles(_dataPath, "*.bin.*" + TempSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning("<b>[FileSystem]</b> Could not look for left-over temporary files: " + e.Message);
            return;
        }
        foreach (string file in files)
        {
            if (!IsOwnTemporaryFile(Path.GetFileName(file))) continue;
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Engine.Log.Warning("<b>[FileSystem]</b> Could not remove the left-over temporary file " + Path.GetFileName(file) + ": " + e.Message);
            }
        }
    }

    /// <summary>
    /// False for the rest of the run once the start-up load failed, so that the store neither
    /// moves nor deletes a database whose tokens it could not read.
    /// </summary>
    public bool IsDatebaseExist => !_dataBaseLoadFailed && File.Exists(FilePath(DATABASE_FILE_NAME));

    public void Initialization()
    {
        CompleteChange();
        var loaded = new Dictionary<string, string>();
        try
        {
            string? text = ReadTextOnBinaryFile(DATABASE_FILE_NAME);
            if (!string.IsNullOrWhiteSpace(text))
                loaded = JsonConverter.DeserializeObject<Dictionary<string, string>>(text) ?? new Dictionary<string, string>();
        }
        catch (Exception)
        {
            Engine.Log.Error("Error in Deserializeing purchase DataBase");
            loaded = new Dictionary<string, string>();
            _dataBaseLoadFailed = true;
        }
        _dataBase = loaded;
    }

    public void SerializeAndSave<T>(T record, string fileName) =>
        WriteTextOnBinaryFile(RecordSerializer.ToJson(record!), fileName);

    public T DeserializeAndLoad<T>(string fileName)
    {
        string? text = ReadTextOnBinaryFile(fileName);
        if (string.IsNullOrEmpty(text)) return default!;
        CheckKind<T>(text, fileName);
        return RecordSerializer.FromJson<T>(text);
    }

    public bool DeserializeAndLoad<T>(string fileName, out T record)
    {
        record = RecordSerializer.CreateEmpty<T>();
        string? text = ReadTextOnBinaryFile(fileName);
        if (string.IsNullOrEmpty(text))
            return false;
        CheckKind<T>(text, fileName);
        record = RecordSerializer.FromJson<T>(text);
        return true;
    }

    /// <summary>
    /// Any JSON object would load as any record, so a file holding another record (two files swapped)
    /// would reset the player silently: a text naming a member the record lacks, or none it has, is not of its kind.
    /// </summary>
    private static void CheckKind<T>(string text, string fileName)
    {
        var names = RecordSerializer.FieldNames(typeof(T));
        var reader = new System.Text.Json.Utf8JsonReader(Encoding.UTF8.GetBytes(text));
        if (!reader.Read() || reader.TokenType != System.Text.Json.JsonTokenType.StartObject) return; // the reader says why
        int known = 0;
        while (reader.Read() && reader.TokenType == System.Text.Json.JsonTokenType.PropertyName)
        {
            string name = reader.GetString()!;
            if (!names.Contains(name))
                throw new FormatException($"{fileName}.bin holds the member \"{name}\", which a {typeof(T).Name} has not: it is not of its kind.");
            known++;
            reader.Skip();
        }
        if (known == 0)
            throw new FormatException($"{fileName}.bin holds none of a {typeof(T).Name}'s members.");
    }

    public void SerializeDicAndSave<K, V>(Dictionary<K, V> table, string fileName) where K : notnull =>
        WriteTextOnBinaryFile(JsonConverter.SerializeObject(table, true), fileName);

    public Dictionary<K, V>? DeserializeDicAndLoad<K, V>(string fileName) where K : notnull
    {
        string? text = ReadTextOnBinaryFile(fileName);
        return string.IsNullOrEmpty(text) ? null : JsonConverter.DeserializeObject<Dictionary<K, V>>(text);
    }

    public IEnumerator<KeyValuePair<string, string>> GetPurchaseDataBaseEnumerator() => _dataBase.GetEnumerator();

    public void ClearDatebase()
    {
        string path = FilePath(DATABASE_FILE_NAME);
        if (File.Exists(path))
            File.Delete(path);
    }

    public string? ReadTextOnBinaryFile(string fileName)
    {
        string path = FilePath(fileName);
        if (!File.Exists(path))
            return null;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        int length = ReadLengthPrefix(stream);
        // A damaged prefix may claim gigabytes: what the file cannot hold is damage, not an allocation.
        if (length > stream.Length - stream.Position)
            throw new EndOfStreamException($"The saved file claims {length} bytes but holds {stream.Length - stream.Position}.");
        if (length == 0 && stream.Length > 2 && AllZero(stream))
            throw new InvalidDataException("The saved file holds only zero bytes.");
        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        return LenientUtf8.GetString(bytes);
    }

    // What a crash leaves on some file systems: the file's length, every byte zero. 00, and the 00 00 an empty
    // text is written as, are an empty text.
    private static bool AllZero(FileStream stream)
    {
        stream.Position = 0;
        var buffer = new byte[4096];
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (buffer.AsSpan(0, n).ContainsAnyExcept((byte)0)) return false;
        }
        return true;
    }

    public void WriteTextOnBinaryFile(string text, string fileName)
    {
        if (StageInChange(text, fileName)) return;
        WriteTextNow(text, fileName);
    }

    private void WriteTextNow(string text, string fileName)
    {
        byte[] bytes = StrictUtf8.GetBytes(text);
        var prefix = new byte[5];
        int prefixLength = WriteLengthPrefix(prefix, bytes.Length);
        WriteReplacing(fileName, stream =>
        {
            stream.Write(prefix, 0, prefixLength);
            stream.Write(bytes);
            stream.WriteByte(0);
        });
    }

    public byte[]? ReadByteOnBinaryFile(string fileName)
    {
        string path = FilePath(fileName);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    public void WriteByteOnBinaryFile(byte[] bytes, string fileName) =>
        WriteReplacing(fileName, stream =>
        {
            stream.Write(bytes);
            stream.WriteByte(0);
        });

    public string? KeepAside(string fileName, string suffix)
    {
        string path = FilePath(fileName);
        string target = path + "." + suffix;
        for (int n = 1; File.Exists(target); n++) target = path + "." + suffix + n;
        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // The change this layer holds back for one thread; other threads write as ever.
    private readonly object _changeGate = new();
    private ChangeScope? _change;

    public IDisposable BeginChange()
    {
        lock (_changeGate)
        {
            if (_change != null && _change.Thread == Environment.CurrentManagedThreadId)
            {
                _change.Depth++;
                return _change;
            }
        }
        // Another thread's change is written first; the settings store holds its saves until this one is written.
        var settings = SavedSettings.Store;
        var held = settings.HoldSaves();
        lock (_changeGate)
        {
            _change = new ChangeScope(this, settings, held);
            return _change;
        }
    }

    private bool StageInChange(string text, string fileName)
    {
        lock (_changeGate)
        {
            if (_change == null || _change.Thread != Environment.CurrentManagedThreadId) return false;
            _change.Files[fileName] = text;
            return true;
        }
    }

    private sealed class ChangeScope : IDisposable
    {
        private readonly FileSystem _owner;
        private readonly SettingsStore _settings;
        private readonly SettingsStore.SaveHold _held;

        public ChangeScope(FileSystem owner, SettingsStore settings, SettingsStore.SaveHold held)
        {
            _owner = owner;
            _settings = settings;
            _held = held;
        }

        public readonly int Thread = Environment.CurrentManagedThreadId;
        public int Depth = 1;
        public readonly Dictionary<string, string> Files = new(StringComparer.Ordinal);

        public void Dispose()
        {
            lock (_owner._changeGate)
            {
                if (--Depth > 0) return;
                _owner._change = null;
            }
            try
            {
                _owner.Commit(Files, _held.SaveWanted ? _settings.UnsavedEntries() : null, _held);
            }
            finally
            {
                _held.Dispose();
            }
        }
    }

    /// <summary>
    /// The journal first, whole or not at all, then each file; the journal goes last. A kill before the
    /// journal is whole loses the change; after it, the next start writes what the journal holds.
    /// </summary>
    private void Commit(Dictionary<string, string> files, SettingsStore.Entries? settings, SettingsStore.SaveHold held)
    {
        if (files.Count == 0 && settings == null) return;
        bool journaled = false;
        if (files.Count + (settings == null ? 0 : 1) > 1)
        {
            try
            {
                WriteTextNow(JournalText(files, settings), CHANGE_FILE_NAME);
                journaled = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Engine.Log.Error("<b>[FileSystem]</b> The change could not be journaled; its files are written one by one: " + e.Message);
            }
        }
        Exception? failed = null;
        foreach (var (name, text) in files)
        {
            try { WriteTextNow(text, name); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failed ??= e; }
        }
        try
        {
            if (settings != null) held.SaveNow();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failed ??= e; }
        if (failed != null)
        {
            // The journal stays: the next start writes the change again.
            Engine.Log.Error("<b>[FileSystem]</b> A change could not be written whole: " + failed.Message);
            return;
        }
        if (journaled)
        {
            DeleteQuietly(FilePath(CHANGE_FILE_NAME));
            SaveSteps.Passed("change done");
        }
    }

    private static string JournalText(Dictionary<string, string> files, SettingsStore.Entries? settings)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024);
        using (var w = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartObject("files");
            foreach (var (name, text) in files) w.WriteString(name, text);
            w.WriteEndObject();
            if (settings != null)
            {
                w.WritePropertyName("settings");
                settings.WriteTo(w);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Finishes a change a kill interrupted: what its journal holds is written again, then the journal goes.</summary>
    public void CompleteChange()
    {
        string? text;
        try
        {
            text = ReadTextOnBinaryFile(CHANGE_FILE_NAME);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            text = null;
            string? kept = KeepAside(CHANGE_FILE_NAME, UNREADABLE_SUFFIX);
            Engine.Log.Error($"<b>[FileSystem]</b> The journal of an unfinished change could not be read ({e.Message}); it was kept as {Path.GetFileName(kept)}.");
        }
        if (string.IsNullOrEmpty(text)) return;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            foreach (var file in doc.RootElement.GetProperty("files").EnumerateObject())
                WriteTextNow(file.Value.GetString()!, file.Name);
            if (doc.RootElement.TryGetProperty("settings", out var settings))
            {
                SavedSettings.Store.Apply(settings);
                SavedSettings.Store.Save();
            }
            DeleteQuietly(FilePath(CHANGE_FILE_NAME));
            Engine.Log.Info("<b>[FileSystem]</b> An unfinished change was completed.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The journal stays for the next start.
            Engine.Log.Error($"<b>[FileSystem]</b> An unfinished change could not be completed: {e.Message}");
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            string? kept = KeepAside(CHANGE_FILE_NAME, UNREADABLE_SUFFIX);
            Engine.Log.Error($"<b>[FileSystem]</b> The journal of an unfinished change is damaged ({e.Message}); it was kept as {Path.GetFileName(kept)}.");
        }
    }

    private static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning("<b>[FileSystem]</b> Could not remove " + Path.GetFileName(path) + ": " + e.Message);
        }
    }

    private delegate void StreamWriter(FileStream stream);

    private void WriteReplacing(string fileName, StreamWriter write)
    {
        string path = FilePath(fileName);
        // On a fresh machine nothing has made the data folder yet; a folder that cannot be made
        // fails the write like any other write failure.
        Engine.PrivateFiles.CreateFolder(_dataPath);
        string temp = TemporaryPath(path);
        try
        {
            using (var stream = new FileStream(temp, Engine.PrivateFiles.WriteOptions(FileMode.CreateNew)))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            SaveSteps.Passed(fileName + " written");
            File.Move(temp, path, overwrite: true);
            SaveSteps.Passed(fileName + " renamed");
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }

    private string FilePath(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        // Names are short fixed words; anything that could leave the data folder is refused.
        if (fileName.Length == 0 || fileName.Contains('/') || fileName.Contains('\\') || fileName.Contains("..")
            || fileName.IndexOf(Path.DirectorySeparatorChar) >= 0 || fileName.IndexOf(Path.AltDirectorySeparatorChar) >= 0)
            throw new ArgumentException($"'{fileName}' is not a valid saved-file name.", nameof(fileName));
        return string.Format("{0}{1}.bin", _dataPath, fileName);
    }

    private static int ReadLengthPrefix(Stream stream)
    {
        uint value = 0;
        for (int i = 0; i < 5; i++)
        {
            int b = stream.ReadByte();
            if (b < 0)
                throw new EndOfStreamException("The saved file ends inside its length prefix.");
            value |= (uint)(b & 0x7F) << (7 * i);
            if ((b & 0x80) == 0)
            {
                int length = unchecked((int)value);
                if (length < 0)
                    throw new FormatException("The saved file's length prefix is negative.");
                return length;
            }
        }
        throw new FormatException("The saved file's length prefix is longer than five bytes.");
    }

    private static int WriteLengthPrefix(Span<byte> prefix, int length)
    {
        uint value = (uint)length;
        int i = 0;
        while (value >= 0x80)
        {
            prefix[i++] = (byte)(value | 0x80);
            value >>= 7;
        }
        prefix[i++] = (byte)value;
        return i;
    }
}
