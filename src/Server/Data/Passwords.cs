using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace LocalServer.Data;

/// <summary>Salted slow password hashes (PBKDF2), and hashes of the credentials handed to accounts.</summary>
public static class Passwords
{
    public const string Algorithm = "PBKDF2-SHA256";
    public const int Iterations = 100_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public static PasswordHash Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new PasswordHash(Algorithm, Iterations, salt, Rfc2898DeriveBytes.Pbkdf2(password, salt, Iterations, HashAlgorithmName.SHA256, HashBytes));
    }

    /// <summary>Checks with the parameters the hash was made with, so older hashes stay good after the defaults change.</summary>
    public static bool Verify(string password, PasswordHash kept)
    {
        if (kept.Algorithm != Algorithm || kept.Iterations is < 1 or > 10_000_000) return false;
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, kept.Salt, kept.Iterations, HashAlgorithmName.SHA256, kept.Hash.Length);
        return CryptographicOperations.FixedTimeEquals(hash, kept.Hash);
    }

    /// <summary>A credential is random and long, so a fast hash keeps it as safely as a slow one would.</summary>
    public static byte[] CredentialHash(string credential) => SHA256.HashData(Encoding.UTF8.GetBytes(credential));

    public static string NewCredential() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).Replace('+', '-').Replace('/', '_');

    public static string ToText(PasswordHash h) =>
        string.Join(':', h.Algorithm, h.Iterations.ToString(CultureInfo.InvariantCulture), Convert.ToHexString(h.Salt), Convert.ToHexString(h.Hash));

    public static PasswordHash? FromText(string text)
    {
        var parts = text.Split(':');
        if (parts.Length != 4 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return null;
        try
        {
            return new PasswordHash(parts[0], n, Convert.FromHexString(parts[2]), Convert.FromHexString(parts[3]));
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
