/*
 * Covers the transport's own link to the relay: connecting, heartbeats, the silence timeout,
 * authentication, the server list request, unreadable messages and player info. Each test builds a
 * fixture, plays the relay through the fake link, and checks the sent bytes, status text, events
 * or log. Time passes only through the fixture's Step, so heartbeat and timeout tests count
 * simulated seconds. Tests that watch the handshake deliver its messages themselves, while the
 * rest start from Authenticated.
 */
using Tarn.Engine;

namespace Tarn.Game.Tests;

public class SkeinTransportLinkTests
{
    [Fact]
    public void Creation_connects_and_heartbeats_only_while_connected()
    {
        var f = new RelayFixture(t => t.heartBeatInterval = 3f);
        Assert.Equal(["relay.test"], f.Link.Connects);
        Assert.Equal("Connecting to relay...", f.Transport.serverStatus);

        // More than one whole interval passes without a link and nothing is sent.
        f.Step(3.2f);
        Assert.Empty(f.Link.Sent);

        f.Link.Accept();
        // The earlier wait leaves no heartbeat due at once: 2.5 seconds after the link opens is
        // still silent, and 3.1 seconds crosses the 3 second interval exactly once.
        f.Step(2.5f);
        Assert.Empty(f.Link.Sent);
        f.Step(0.6f);
        Assert.Equal([(byte)0xC8], f.Link.LastSent);
        Assert.Single(f.Link.Sent);
    }

    [Fact]
    public void A_relay_that_falls_silent_is_dropped_after_the_timeout_while_its_echoes_keep_the_link()
    {
        var f = new RelayFixture(t => t.relayTimeoutSeconds = 10f).Authenticated();
        // The fake link would otherwise echo each heartbeat and the timeout could not run out.
        f.Link.EchoesHeartbeats = false;
        var lost = 0;
        f.Transport.disconnectedFromRelay += () => lost++;
        f.Transport.ClientConnect("abc");
        // Opcode 5 completes the join, so that losing the relay also has a room membership to end.
        // Clearing Events then leaves just what the timeout causes.
        f.Link.Deliver(RelayBytes.Op(5).Int(77).Build());
        f.Events.Clear();

        // Each echo of the heartbeat is a sign of life and nothing else.
        f.Step(9f);
        f.Link.Deliver([0xC8]);
        // Eighteen seconds have passed in total but nine since the echo, which is under the limit
        // of 10, so the echo must have restarted the count.
        f.Step(9f);
        Assert.Equal(0, lost);
        Assert.Empty(f.Events);
        Assert.Equal(0, f.Link.Disconnects);

        // This brings the silence to 10.5 seconds. The transport closes the link itself, and the
        // link's own disconnect callback must not lead to a second report, hence the counts of
        // one.
        f.Step(1.5f);
        Assert.Equal(1, lost);
        Assert.Equal(1, f.Link.Disconnects);
        Assert.False(f.Transport.IsConnectedToRelay);
        Assert.False(f.Transport.IsAuthenticated());
        Assert.Equal(["client disconnected"], f.Events);
        Assert.Equal("Disconnected from relay.", f.Transport.serverStatus);
        Assert.True(f.World.Log.Contains(LogLevel.Warning, "has sent nothing for 10 seconds"));

        // A new link starts a new count.
        f.Link.Accept();
        // Nine seconds would be far too long if the earlier silence still counted.
        f.Step(9f);
        Assert.True(f.Transport.IsConnectedToRelay);
        Assert.Equal(1, lost);
    }

    [Fact]
    public void Second_connect_while_connected_only_warns()
    {
        var f = new RelayFixture();
        f.Link.Accept();
        f.Transport.ConnectToRelay();
        // The single entry comes from the connect on creation; the explicit call adds none.
        Assert.Single(f.Link.Connects);
        Assert.True(f.World.Log.Contains(LogLevel.Warning, "Skein | Already connected to relay!"));
    }

    /// <summary>
    /// Credentials of two or more characters are sent unchanged, including a JSON array; one
    /// character or none falls back to the authentication key.
    /// </summary>
    [Theory]
    [InlineData("ab", "ab")]
    [InlineData("a", "Secret Auth Key")]
    [InlineData("", "Secret Auth Key")]
    [InlineData("[\"Secret Auth Key\",\"sam\",\"pw\"]", "[\"Secret Auth Key\",\"sam\",\"pw\"]")]
    public void Authentication_answers_with_credentials_or_the_key(string credentials, string expected)
    {
        var f = new RelayFixture(t => t.authenticationCredentials = credentials);
        f.Link.Accept();
        f.Link.Deliver(RelayBytes.Op(13).Build());

        Assert.Equal("Sent authentication to relay...", f.Transport.serverStatus);
        Assert.Equal(RelayBytes.Op(14).String(expected).Build(), f.Link.LastSent);
        // Sending the answer is not enough: the transport counts as authenticated once the relay
        // replies with opcode 17.
        Assert.False(f.Transport.IsAuthenticated());
    }

    /// <summary>
    /// The warning depends on the host: a loopback address or name stays quiet, any other host here
    /// warns. The log is searched at all levels, so the password may not appear in any entry.
    /// </summary>
    [Theory]
    [InlineData("relay.test", true)]
    [InlineData("127.0.0.1", false)]
    [InlineData("localhost", false)]
    public void Credentials_over_a_plain_link_to_another_machine_warn_without_the_secret(string host, bool warns)
    {
        var f = new RelayFixture(t =>
        {
            t.serverIP = host;
            t.authenticationCredentials = "[\"k\",\"sam\",\"hunter22\"]";
        });
        f.Link.Accept();
        f.Link.Deliver(RelayBytes.Op(13).Build());

        Assert.Equal(warns, f.World.Log.OfLevel(LogLevel.Warning).Any());
        Assert.DoesNotContain(f.World.Log.Entries, e => e.Message.Contains("hunter22", StringComparison.Ordinal));
    }

    [Fact]
    public void Authenticated_overwrites_the_id_and_asks_for_the_server_list()
    {
        var f = new RelayFixture(t => t.lobbyName = "Tarn");
        f.Link.Accept();
        // Opcode 4 already assigns an id before authentication, so a later opcode 17 has to
        // replace 99 with 12 rather than keep the first value.
        f.Link.Deliver(RelayBytes.Op(4).Int(99).Build());
        Assert.Equal(99, f.Transport.clientID);

        f.Link.Deliver(RelayBytes.Op(17).Int(12).Build());

        Assert.Equal(12, f.Transport.clientID);
        Assert.True(f.Transport.IsAuthenticated());
        Assert.Equal("Authenticated! Good to go!", f.Transport.serverStatus);
        // No answer is registered for this URL, so the backend reports a failure; the test rests
        // on the recorded request alone.
        var request = Assert.Single(f.Http.Requests);
        Assert.Equal("http://relay.test:8080/api/compressed/servers?lobbyName=Tarn", request.Url);
        Assert.Equal(
            ["Access-Control-Allow-Credentials", "Access-Control-Allow-Headers", "Access-Control-Allow-Methods", "Access-Control-Allow-Origin"],
            request.Headers.Keys);
    }

    [Fact]
    public void Server_list_is_refused_before_authentication()
    {
        var f = new RelayFixture();
        // The link is open but no opcode 17 has arrived, which shows that a connection by itself
        // does not allow the request.
        f.Link.Accept();
        f.Transport.RequestServerList();
        Assert.Empty(f.Http.Requests);
        Assert.True(f.World.Log.Contains(LogLevel.Information, "You must be connected to Relay to request server list!"));
    }

    [Fact]
    public void Losing_the_relay_clears_authentication_and_reports()
    {
        var f = new RelayFixture().Authenticated();
        var lost = 0;
        f.Transport.disconnectedFromRelay += () => lost++;

        f.Link.Lose();

        Assert.Equal(1, lost);
        Assert.False(f.Transport.IsAuthenticated());
        Assert.False(f.Transport.Available());
        Assert.Equal("Disconnected from relay.", f.Transport.serverStatus);
    }

    [Fact]
    public void Undecodable_messages_are_logged_and_later_ones_still_handled()
    {
        var f = new RelayFixture();
        f.Link.Accept();
        // Opcode 17 needs a four-byte id and gets two bytes, so decoding runs off the end.
        f.Link.Deliver([17, 1, 2]);
        f.Link.Deliver(RelayBytes.Op(10).Int(-4).Build());
        f.Link.Deliver([]);
        f.Link.Deliver([250]);
        f.Link.Deliver(RelayBytes.Op(17).Int(8).Build());

        Assert.Equal(8, f.Transport.clientID);
        // The two counted are the truncated message and the empty one, as the log lines below
        // show. The negative string length and opcode 250 do not add to the count.
        Assert.Equal(2, f.Transport.UnreadableRelayMessages);
        Assert.True(f.World.Log.Contains(LogLevel.Error, "Skein | Dropped a message from the relay at relay.test:7777 that cannot be read (Authenticated, 3 bytes)"));
        Assert.True(f.World.Log.Contains(LogLevel.Error, "Skein | Dropped a message from the relay at relay.test:7777 that cannot be read (empty, 0 bytes)"));
    }

    [Fact]
    public void Player_info_goes_to_the_first_matching_account_of_each_kind()
    {
        var f = new RelayFixture().Authenticated();
        var first = f.World.CreateObject("a").AddComponent(new AccountProbe { id = 3 });
        var second = f.World.CreateObject("b").AddComponent(new AccountProbe { id = 3 });
        var offline = f.World.CreateObject("c").AddComponent(new AccountProbe { id = 3, offline = true });

        f.Link.Deliver(RelayBytes.Op(23).Int(3).String("Sam").Int(2).Bool(true).Build());

        // All three probes share id 3. The answer goes to one online account, the first created,
        // and separately to one offline account, so the second online probe keeps its null name.
        Assert.Equal("Sam", first.name);
        Assert.Null(second.name);
        Assert.Equal("Sam", offline.name);
    }

    [Fact]
    public void Request_player_info_bytes()
    {
        var f = new RelayFixture().Authenticated();
        f.Transport.RequestPlayerInfo(5);
        // 0x16 is opcode 22, and the id 5 follows in little-endian order.
        Assert.Equal(Convert.FromHexString("1605000000"), f.Link.LastSent);
    }

    /// <summary>
    /// Records the name it is given and nothing else; a null name means the transport never called
    /// it. The fields let a test choose the id and kind freely.
    /// </summary>
    private sealed class AccountProbe : Component, IPlayerAccountInfo
    {
        public int id;
        public bool offline;
        public string? name;

        public int playerClientID => id;

        public bool IsOfflineAccount => offline;

        public void SetPlayerInfoValues(string newPlayerName, int newGroupID, bool newIsModerator) => name = newPlayerName;
    }
}
