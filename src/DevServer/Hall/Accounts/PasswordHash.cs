/*
 * Derives a key from a password and a fresh salt, then checks a later attempt by deriving again
 * with the same salt and count.
 */
using System.Security.Cryptography;
using System.Text;

namespace GameHall.DevServer.Hall.Accounts;

/// <summary>A password as the server keeps it: PBKDF2-SHA256 with a random salt, never the text itself.</summary>
public sealed class PasswordHash
{
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    private readonly byte[] m_Salt;
    private readonly byte[] m_Hash;
    /// <summary>
    /// Stored with each hash because a check must repeat the count used at creation; a different
    /// one yields different bytes.
    /// </summary>
    private readonly int m_Iterations;

    private PasswordHash(byte[] salt, byte[] hash, int iterations)
    {
        m_Salt = salt;
        m_Hash = hash;
        m_Iterations = iterations;
    }

    public static PasswordHash Create(string password, int iterations)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new PasswordHash(salt, Derive(password, salt, iterations), iterations);
    }

    /// <summary>
    /// Both sides are 32 bytes from Derive, and the comparison time does not reveal where they
    /// differ.
    /// </summary>
    public bool Matches(string password) =>
        CryptographicOperations.FixedTimeEquals(Derive(password, m_Salt, m_Iterations), m_Hash);

    /// <summary>
    /// Pbkdf2 throws unless iterations is positive.
    /// </summary>
    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);

    public override string ToString() => "(password hash)";
}
