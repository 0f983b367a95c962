using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Game.Framework;

/// <summary>
/// The request-signing keys shared with the game server. They are a deployment secret: read from
/// the settings file, never kept in the code or the repository.
/// </summary>
public static class HashUtillity
{
    public const string SigningKeysSetting = "RequestSigningKeys";
    public const int KeyCount = 10;
    public const int KeyLength = 8;

    public readonly record struct HashCode(byte[] HashBytes);

    private static readonly object Gate = new();
    private static HashCode[]? _table;
    private static bool _built;

    /// <summary>The key table, or null when the settings hold no valid keys (then nothing is signed).</summary>
    internal static IReadOnlyList<HashCode>? Table
    {
        get
        {
            lock (Gate)
            {
                if (!_built)
                {
                    _table = Build(GameSettingsFile.Current, out var problem);
                    _built = true;
                    if (_table is null)
                    {
                        Engine.Log.Warning($"<b>[Http]</b> Request signing is off: {problem}; game-data, league and lives uploads go unsigned and the server will refuse them.");
                    }
                }
                return _table;
            }
        }
    }

    // Tests swap the settings file; the table is then built again on next use.
    internal static void Reset()
    {
        lock (Gate)
        {
            _table = null;
            _built = false;
        }
    }

    private static HashCode[]? Build(GameSettingsFile settings, out string problem)
    {
        var texts = settings.GetStringList(SigningKeysSetting);
        if (texts is null)
        {
            problem = $"the setting \"{SigningKeysSetting}\" is missing from {settings.Path ?? "the settings"}";
            return null;
        }
        if (texts.Count != KeyCount)
        {
            problem = $"the setting \"{SigningKeysSetting}\" must hold {KeyCount} keys, it holds {texts.Count}";
            return null;
        }
        var table = new HashCode[KeyCount];
        for (var i = 0; i < KeyCount; i++)
        {
            var bytes = ParseKey(texts[i]);
            if (bytes is null)
            {
                // Never echo the value itself: it is a secret.
                problem = $"key {i} of \"{SigningKeysSetting}\" is not {KeyLength * 2} hexadecimal digits";
                return null;
            }
            table[i] = new HashCode(bytes);
        }
        problem = string.Empty;
        return table;
    }

    private static byte[]? ParseKey(string text)
    {
        if (text.Length != KeyLength * 2) return null;
        var bytes = new byte[KeyLength];
        for (var i = 0; i < KeyLength; i++)
        {
            if (!byte.TryParse(text.AsSpan(i * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out bytes[i])) return null;
        }
        return bytes;
    }

    /// <summary>The key for a player id (entry id modulo 10).</summary>
    /// <returns>
    /// A copy of the key; null: send unsigned. Null when the settings hold no valid keys, which the
    /// first look-up reports in one warning; callers pass it on as the request's key as it is.
    /// </returns>
    public static byte[]? GetValidationCode(long keyIndex)
    {
        var table = Table;
        if (table is null) return null;
        // Player ids are positive; a negative one takes the entry of its magnitude.
        var index = (int)Math.Abs(keyIndex % KeyCount);
        return (byte[])table[index].HashBytes.Clone();
    }

    /// <summary>Whether the signature of the whole stream equals the expected Base64 text.</summary>
    public static bool HashValidation(Stream stream, string expected, long keyIndex)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var key = GetValidationCode(keyIndex);
        if (key is null || expected is null) return false;
        stream.Seek(0, SeekOrigin.Begin);
        var actual = Convert.ToBase64String(HMACSHA256.HashData(key, stream));
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(actual), Encoding.ASCII.GetBytes(expected));
    }

    /// <summary>The Authorization header value for a body: Base64 of HMAC-SHA256, no scheme word.</summary>
    public static string Sign(byte[] key, ReadOnlySpan<byte> body) => Convert.ToBase64String(HMACSHA256.HashData(key, body));
}
