using System.Text.Json;
using Tarn.Relay;

namespace Tarn.EndToEnd.Tests;

/// <summary>
/// The relay's accounts in these tests: a moderator and three players, all behind one key.
/// A bare key, a wrong key or a wrong password is refused.
/// </summary>
public sealed class TestAccounts : ICredentialChecker
{
    public const string Key = "end-to-end key";

    /// <summary>The credentials text a session manager builds for a user: [key, user name, password].</summary>
    public static string CredentialsOf(string user, string? password = null) =>
        JsonSerializer.Serialize(new[] { Key, user, password ?? PasswordOf(user) });

    public static string PasswordOf(string user) => user + " password";

    /// <summary>The account of a known user, or null.</summary>
    public static RelayAccount? AccountOf(string user) => user switch
    {
        "mod" => new RelayAccount("Moderator Mo", 5, IsModerator: true),
        "ann" => new RelayAccount("Ann", 2, IsModerator: false),
        "bob" => new RelayAccount("Bob", 0, IsModerator: false),
        "cat" => new RelayAccount("Cat", 1, IsModerator: false),
        _ => null,
    };

    public ValueTask<CredentialCheckResult> CheckAsync(RelayCredentials credentials, CancellationToken cancellationToken)
    {
        if (credentials.Key != Key)
        {
            return ValueTask.FromResult(CredentialCheckResult.Refuse("wrong key"));
        }

        if (credentials.UserName is { } user && AccountOf(user) is { } account && credentials.Password == PasswordOf(user))
        {
            return ValueTask.FromResult(CredentialCheckResult.Accept(account));
        }

        return ValueTask.FromResult(CredentialCheckResult.Refuse("unknown user or wrong password"));
    }
}
