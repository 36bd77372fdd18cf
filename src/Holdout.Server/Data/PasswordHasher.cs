/*
 * Derives a password's hash from a fresh random salt, and checks a later attempt by deriving again
 * with the salt kept from then.
 */
using System.Security.Cryptography;

namespace Holdout.Server.Data;

/// <summary>Salted PBKDF2-SHA256 password hashes, compared in constant time.</summary>
public static class PasswordHasher
{
    /// <summary>
    /// Not returned with the hash, so changing it makes hashes derived earlier fail Verify.
    /// </summary>
    private const int Iterations = 100_000;
    private const int SaltSize = 16;
    private const int HashSize = 32;

    public static (byte[] Salt, byte[] Hash) Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltSize);
        return (salt, Derive(password, salt));
    }

    /// <summary>
    /// A hash of any length but HashSize gives false, not an exception.
    /// </summary>
    public static bool Verify(string password, byte[] salt, byte[] hash) =>
        CryptographicOperations.FixedTimeEquals(Derive(password, salt), hash);

    private static byte[] Derive(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(password, salt, Iterations, HashAlgorithmName.SHA256, HashSize);
}
