/*
 * Covers the way from the login form to an authenticated relay link: building the credentials
 * text, getting the relay address from the web or a fixed source, and retrying while logged in
 * without a link. Tests set or withhold the answer of the address endpoint, call the manager, step
 * simulated time and read the recorded requests and connects. Credentials go out only after the
 * link is accepted and the relay asks for them. The retry checks sit just before and after five
 * seconds, so step lengths within a test have to be changed together.
 */
using System.Text.Json;
using Tarn.Engine;
using Tarn.Protocol;

namespace Tarn.Game.Tests;

public class SessionRelayTests
{
    /// <summary>
    /// Pairs that break careless escaping: quotes, backslashes, control characters, characters
    /// outside the basic plane and line separators. The last row mixes a combined and a precomposed
    /// accent, which must stay as typed; credentials are not normalised the way room names are.
    /// </summary>
    public static TheoryData<string, string> HardCredentials => new()
    {
        { "plain", "secret" },
        { "quote\"and\\backslash", "p\"a\\s\\\"s" },
        { "Ødegård", "パスワード🔑" },
        { "tabs\tand\nlines", "\u0000\u0001\u001f\u007f" },
        { "  spaces  ", "</script><!--" },
        { "e\u0301", "\u00e9\u2028\u2029" },
    };

    [Theory]
    [MemberData(nameof(HardCredentials))]
    public void Credentials_text_is_a_compact_array_that_carries_every_character(string user, string password)
    {
        var text = CredentialsText.Build("Secret Auth Key", user, password);
        // Parsing the text back checks the characters without fixing how each is escaped. The two
        // checks after it pin the compact form: no space after the comma and no raw line break,
        // even for the user name that contains one.
        Assert.Equal(["Secret Auth Key", user, password], JsonSerializer.Deserialize<string[]>(text)!);
        Assert.StartsWith("[\"Secret Auth Key\",\"", text, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', text);
    }

    [Fact]
    public void Login_sends_the_credentials_when_the_relay_asks_and_never_logs_the_password()
    {
        var session = new SessionFixture();
        session.LogIn("mara", "hunter\"2\\");
        session.Link.Accept();
        session.Link.Deliver(RelayBytes.Op((byte)OpCodes.AuthenticationRequest).Build());

        var response = session.Link.Sent.Last(s => s.Bytes[0] == (byte)OpCodes.AuthenticationResponse).Bytes;
        var pos = 1;
        var sent = SkeinTools.ReadString(response, ref pos);
        Assert.Equal(["Secret Auth Key", "mara", "hunter\"2\\"], JsonSerializer.Deserialize<string[]>(sent!)!);
        Assert.Equal("mara", session.World.Preferences.GetString("Username"));
        Assert.False(session.World.Preferences.HasKey("Password"));
        // One asterisk for each of the password's nine characters.
        Assert.Equal("*********", session.Password.DisplayText);
        // Searches for the part of the password that escaping leaves unchanged, so an escaped copy
        // in the log would be found too.
        Assert.DoesNotContain(session.World.Log.Entries, e => e.Message.Contains("hunter", StringComparison.Ordinal));
    }

    [Fact]
    public void First_attempt_fetches_the_address_once_and_connects_to_it()
    {
        var session = new SessionFixture();
        session.AnswerAddress("relay.example.org\n");
        session.Manager.ConnectToRelay();
        // The second call arrives while the address is still being fetched and must not start
        // another request. The answer's trailing line break is trimmed before use.
        session.Manager.ConnectToRelay();
        Assert.True(session.Manager.gettingLatest);
        session.Step(0.1f);

        Assert.Equal(1, session.Requests(SessionFixture.AddressEndpoint));
        Assert.Equal("relay.example.org", session.Manager.ipAddress);
        Assert.Equal("relay.example.org", session.Transport.serverIP);
        Assert.Equal(["relay.example.org"], session.Link.Connects);
        Assert.False(session.Manager.gettingLatest);
        Assert.True(session.World.Log.Contains(LogLevel.Information, "relay.example.org"));

        // Once the address is known, a new attempt connects without fetching.
        session.Manager.ConnectToRelay();
        Assert.Equal(1, session.Requests(SessionFixture.AddressEndpoint));
        Assert.Equal(2, session.Link.Connects.Count);
    }

    /// <summary>
    /// The 404 row carries a valid host name, so there the status alone must reject it; the rows
    /// with status 200 must fail on their text.
    /// </summary>
    [Theory]
    [InlineData(500, "<html><body>Internal Server Error</body></html>")]
    [InlineData(404, "relay.example.org")]
    [InlineData(200, "<!DOCTYPE html><html><head><title>Parked</title></head></html>")]
    [InlineData(200, "https://relay.example.org/")]
    [InlineData(200, "relay.example.org:7777/path")]
    [InlineData(200, "Service temporarily unavailable")]
    [InlineData(200, "")]
    public void An_answer_that_is_not_a_host_name_is_not_connected_to_and_is_fetched_again_after_the_retry(int status, string body)
    {
        var session = new SessionFixture();
        session.AnswerAddress(body, status);
        session.Username.Text = "mara";
        session.Manager.LoginToRelay();
        session.Step(0.1f);

        Assert.Empty(session.Link.Connects);
        Assert.Equal(string.Empty, session.Manager.ipAddress);
        Assert.True(session.World.Log.Contains(LogLevel.Warning, "relay address"));
        Assert.False(session.Manager.gettingLatest);

        // Brings the time to 4.9 seconds, still short of the retry. The 0.3 seconds below cross
        // it, by which time a usable answer is in place.
        session.Step(4.8f);
        Assert.Equal(1, session.Requests(SessionFixture.AddressEndpoint));
        session.AnswerAddress("10.0.0.7");
        session.Step(0.3f);
        Assert.Equal(2, session.Requests(SessionFixture.AddressEndpoint));
        Assert.Equal(["10.0.0.7"], session.Link.Connects);
    }

    /// <summary>
    /// No answer is set up for the address here. The 5.2 seconds cover one retry, hence two
    /// requests and still nothing to connect to.
    /// </summary>
    [Fact]
    public void A_refused_address_request_is_fetched_again()
    {
        var session = new SessionFixture();
        session.Manager.LoginToRelay();
        session.Step(5.2f);
        Assert.Equal(2, session.Requests(SessionFixture.AddressEndpoint));
        Assert.Empty(session.Link.Connects);
    }

    [Fact]
    public void Logged_in_without_a_relay_link_tries_again_only_after_more_than_five_seconds_until_cancelled()
    {
        var session = new SessionFixture();
        session.LogIn();
        Assert.Single(session.Link.Connects);

        session.Step(4.8f);
        Assert.Single(session.Link.Connects);
        session.Step(0.2f);
        Assert.Equal(2, session.Link.Connects.Count);

        session.Manager.CancelLoginToRelay();
        // Twelve seconds would hold two more retries if cancelling did not stop them.
        session.Step(12f);
        Assert.Equal(2, session.Link.Connects.Count);
    }

    [Fact]
    public void A_connected_relay_link_is_not_retried_and_a_lost_one_is()
    {
        var session = new SessionFixture();
        session.LogIn();
        session.AcceptAndAuthenticate();
        session.Step(0.1f);
        Assert.Equal(TarnNetworkManager.ConnectingFadeClip, session.Overlay.CurrentClipName);
        Assert.True(session.Manager.connectedToRelay);
        // Long enough for two retries, so a single connect shows that a working link holds them
        // back.
        session.Step(11f);
        Assert.Single(session.Link.Connects);

        session.Link.Lose();
        // Checked without a step: the flag, the clip and the log entry change as the link is lost,
        // while the reconnect waits for the retry.
        Assert.False(session.Manager.connectedToRelay);
        Assert.Equal(TarnNetworkManager.ConnectingClip, session.Overlay.CurrentClipName);
        Assert.True(session.World.Log.Contains(LogLevel.Information, "Disconnected from relay!"));
        session.Step(5.2f);
        Assert.Equal(2, session.Link.Connects.Count);
    }

    [Fact]
    public void A_fixed_address_connects_without_a_web_request()
    {
        var session = new SessionFixture(configure: m => m.relayAddressSource = RelayAddressSource.Fixed("127.0.0.1"));
        session.Manager.LoginToRelay();
        session.Step();
        Assert.DoesNotContain(session.Http.Requests, r => r.Url == SessionFixture.AddressEndpoint);
        Assert.Equal(["127.0.0.1"], session.Link.Connects);
        Assert.Equal("127.0.0.1", session.Manager.ipAddress);
    }

    /// <summary>
    /// Success and status 200 are fixed, so only the text decides, and null means rejected. Outer
    /// white space is trimmed but an inner space rejects the answer. The colons of "::1" are
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("relay.example.org", "relay.example.org")]
    [InlineData("  203.0.113.9\r\n", "203.0.113.9")]
    [InlineData("::1", "::1")]
    [InlineData("localhost", "localhost")]
    [InlineData("relay example", null)]
    [InlineData("http://relay", null)]
    [InlineData("<b>relay</b>", null)]
    [InlineData("relay.test/Tarn", null)]
    public void Address_answers_are_bare_host_names_or_addresses(string body, string? expected) =>
        Assert.Equal(expected, RelayAddressSource.ReadAnswer(true, 200, body));
}
