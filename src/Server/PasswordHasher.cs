/*
 * Hashes and checks passwords, and makes the random ids and session tokens of the service. Hash
 * writes the rounds and salt into its result, so Verify can repeat the same derivation from the
 * stored text alone. Raising the configured rounds therefore affects new hashes only, and old ones
 * still verify.
 */
using System.Security.Cryptography;

namespace Cloud.Server;

/// <summary>Salted slow password hashes (PBKDF2 with SHA-256), stored as "rounds.salt.hash".</summary>
public static class PasswordHasher
{
    public const int MinIterations = 10_000;
    private const int SaltBytes = 16, HashBytes = 32;

    public static string Hash(string password, int iterations)
    {
        iterations = Math.Max(iterations, MinIterations);
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return iterations + "." + Convert.ToBase64String(salt) + "." + Convert.ToBase64String(hash);
    }

    public static bool Verify(string password, string stored)
    {
        var parts = stored.Split('.');
        // Text that does not have three parts and a positive number of rounds counts as a failed
        // check, not as an error.
        if (parts.Length != 3 || !int.TryParse(parts[0], out var rounds) || rounds < 1) return false;
        byte[] salt, hash;
        try { salt = Convert.FromBase64String(parts[1]); hash = Convert.FromBase64String(parts[2]); }
        catch (FormatException) { return false; }
        var probe = Rfc2898DeriveBytes.Pbkdf2(password, salt, rounds, HashAlgorithmName.SHA256, hash.Length);
        return CryptographicOperations.FixedTimeEquals(probe, hash);
    }
}

/// <summary>Random session tokens and object ids; the store keeps only a token's hash.</summary>
public static class Tokens
{
    /// <summary>
    /// The 32 random bytes give 43 characters once the padding is cut; '-' and '_' replace the two
    /// Base64 signs that have a special meaning in URLs.
    /// </summary>
    public static string NewSessionToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))
        .TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// 8 random bytes become 16 lower-case hexadecimal digits.
    /// </summary>
    public static string NewObjectId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();

    /// <summary>
    /// Uses no salt, so the same token gives the same hash and the store can look a session up by
    /// it.
    /// </summary>
    public static string HashToken(string token) =>
        Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));

    /// <summary>Compares two secrets in time that does not depend on where they differ.</summary>
    public static bool SameSecret(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(a)),
            SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(b)));
}
