/*
 * Turns a password into one self-describing string of four parts joined by '$' (scheme, rounds,
 * salt, hash) and checks passwords against such strings. Verify takes rounds and salt from the
 * string, so hashes made under another iteration setting still verify.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace CashCircuit.Server.Accounts;

/// <summary>PBKDF2-SHA256 with a random salt per password; the iteration count is stored with the hash.</summary>
public sealed class PasswordHasher(int iterations)
{
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return $"pbkdf2-sha256${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool Verify(string password, string stored)
    {
        // Base64 contains no '$', so a string made by Hash splits into exactly four parts.
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != "pbkdf2-sha256") return false;
        var rounds = int.Parse(parts[1], CultureInfo.InvariantCulture);
        var salt = Convert.FromBase64String(parts[2]);
        var expected = Convert.FromBase64String(parts[3]);
        // Derives as many bytes as were stored, since FixedTimeEquals returns false at once for
        // unequal lengths.
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, rounds, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
