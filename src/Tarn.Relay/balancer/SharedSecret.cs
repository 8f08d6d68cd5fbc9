using System.Security.Cryptography;
using System.Text;

namespace Tarn.Relay;

/// <summary>
/// The secret that relay reports carry in their Authorization header as "Bearer SECRET". It is
/// compared as SHA-256 digests in constant time, so that neither its content nor its length leaks.
/// </summary>
public sealed class SharedSecret
{
    public const string Scheme = "Bearer ";

    private readonly byte[] _digest;

    public SharedSecret(string secret)
    {
        ArgumentException.ThrowIfNullOrEmpty(secret);
        _digest = Digest(secret);
    }

    /// <summary>Whether an Authorization header value carries the secret.</summary>
    public bool Matches(string? authorization)
    {
        string offered = authorization is not null && authorization.StartsWith(Scheme, StringComparison.Ordinal) ? authorization[Scheme.Length..] : string.Empty;
        return CryptographicOperations.FixedTimeEquals(Digest(offered), _digest) & offered.Length > 0;
    }

    private static byte[] Digest(string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text));
}
