using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tarn.Relay;

/// <summary>
/// Password hashes as "pbkdf2-sha256$ITERATIONS$SALT$HASH" (salt and hash in Base64): PBKDF2 with
/// HMAC-SHA256 and a random 16-byte salt per account, so two accounts with one password get
/// different hashes. Each hash names its own iteration count, so raising the count later keeps
/// old hashes verifiable. Verification compares in constant time.
/// </summary>
public sealed class PasswordHasher
{
    /// <summary>The count for PBKDF2 with HMAC-SHA256 that current guidance asks for.</summary>
    public const int DefaultIterations = 600_000;

    /// <summary>Stored hashes asking for more than this are taken as damaged, not run.</summary>
    public const int MaxIterations = 10_000_000;

    public const string Scheme = "pbkdf2-sha256";

    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    /// <param name="iterations">PBKDF2 rounds for new hashes; tests pass a low count to stay fast.</param>
    public PasswordHasher(int iterations = DefaultIterations)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(iterations, MaxIterations);
        Iterations = iterations;
    }

    public int Iterations { get; }

    public string Hash(string password)
    {
        ArgumentNullException.ThrowIfNull(password);
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        byte[] hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, HashBytes);
        return string.Join('$', Scheme, Iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>Whether the password matches the stored hash; a malformed hash never matches.</summary>
    public static bool Verify(string password, string stored)
    {
        ArgumentNullException.ThrowIfNull(password);
        if (stored is null)
        {
            return false;
        }

        string[] parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int iterations) ||
            iterations < 1 || iterations > MaxIterations)
        {
            return false;
        }

        byte[] salt;
        byte[] expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }

        // A truncated hash would make guessing cheap; only whole ones count.
        if (salt.Length < 8 || expected.Length < HashBytes)
        {
            return false;
        }

        byte[] actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
