using System.Security.Cryptography;
using System.Text;

namespace ThrottleCircuit.Platform;

/// <summary>
/// Salted PBKDF2-SHA256 password hashes. The iteration count is stored with each hash so it can be raised
/// later without locking anyone out (a sign-in with an older count re-hashes at the current one).
/// </summary>
internal static class PasswordHash
{
    /// <summary>OWASP's 2023 figure for PBKDF2-HMAC-SHA256.</summary>
    public const int DefaultIterations = 600_000;
    public const string Algorithm = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public static (byte[] Salt, byte[] Hash) Create(string password, int iterations)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (salt, Derive(password, salt, iterations));
    }

    /// <summary>Constant-time comparison, so the time taken says nothing about how much of the hash matched.</summary>
    public static bool Verify(string password, byte[] salt, byte[] expected, int iterations)
    {
        byte[] actual = Derive(password, salt, iterations);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    private static byte[] Derive(string password, byte[] salt, int iterations)
    {
        byte[] secret = Encoding.UTF8.GetBytes(password);
        try
        {
            return Rfc2898DeriveBytes.Pbkdf2(secret, salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(secret);
        }
    }
}
