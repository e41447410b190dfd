using System.Security.Cryptography;
using System.Text;

namespace Sorvik.CloudServer;

/// <summary>
/// Password hashing: PBKDF2 with HMAC-SHA256, a random 16-byte salt per account and a 32-byte hash. The iteration
/// count is stored with each account, so raising the setting never locks out older accounts. Only salt, hash and
/// iteration count are kept; the password itself never reaches the database or the log.
/// </summary>
public static class Passwords
{
    public const int SaltBytes = 16;
    public const int HashBytes = 32;

    /// <summary>A new random salt.</summary>
    public static byte[] NewSalt() => RandomNumberGenerator.GetBytes(SaltBytes);

    /// <summary>The PBKDF2-SHA256 hash of <paramref name="password"/> (UTF-8) with the salt and iteration count.</summary>
    public static byte[] Derive(string password, byte[] salt, int iterations)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, 1);
        var bytes = Encoding.UTF8.GetBytes(password);
        try
        {
            return Rfc2898DeriveBytes.Pbkdf2(bytes, salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(bytes);
        }
    }

    /// <summary>True when <paramref name="password"/> hashes to <paramref name="expected"/>; compared in constant time.</summary>
    public static bool Matches(string password, byte[] salt, int iterations, byte[] expected)
    {
        if (iterations < 1)
        {
            return false;
        }
        var actual = Derive(password, salt, iterations);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
