using System.Text;
using Engine.Serialization;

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
    string? ReadTextOnBinaryFile(string fileName) => throw new NotSupportedException();

    void WriteTextOnBinaryFile(string text, string fileName) => throw new NotSupportedException();

    /// <summary>Moves a saved file that cannot be read next to itself under a new name; the new path, or null when it could not.</summary>
    string? KeepAside(string fileName, string suffix) => null;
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
        RemoveLeftOverTemporaryFiles();
    }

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
        return string.IsNullOrEmpty(text) ? default! : RecordSerializer.FromJson<T>(text);
    }

    public bool DeserializeAndLoad<T>(string fileName, out T record)
    {
        record = RecordSerializer.CreateEmpty<T>();
        string? text = ReadTextOnBinaryFile(fileName);
        if (string.IsNullOrEmpty(text))
            return false;
        record = RecordSerializer.FromJson<T>(text);
        return true;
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
        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        return LenientUtf8.GetString(bytes);
    }

    public void WriteTextOnBinaryFile(string text, string fileName)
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

    private delegate void StreamWriter(FileStream stream);

    private void WriteReplacing(string fileName, StreamWriter write)
    {
        string path = FilePath(fileName);
        // On a fresh machine nothing has made the data folder yet; a folder that cannot be made
        // fails the write like any other write failure.
        Directory.CreateDirectory(_dataPath);
        string temp = TemporaryPath(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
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
