namespace Tarn.Protocol;

/// <summary>
/// A revocable log-in token: what the game remembers in place of a password. The relay's web port
/// hands one out for a user name and password (<see cref="Path"/>, POST, the credentials text as
/// the body), and the game sends it next time where the password goes in the credentials text.
/// Every token begins with <see cref="Prefix"/>, so the relay tells it from a password, and no
/// password may begin so.
/// </summary>
public static class LoginToken
{
    public const string Prefix = "tarn-token.";

    /// <summary>Where the relay's web port hands out tokens.</summary>
    public const string Path = "/api/token";

    public static bool IsToken(string? password) => password is not null && password.StartsWith(Prefix, StringComparison.Ordinal);
}
