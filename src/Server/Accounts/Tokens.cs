using System.Security.Cryptography;
using System.Text;

namespace CashCircuit.Server.Accounts;

/// <summary>Random tokens and passcodes, and the hashes under which they are stored.</summary>
public static class Tokens
{
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string NewPasscode() => RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Tokens are long and random, so a plain SHA-256 is enough to keep them unusable if the database leaks.</summary>
    public static string HashToken(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>Passcodes are short, so each is hashed with its own salt (stored as "salt:hash").</summary>
    public static string HashPasscode(string code)
    {
        var salt = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        return salt + ":" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(salt + code)));
    }

    public static bool PasscodeMatches(string code, string stored)
    {
        var i = stored.IndexOf(':');
        if (i < 0) return false;
        var expected = Convert.FromHexString(stored[(i + 1)..]);
        var actual = SHA256.HashData(Encoding.UTF8.GetBytes(stored[..i] + code));
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
