/*
 * Follows log-in tokens through a running relay. AddAccounts writes two accounts straight into the
 * relay's database, TokenAsync trades a password for a token over HTTP, and LogInAsync tries a
 * token or password on the relay port. The accounts have to exist before a token is asked for. The
 * command line is run in-process against the same data directory while the relay is up, so its
 * changes must reach the relay through the shared database.
 */
using System.Net;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Tarn.Protocol;

namespace Tarn.Relay.Tests;

/// <summary>Log-in tokens through a whole relay: had from the web port, logging in on the relay port, ended by the command line.</summary>
public sealed class LoginTokenTests
{
    /// <summary>
    /// The content type is replaced after construction because StringContent would otherwise send
    /// text/plain with a charset. The type parameter lets a test send good credentials under a type
    /// the relay refuses.
    /// </summary>
    private static async Task<HttpResponseMessage> AskAsync(WebRelay relay, string credentials, string type = "application/json")
    {
        using var body = new StringContent(credentials, Encoding.UTF8);
        body.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(type);
        return await relay.Http.PostAsync(LoginToken.Path, body);
    }

    /// <summary>
    /// Checks the answer before handing the token on, so a caller that gets a string has one with
    /// the right prefix. A missing Cache-Control header becomes an empty text and fails the
    /// no-store check, rather than causing a null reference.
    /// </summary>
    private static async Task<string> TokenAsync(WebRelay relay, string user, string password)
    {
        HttpResponseMessage answer = await AskAsync(relay, WebRelay.CredentialsOf(user, password));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Contains("no-store", answer.Headers.CacheControl?.ToString() ?? string.Empty, StringComparison.Ordinal);
        string token = await answer.Content.ReadAsStringAsync();
        Assert.StartsWith(LoginToken.Prefix, token, StringComparison.Ordinal);
        return token;
    }

    /// <summary>
    /// Opens a new connection for each try, so one refused log-in does not affect the next through
    /// its connection. The secret may be a password or a token, as both travel in the same place.
    /// </summary>
    private static async Task<bool> LogInAsync(WebRelay relay, string user, string secret)
    {
        using RawRelayClient client = await RawRelayClient.ConnectAsync("127.0.0.1", relay.Host.Port);
        return await client.LogInAsync(WebRelay.CredentialsOf(user, secret));
    }

    private static void AddAccounts(WebRelay relay)
    {
        // Opens the database file the relay itself uses, and closes it again before the first
        // log-in.
        using var store = new SqliteAccountStore(Path.Combine(relay.DataDirectory, "accounts.db"), new PasswordHasher(1));
        Assert.True(store.Add("Token Keeper", "keeper-password", 0, false));
        Assert.True(store.Add("Other Keeper", "other-password", 0, false));
    }

    [Fact]
    public async Task A_token_had_for_the_password_logs_in_in_its_place_and_only_its_hash_is_stored()
    {
        // Refused log-ins are answered without a delay, which keeps the refusals below quick.
        await using WebRelay relay = WebRelay.Start(settings => settings.Limits.RefusalDelaySeconds = 0);
        AddAccounts(relay);
        string token = await TokenAsync(relay, "Token Keeper", "keeper-password");
        // Asking again, with the name in another case, gives a different token and leaves the
        // first one valid: both log in below.
        string second = await TokenAsync(relay, "token keeper", "keeper-password");
        Assert.NotEqual(token, second);

        // The unchanged credentials text carries the token where the password goes.
        Assert.True(await LogInAsync(relay, "Token Keeper", token));
        Assert.True(await LogInAsync(relay, "TOKEN KEEPER", second));
        Assert.False(await LogInAsync(relay, "Other Keeper", token));
        // The altered token keeps its prefix and length and differs at the end, so a check of the
        // form alone would let it through.
        Assert.False(await LogInAsync(relay, "Token Keeper", token[..^2] + "xx"));

        // The database holds the token's hash, never the token.
        await relay.Host.StopAsync();
        byte[] file = await File.ReadAllBytesAsync(Path.Combine(relay.DataDirectory, "accounts.db"));
        // SQLite in write-ahead mode can keep recent writes in this side file, so searching the
        // main file alone could miss a stored token. If the file is absent, an empty array stands
        // in for it.
        byte[] wal = File.Exists(Path.Combine(relay.DataDirectory, "accounts.db-wal")) ? await File.ReadAllBytesAsync(Path.Combine(relay.DataDirectory, "accounts.db-wal")) : [];
        foreach (string secret in new[] { token, second })
        {
            // The prefix is cut off so that a token stored without it would be found too. A result
            // of -1 means the bytes do not occur.
            byte[] bytes = Encoding.UTF8.GetBytes(secret[LoginToken.Prefix.Length..]);
            Assert.Equal(-1, file.AsSpan().IndexOf(bytes));
            Assert.Equal(-1, wal.AsSpan().IndexOf(bytes));
        }
    }

    /// <summary>
    /// The first column only labels a failure. Complete credentials that do not check out give 401,
    /// the same for an unknown user as for a wrong password. Requests that lack a user name, offer
    /// a token as the password or are too long give 400.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> Refusals => new()
    {
        { "a wrong password", WebRelay.CredentialsOf("Token Keeper", "wrong-password"), HttpStatusCode.Unauthorized },
        { "an unknown user", WebRelay.CredentialsOf("Nobody Known", "keeper-password"), HttpStatusCode.Unauthorized },
        { "a wrong key", "[\"not the key\",\"Token Keeper\",\"keeper-password\"]", HttpStatusCode.Unauthorized },
        { "the bare key", WebRelay.Key, HttpStatusCode.BadRequest },
        { "no user name", WebRelay.CredentialsOf(string.Empty, string.Empty), HttpStatusCode.BadRequest },
        { "a token for a token", WebRelay.CredentialsOf("Token Keeper", LoginToken.Prefix + "abc"), HttpStatusCode.BadRequest },
        { "an over-long body", WebRelay.CredentialsOf("Token Keeper", new string('x', 5000)), HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task No_token_is_had_without_an_account_and_its_password(string why, string body, HttpStatusCode status)
    {
        await using WebRelay relay = WebRelay.Start();
        AddAccounts(relay);
        HttpResponseMessage answer = await AskAsync(relay, body);
        Assert.True(status == answer.StatusCode, $"{why}: {answer.StatusCode}");
        // One row sends the token prefix itself, so this also shows that a refusal does not echo
        // what was sent.
        Assert.DoesNotContain(LoginToken.Prefix, await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_form_post_from_another_site_gets_no_token()
    {
        await using WebRelay relay = WebRelay.Start();
        AddAccounts(relay);
        // The credentials are right, so the type alone causes the 415. An HTML form can't send
        // application/json, and a script on another site needs the server's consent through a CORS
        // preflight to do so.
        HttpResponseMessage answer = await AskAsync(relay, WebRelay.CredentialsOf("Token Keeper", "keeper-password"), "application/x-www-form-urlencoded");
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, answer.StatusCode);
    }

    [Fact]
    public async Task Revoking_ends_the_accounts_tokens_and_a_new_password_does_too_but_not_the_lock_out()
    {
        // Two failures are enough to lock an account, and the lock of an hour outlasts the test.
        await using WebRelay relay = WebRelay.Start(settings =>
        {
            settings.Limits.RefusalDelaySeconds = 0;
            settings.Limits.LoginFailuresPerAccount = 2;
            settings.Limits.AccountLockoutSeconds = 3600;
        });
        AddAccounts(relay);
        string token = await TokenAsync(relay, "Token Keeper", "keeper-password");
        string other = await TokenAsync(relay, "Other Keeper", "other-password");

        // Someone guessing the password locks the account, but not the player whose game remembers a token.
        Assert.False(await LogInAsync(relay, "Token Keeper", "guess-one-1"));
        Assert.False(await LogInAsync(relay, "Token Keeper", "guess-two-2"));
        // The right password is refused here because the two guesses before it reached the limit
        // of two.
        Assert.False(await LogInAsync(relay, "Token Keeper", "keeper-password"));
        Assert.True(await LogInAsync(relay, "Token Keeper", token));

        // Both writers are shared by the three commands and keep growing, so the exact comparison
        // of the output has to come before the second command runs.
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await RelayCommandLine.RunAsync(["accounts", "revoke", "token keeper", "--data-dir", relay.DataDirectory], new StringReader(string.Empty), output, error, NullLoggerFactory.Instance, CancellationToken.None);
        Assert.True(code == 0, error.ToString());
        // The command was given the name in lower case and answers with the spelling stored for
        // the account.
        Assert.Equal("Ended 1 log-in token of Token Keeper.", output.ToString().Trim());
        Assert.False(await LogInAsync(relay, "Token Keeper", token));
        Assert.True(await LogInAsync(relay, "Other Keeper", other));

        code = await RelayCommandLine.RunAsync(["accounts", "revoke", "Nobody Known", "--data-dir", relay.DataDirectory], new StringReader(string.Empty), output, error, NullLoggerFactory.Instance, CancellationToken.None);
        Assert.Equal(1, code);

        // A password set anew ends the tokens had with the old one.
        code = await RelayCommandLine.RunAsync(["accounts", "password", "Other Keeper", "--password-stdin", "--data-dir", relay.DataDirectory], new StringReader("a-new-password\n"), output, error, NullLoggerFactory.Instance, CancellationToken.None);
        Assert.True(code == 0, error.ToString());
        Assert.False(await LogInAsync(relay, "Other Keeper", other));
        // The token refused just before is at most one failure against the limit of two, so the
        // account is not locked and the new password can be tried.
        Assert.True(await LogInAsync(relay, "Other Keeper", "a-new-password"));
    }
}
