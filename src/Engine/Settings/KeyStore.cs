using System.Security.Cryptography;

namespace Engine;

/// <summary>
/// The platform's store of symmetric keys. A key is made under an alias on first use and never
/// leaves the store: callers hand in text to seal or open.
/// </summary>
public interface IKeyStore
{
    /// <summary>Makes the key of <paramref name="alias"/> when there is none yet.</summary>
    void EnsureKey(string alias);

    /// <summary>Seals <paramref name="plain"/>: a fresh 12-byte nonce, the cipher text and a 16-byte tag, in that order.</summary>
    /// <exception cref="KeyStoreException">The key cannot be made or read, or the cipher failed.</exception>
    byte[] Encrypt(string alias, ReadOnlySpan<byte> plain, ReadOnlySpan<byte> associatedData);

    /// <summary>Opens what <see cref="Encrypt"/> sealed; false for no key, another key, or damaged or cut data.</summary>
    /// <exception cref="KeyStoreException">A key exists but cannot be read.</exception>
    bool TryDecrypt(string alias, ReadOnlySpan<byte> sealedData, ReadOnlySpan<byte> associatedData, out byte[] plain);
}

public sealed class KeyStoreException : Exception
{
    public KeyStoreException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>AES-256-GCM with keys held by a <see cref="IKeyStore"/> implementation.</summary>
public static class KeySealing
{
    public const int KeySize = 32;
    public const int NonceSize = 12;
    public const int TagSize = 16;

    public static byte[] Seal(ReadOnlySpan<byte> key, ReadOnlySpan<byte> plain, ReadOnlySpan<byte> associatedData)
    {
        var result = new byte[NonceSize + plain.Length + TagSize];
        var nonce = result.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plain, result.AsSpan(NonceSize, plain.Length), result.AsSpan(NonceSize + plain.Length, TagSize), associatedData);
        return result;
    }

    public static bool TryOpen(ReadOnlySpan<byte> key, ReadOnlySpan<byte> sealedData, ReadOnlySpan<byte> associatedData, out byte[] plain)
    {
        plain = [];
        if (sealedData.Length < NonceSize + TagSize) return false;
        int length = sealedData.Length - NonceSize - TagSize;
        var output = new byte[length];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(sealedData[..NonceSize], sealedData.Slice(NonceSize, length), sealedData[^TagSize..], output, associatedData);
        }
        catch (CryptographicException)
        {
            CryptographicOperations.ZeroMemory(output);
            return false;
        }
        plain = output;
        return true;
    }
}

/// <summary>
/// The desktop key store: each key is 32 random bytes in a file of the app's private data folder,
/// readable by the user alone. The file is made once, whole or not at all; a key file that exists
/// but cannot be read is an error and is never replaced, since that would lose what it sealed; one
/// that reads but holds no key is kept aside and replaced.
/// </summary>
public sealed class FileKeyStore : IKeyStore
{
    private readonly string _folder;
    private readonly object _gate = new();
    private readonly Dictionary<string, byte[]> _keys = new(StringComparer.Ordinal);

    public FileKeyStore(string folder) => _folder = folder;

    public string Folder => _folder;

    public string KeyPath(string alias)
    {
        if (string.IsNullOrEmpty(alias) || alias.IndexOfAny(['/', '\\', '.']) >= 0)
            throw new ArgumentException("A key alias is one plain word.", nameof(alias));
        return Path.Combine(_folder, alias + ".key");
    }

    public void EnsureKey(string alias) => GetKey(alias, create: true);

    public byte[] Encrypt(string alias, ReadOnlySpan<byte> plain, ReadOnlySpan<byte> associatedData)
    {
        var key = GetKey(alias, create: true)!;
        try
        {
            return KeySealing.Seal(key, plain, associatedData);
        }
        catch (CryptographicException e)
        {
            throw new KeyStoreException("The cipher failed.", e);
        }
    }

    public bool TryDecrypt(string alias, ReadOnlySpan<byte> sealedData, ReadOnlySpan<byte> associatedData, out byte[] plain)
    {
        var key = GetKey(alias, create: false);
        if (key == null)
        {
            plain = [];
            return false;
        }
        return KeySealing.TryOpen(key, sealedData, associatedData, out plain);
    }

    private byte[]? GetKey(string alias, bool create)
    {
        lock (_gate)
        {
            if (_keys.TryGetValue(alias, out var cached)) return cached;
            string path = KeyPath(alias);
            var key = ReadKey(path);
            if (key == null && create) key = CreateKey(path);
            if (key != null) _keys[alias] = key;
            return key;
        }
    }

    private static byte[]? ReadKey(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new KeyStoreException("The key file exists but cannot be read.", e);
        }
        if (bytes.Length != KeySealing.KeySize)
        {
            // Cut or grown, it opens nothing it sealed and would block every save for good: it is kept
            // aside and a new key is made, so what it sealed reads as signed out, once.
            SetAside(path);
            return null;
        }
        return bytes;
    }

    private static void SetAside(string path)
    {
        string target = path + ".unreadable";
        for (int n = 1; File.Exists(target); n++) target = path + ".unreadable" + n;
        try
        {
            File.Move(path, target);
            Log.Error($"The key file {Path.GetFileName(path)} holds no key; it was kept as {Path.GetFileName(target)} and a new key is made.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new KeyStoreException("The key file holds no key and cannot be moved aside.", e);
        }
    }

    private byte[] CreateKey(string path)
    {
        try
        {
            Directory.CreateDirectory(_folder);
            // One maker at a time, across processes: the lock goes with its holder, even when it is killed.
            using var guard = AcquireLock(path + ".lock");
            var made = ReadKey(path);
            if (made != null) return made;
            RemoveTemporaries(path);
            var key = RandomNumberGenerator.GetBytes(KeySealing.KeySize);
            string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            try
            {
                using (var stream = new FileStream(temp, UserOnly(FileMode.CreateNew, FileAccess.Write)))
                {
                    stream.Write(key);
                    stream.Flush(flushToDisk: true);
                }
                // Whole or not at all: a kill before the rename leaves no key file.
                File.Move(temp, path, overwrite: true);
                return key;
            }
            catch
            {
                TryDelete(temp);
                throw;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new KeyStoreException("The key file could not be made.", e);
        }
    }

    private static FileStreamOptions UserOnly(FileMode mode, FileAccess access)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return options;
    }

    private static FileStream AcquireLock(string lockPath)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            try
            {
                return new FileStream(lockPath, UserOnly(FileMode.OpenOrCreate, FileAccess.ReadWrite));
            }
            catch (IOException) when (DateTime.UtcNow < until)
            {
                Thread.Sleep(5);
            }
        }
    }

    // With the lock held no one else is making a key: what a killed maker left behind goes.
    private void RemoveTemporaries(string path)
    {
        foreach (var temp in Directory.GetFiles(_folder, Path.GetFileName(path) + ".*.tmp")) TryDelete(temp);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>The app's key store: the desktop file store in the data folder unless a test or platform replaces it.</summary>
public static class PlatformKeyStore
{
    private static readonly object Gate = new();
    private static IKeyStore? _store;
    private static FileKeyStore? _desktop;

    /// <summary>The replaced store, else the desktop store of the current data folder.</summary>
    public static IKeyStore Current
    {
        get
        {
            lock (Gate)
            {
                if (_store != null) return _store;
                string folder = AppPaths.DataFolder;
                if (_desktop == null || _desktop.Folder != folder) _desktop = new FileKeyStore(folder);
                return _desktop;
            }
        }
    }

    /// <summary>Replaces the store; null makes the next use open the data folder's store again.</summary>
    public static void Use(IKeyStore? store)
    {
        lock (Gate) _store = store;
    }
}
