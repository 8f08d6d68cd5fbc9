/*
 * Runs GamePeer games inside the test process against one TestRelay, and checks results both in
 * the games' own state and in the relay's public room list. A game advances only while a RunUntil
 * or RunWithin call is given its peer, so the peers passed to each call decide who is alive at
 * that moment. Each test brings its first peer into the world alone, then lets the others look for
 * its room. xUnit builds a new instance for each test, so each has its own relay field, started
 * before the test and disposed after it.
 */
using Tarn.Game;
using Tarn.Relay;

namespace Tarn.Desktop.Tests;

/// <summary>Two games log in to a real relay on loopback, meet in one world room, and find each other again after the host's link drops.</summary>
public sealed class EmbeddedRelaySessionTests : IAsyncLifetime
{
    private readonly TestRelay _relay = new();

    public Task InitializeAsync() => _relay.InitializeAsync();

    public Task DisposeAsync() => _relay.DisposeAsync();

    [Fact]
    public async Task After_a_relay_restart_every_player_of_the_world_is_back_in_one_room_within_fifteen_seconds()
    {
        var peers = new[]
        {
            new GamePeer("alice", _relay.Port, _relay.Web, seed: 11),
            new GamePeer("bobby", _relay.Port, _relay.Web, seed: 12),
            new GamePeer("carol", _relay.Port, _relay.Web, seed: 13),
        };
        // Only alice steps here, so her room is up before bobby and carol begin to look for one.
        Assert.True(await GamePeer.RunUntil(() => peers[0].InWorld, peers[0]));
        Assert.True(await GamePeer.RunUntil(() => peers.All(p => p.InWorld), peers));

        await _relay.StopAsync();
        // Every peer must notice the loss before the relay returns, or an InWorld left over from
        // the old room could count towards the next wait. The pattern does not match a null
        // Session.
        Assert.True(await GamePeer.RunUntil(() => peers.All(p => p.Session is { connectedToRelay: false }), peers));
        _relay.StartAgain();

        // RunWithin counts game time: 15 s is 900 frames of 1/60 s, however long a loaded machine
        // takes over them. The list pattern wants exactly one room, so players split two and one
        // between rooms do not pass.
        Assert.True(
            await GamePeer.RunWithin(() => peers.All(p => p.InWorld) && _relay.Server.GetPublicRooms(string.Empty) is [{ currentPlayers: 3 }], 15f, peers),
            string.Join("; ", peers.SelectMany(p => p.Errors)));
        Assert.Equal(1, peers.Count(p => p.Session!.IsHost));
    }

    [Fact]
    public async Task Two_games_meet_in_the_world_room_and_rejoin_after_the_host_s_link_drops()
    {
        var host = new GamePeer("alice", _relay.Port, _relay.Web, seed: 1);
        var member = new GamePeer("bobby", _relay.Port, _relay.Web, seed: 2);

        Assert.True(await GamePeer.RunUntil(() => host.InWorld, host), string.Join("; ", host.Errors));
        Assert.True(host.Bot.Report.Authenticated);
        Assert.True(host.Session!.IsHost);

        Assert.True(await GamePeer.RunUntil(() => member.InWorld, host, member), string.Join("; ", member.Errors));
        Assert.False(member.Session!.IsHost);
        // Kept so that its serverId can be compared with that of the room found after the drop.
        var room = Assert.Single(_relay.Server.GetPublicRooms(string.Empty));
        // GamePeer's default world name, Lanternfall, is joined to the scene's name by an
        // underscore.
        Assert.Equal("Lanternfall_Possessed School", room.serverName);
        Assert.Equal("Possessed School|" + host.Session.version + "|1", room.serverData);
        Assert.Equal(host.Session.SkeinTransport!.serverId, room.serverId);
        Assert.Equal(RoomDescriptor.WorldRoomPlayers, room.maxPlayers);
        // Being in the world does not show that both players' objects exist there, so the host's
        // world is stepped until it holds two.
        Assert.True(await GamePeer.RunUntil(() => host.World.FindObjectsOfType<PlayerAccountInfo>().Count == 2, host, member));

        // The host's relay link drops: its room ends, the member is out, and both find one room again.
        host.Session.SkeinTransport.clientToServerTransport!.ClientDisconnect();
        // RunUntil checks its condition before the first step. Without this wait the old room,
        // still listing two players, could satisfy the next one at once.
        Assert.True(await GamePeer.RunUntil(() => !host.Session.connectedToRelay, host, member));
        Assert.True(
            await GamePeer.RunUntil(
                () => host.InWorld && member.InWorld && _relay.Server.GetPublicRooms(string.Empty) is [{ currentPlayers: 2 }],
                host,
                member),
            string.Join("; ", host.Errors.Concat(member.Errors)));

        var again = Assert.Single(_relay.Server.GetPublicRooms(string.Empty));
        Assert.Equal("Lanternfall_Possessed School", again.serverName);
        // The name is the same but the id is not, which tells a newly opened room from the old
        // one.
        Assert.NotEqual(room.serverId, again.serverId);
        // Either peer may end up as host, so the exclusive or asks only that exactly one does.
        Assert.True(host.Session.IsHost ^ member.Session.IsHost);
        // Cutting its own link may log OnClientError on the host; any other error there fails the
        // test, and the member may log none.
        Assert.DoesNotContain(host.Errors, e => !e.StartsWith("OnClientError", StringComparison.Ordinal));
        Assert.Empty(member.Errors);
    }

    [Fact]
    public async Task After_its_host_dies_the_member_s_report_says_it_hosts_and_lists_only_the_players_still_there()
    {
        var host = new GamePeer("alice", _relay.Port, _relay.Web, seed: 21);
        var member = new GamePeer("bobby", _relay.Port, _relay.Web, seed: 22);
        Assert.True(await GamePeer.RunUntil(() => host.InWorld, host), string.Join("; ", host.Errors));
        // The report must first list two players, so that the single name expected later proves a
        // removal.
        Assert.True(await GamePeer.RunUntil(() => member.InWorld && member.Bot.Report.Players.Count == 2, host, member), string.Join("; ", member.Errors));
        Assert.False(member.Bot.Report.IsHost);

        // The host's program dies: its link goes and it never steps again.
        host.Session!.SkeinTransport!.clientToServerTransport!.ClientDisconnect();
        // The session and the bot's report are both checked, since the report could lag behind the
        // session it describes.
        Assert.True(
            await GamePeer.RunUntil(() => member.InWorld && member.Session!.IsHost && member.Bot.Report.IsHost, member),
            string.Join("; ", member.Errors));
        Assert.True(await GamePeer.RunUntil(() => member.Bot.Report.Players is [{ Name: "bobby" }], member), string.Join(", ", member.Bot.Report.Players));
    }

    [Fact]
    public async Task A_line_said_by_one_bot_reaches_the_other_masked()
    {
        var listener = new GamePeer("alice", _relay.Port, _relay.Web, seed: 31);
        var speaker = new GamePeer("bobby", _relay.Port, _relay.Web, seed: 32, say: ["what the sh1t is that", "hello <b>alice</b>"]);
        Assert.True(await GamePeer.RunUntil(() => listener.InWorld, listener), string.Join("; ", listener.Errors));
        Assert.True(
            await GamePeer.RunUntil(() => listener.Bot.Report.Chat.Count == 2 && speaker.Bot.Report.Chat.Count == 2, listener, speaker),
            string.Join("; ", listener.Errors.Concat(speaker.Errors)));

        // One expected list serves both bots: the speaker sees its own line masked too, in the
        // same order. The four characters of "sh1t" become four asterisks, while the markup passes
        // unchanged.
        BotChatLine[] seen = [new("bobby", "what the **** is that"), new("bobby", "hello <b>alice</b>")];
        Assert.Equal(seen, listener.Bot.Report.Chat);
        Assert.Equal(seen, speaker.Bot.Report.Chat);
        // The fragment stops after the first line, clear of the second, whose angle brackets the
        // serializer escapes by default.
        Assert.Contains(
            "\"chat\":[{\"name\":\"bobby\",\"text\":\"what the **** is that\"}",
            System.Text.Json.JsonSerializer.Serialize(listener.Bot.Report),
            StringComparison.Ordinal);
        Assert.Empty(listener.Errors);
    }
}
