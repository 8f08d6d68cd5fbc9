using Tarn.Engine;
using Tarn.Game;
using Tarn.Protocol;
using Tarn.Relay;

namespace Tarn.Desktop.Tests;

/// <summary>
/// Bots against a real relay whose rooms hold few players: a full world grows an overflow room,
/// and a join the relay turns down, or a world of another version, ends the bot with the reason.
/// </summary>
public sealed class JoinFailureTests : IAsyncLifetime
{
    private TestRelay _relay = null!;

    public Task InitializeAsync() => StartRelay(maxPlayersPerRoom: 1);

    public async Task DisposeAsync() => await _relay.DisposeAsync();

    private async Task StartRelay(int maxPlayersPerRoom)
    {
        if (_relay is not null)
        {
            await _relay.DisposeAsync();
        }

        _relay = new TestRelay(settings => settings.Limits.MaxPlayersPerRoom = maxPlayersPerRoom);
        await _relay.InitializeAsync();
    }

    private IReadOnlyList<Room> WorldRooms() => _relay.Server.GetPublicRooms(string.Empty);

    [Fact]
    public async Task With_rooms_of_one_player_each_newcomer_hosts_the_next_overflow_room()
    {
        var peers = new[] { "alice", "bobby", "carol" }.Select((user, i) => new GamePeer(user, _relay.Port, _relay.Web, seed: 31 + i)).ToArray();
        for (var i = 0; i < peers.Length; i++)
        {
            Assert.True(await GamePeer.RunUntil(() => peers[i].InWorld && WorldRooms().Count == i + 1, peers[..(i + 1)]), string.Join("; ", peers[i].Errors));
        }

        Assert.Equal(
            ["Lanternfall_Possessed School", "Lanternfall_Possessed School#2", "Lanternfall_Possessed School#3"],
            WorldRooms().Select(room => room.serverName));
        Assert.All(peers, peer => Assert.True(peer.Session!.IsHost));
        Assert.Equal("Lanternfall_Possessed School#3", peers[2].Bot.Report.RoomName);
    }

    [Fact]
    public async Task A_join_the_relay_turns_down_ends_the_bot_with_the_reason_within_fifteen_seconds()
    {
        await StartRelay(maxPlayersPerRoom: 2);
        var host = new GamePeer("alice", _relay.Port, _relay.Web, seed: 41);
        Assert.True(await GamePeer.RunUntil(() => host.InWorld, host), string.Join("; ", host.Errors));

        // The late bot's join reads a list from before the last place went, as when two players
        // take it at once: the list is taken when asked for and handed over after the place is gone.
        var slowList = new SlowListBackend(_relay.Web);
        var late = new GamePeer("bobby", _relay.Port, slowList, seed: 42);
        Assert.True(await GamePeer.RunUntil(() => late.Bot.Report.Authenticated, host, late));
        slowList.HoldNext();
        Assert.True(await GamePeer.RunUntil(() => slowList.Holding, host, late));
        var member = new GamePeer("carol", _relay.Port, _relay.Web, seed: 43);
        Assert.True(await GamePeer.RunUntil(() => member.InWorld, host, member), string.Join("; ", member.Errors));

        slowList.Release();
        Assert.True(await GamePeer.RunWithin(() => late.Bot.Finished, 15f, host, member, late), "the refused bot did not finish within 15 s");
        Assert.False(late.Bot.Report.Joined);
        Assert.Contains(late.Bot.Report.Errors, e => e.Contains("The world's room is full.", StringComparison.Ordinal));
        Assert.Equal("The world's room is full.", late.World.GetSystem<SessionNotice>()?.Text);
        Assert.Equal(MenuScene.Name, late.World.CurrentSceneName);
    }

    [Fact]
    public async Task A_world_of_another_version_ends_the_bot_with_the_reason()
    {
        await StartRelay(maxPlayersPerRoom: 100);
        var host = new GamePeer("alice", _relay.Port, _relay.Web, seed: 51, version: "2.0.0");
        Assert.True(await GamePeer.RunUntil(() => host.InWorld, host), string.Join("; ", host.Errors));

        var old = new GamePeer("bobby", _relay.Port, _relay.Web, seed: 52, version: "1.0.0");
        Assert.True(await GamePeer.RunUntil(() => old.Bot.Finished, host, old));
        Assert.False(old.Bot.Report.Joined);
        Assert.Contains(old.Bot.Report.Errors, e => e.Contains("version 2.0.0", StringComparison.Ordinal) && e.Contains("1.0.0", StringComparison.Ordinal));
        Assert.Single(WorldRooms());
    }

    [Fact]
    public async Task A_relay_that_cannot_be_reached_ends_the_bot_with_the_reason_within_fifteen_seconds()
    {
        // Outside the ephemeral range, where no outgoing connection takes it as its source port.
        var closedPort = GameProcess.FreePort();

        var lonely = new GamePeer("alice", closedPort, _relay.Web, seed: 61);
        Assert.True(await GamePeer.RunWithin(() => lonely.Bot.Finished, 15f, lonely), "the bot did not give up within 15 s");
        Assert.False(lonely.Bot.Report.Authenticated);
        Assert.Contains(lonely.Bot.Report.Errors, e => e.StartsWith("The bot could not reach the relay: The relay at", StringComparison.Ordinal));
    }

    /// <summary>Answers like the relay's pages; a held room list is read when asked for and handed over only on release.</summary>
    private sealed class SlowListBackend(PagesBackend live) : IHttpBackend
    {
        private bool _holdNext;
        private TaskCompletionSource<HttpResult>? _held;
        private HttpResult? _answer;

        public bool Holding => _held is not null;

        public void HoldNext() => _holdNext = true;

        public void Release() => _held?.SetResult(_answer!);

        public async Task<HttpResult> GetAsync(string url, IReadOnlyDictionary<string, string> headers, CancellationToken cancellation)
        {
            var answer = await live.GetAsync(url, headers, cancellation);
            if (!_holdNext || !url.Contains("/api/compressed/servers", StringComparison.Ordinal))
            {
                return answer;
            }

            _holdNext = false;
            _answer = answer;
            _held = new TaskCompletionSource<HttpResult>(TaskCreationOptions.RunContinuationsAsynchronously);
            return await _held.Task;
        }
    }
}
