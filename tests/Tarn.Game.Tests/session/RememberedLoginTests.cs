/*
 * Follows a log-in token from the web port into the preferences and back out to the relay on the
 * next run. Two fixtures sharing one MemoryStorage stand for two runs of the game, and shutting
 * down the first world comes before the second starts. The tests look at what is posted to the
 * token URL, what the preferences and the storage hold, and what the authentication response
 * carries. The last test calls RememberedLogin.Store directly, with no session around it.
 */
using System.Text;
using System.Text.Json;
using Tarn.Engine;
using Tarn.Protocol;

namespace Tarn.Game.Tests;

/// <summary>The game remembers a log-in token from the relay's web port, never the password.</summary>
public sealed class RememberedLoginTests
{
    private const string TokenUrl = "https://accounts.test/api/token";
    private const string Token = "tarn-token.abcdefABCDEF0123456789-_";

    /// <summary>
    /// Reads the password slot of the latest authentication response. Byte 0 is the opcode, so
    /// reading starts at 1; the string there is a JSON array whose third entry, index 2, is the
    /// password or the token in its place. It throws if no such response was sent.
    /// </summary>
    private static string PasswordSent(SessionFixture session)
    {
        var response = session.Link.Sent.Last(s => s.Bytes[0] == (byte)OpCodes.AuthenticationResponse).Bytes;
        var position = 1;
        return JsonSerializer.Deserialize<string[]>(SkeinTools.ReadString(response, ref position)!)![2];
    }

    [Fact]
    public void A_password_log_in_is_traded_for_a_token_that_the_next_log_in_sends_in_its_place()
    {
        var storage = new SessionStartTests.MemoryStorage();
        var session = new SessionFixture(storage: storage);
        // The line break after the token must be trimmed, as the stored value is compared with the
        // bare token below.
        session.Http.Answer(TokenUrl, Token + "\n");
        session.LogIn("mara", "hunter22x");

        // Not while the relay still checks the password: the link is up before that.
        session.Link.Accept();
        session.Link.Deliver(RelayBytes.Op((byte)OpCodes.AuthenticationRequest).Build());
        session.Step(0.1f);
        // The link is accepted and the credentials are asked for, yet no post may go out until
        // Authenticated arrives.
        Assert.Empty(session.Http.Posts);
        session.Link.Deliver(RelayBytes.Op((byte)OpCodes.Authenticated).Int(5).Build());
        session.Step(0.1f);

        // The token is asked for with the very credentials text that logged in, as JSON.
        var post = Assert.Single(session.Http.Posts);
        Assert.Equal((TokenUrl, "application/json"), (post.Url, post.ContentType));
        Assert.Equal(["Secret Auth Key", "mara", "hunter22x"], JsonSerializer.Deserialize<string[]>(post.Body)!);
        Assert.Equal(Token, session.World.Preferences.GetString(PreferenceKeys.LoginToken));
        Assert.False(session.World.Preferences.HasKey(PreferenceKeys.Password));
        // The form field is overwritten too, so logging in again from the same form sends the
        // token and not the typed password.
        Assert.Equal(Token, session.Password.Text);
        Assert.DoesNotContain(session.World.Log.Entries, e => e.Message.Contains("hunter", StringComparison.Ordinal) || e.Message.Contains(Token, StringComparison.Ordinal));
        session.World.Shutdown();
        // Storage is read after Shutdown, so this covers what the run leaves behind and not just
        // the preferences in memory.
        Assert.DoesNotContain(storage.Load(session.World.Log).Values, value => value.ToString()!.Contains("hunter", StringComparison.Ordinal));

        // The next run logs in with the token and asks for no other.
        var next = new SessionFixture(storage: storage);
        // A different token is on offer, so a needless request would show up both as a post and as
        // a changed preference.
        next.Http.Answer(TokenUrl, "tarn-token.another");
        next.AnswerAddress("relay.test");
        // LoginToRelay is called directly because the fixture's LogIn would type over the name and
        // token that the form was filled with at start.
        next.Manager.LoginToRelay();
        next.Step(0.1f);
        next.AcceptAndAuthenticate();
        next.Step(0.1f);
        Assert.Equal(Token, PasswordSent(next));
        Assert.Empty(next.Http.Posts);
        Assert.Equal(Token, next.World.Preferences.GetString(PreferenceKeys.LoginToken));
    }

    /// <summary>
    /// Two rows fail as requests and two succeed with status 200 but a useless body. The success
    /// flag alone is therefore not enough: the text must also look like a token, and "tarn-token.a
    /// b" fails for its space despite the right prefix.
    /// </summary>
    public static TheoryData<string, HttpResult> NoToken => new()
    {
        { "no web port", new HttpResult(false, 0, [], "Connection refused") },
        { "refused", new HttpResult(false, 401, Encoding.UTF8.GetBytes("wrong"), "HTTP/1.1 401") },
        { "an answer that is no token", new HttpResult(true, 200, Encoding.UTF8.GetBytes("<html>hello</html>"), string.Empty) },
        { "a token with a space", new HttpResult(true, 200, Encoding.UTF8.GetBytes("tarn-token.a b"), string.Empty) },
    };

    [Theory]
    [MemberData(nameof(NoToken))]
    public void Without_a_token_nothing_is_remembered_but_the_user_name(string why, HttpResult answer)
    {
        var session = new SessionFixture();
        session.Http.Answers[TokenUrl] = answer;
        session.LogIn("mara", "hunter22x");
        session.AcceptAndAuthenticate();
        session.Step(0.1f);
        // One post shows that the token was asked for and turned down, so the missing preference
        // is not just a request that was skipped.
        Assert.Single(session.Http.Posts);
        Assert.False(session.World.Preferences.HasKey(PreferenceKeys.LoginToken), why);
        Assert.False(session.World.Preferences.HasKey(PreferenceKeys.Password), why);
        Assert.Equal("mara", session.World.Preferences.GetString(PreferenceKeys.Username));
        Assert.Contains(session.World.Log.OfLevel(LogLevel.Warning), e => e.Message.Contains("no log-in token", StringComparison.Ordinal));
    }

    [Fact]
    public void A_password_an_older_game_stored_fills_the_form_once_and_is_deleted_at_start()
    {
        var storage = new SessionStartTests.MemoryStorage();
        var old = new World(new WorldOptions { PreferenceStorage = storage });
        old.Preferences.SetString(PreferenceKeys.Username, "mara");
        old.Preferences.SetString(PreferenceKeys.Password, "hunter22x");
        old.Shutdown();

        var session = new SessionFixture(storage: storage);
        Assert.Equal("hunter22x", session.Password.Text);
        // The session's world is still running here, so the deletion has to reach storage during
        // start-up and cannot wait for Shutdown.
        Assert.False(storage.Load(session.World.Log).ContainsKey(PreferenceKeys.Password));
    }

    [Fact]
    public void Typing_a_password_or_another_name_in_place_of_the_token_ends_it()
    {
        var prefs = new World(new WorldOptions()).Preferences;
        prefs.SetString(PreferenceKeys.Username, "mara");
        prefs.SetString(PreferenceKeys.LoginToken, Token);

        // The stored token survives only when the name matches the stored one and the password
        // field still holds that token.
        RememberedLogin.Store(prefs, "mara", Token);
        Assert.Equal(Token, prefs.GetString(PreferenceKeys.LoginToken));
        RememberedLogin.Store(prefs, "kit", Token);
        Assert.False(prefs.HasKey(PreferenceKeys.LoginToken));

        // The call for "kit" removed the token, so it is put back to give the typed password
        // something to end.
        prefs.SetString(PreferenceKeys.LoginToken, Token);
        RememberedLogin.Store(prefs, "kit", "a typed password");
        Assert.False(prefs.HasKey(PreferenceKeys.LoginToken));
    }
}
