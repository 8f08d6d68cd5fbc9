/*
 * Takes two headless menu games and an in-process relay through one long scenario in which later
 * stages build on the state left by earlier ones. A world advances only when it is stepped, so
 * waits name the players whose frames they need. Reaching the last stage means stopping the relay
 * in the test body, and the teardown has to know about that.
 */
using Tarn.Engine;
using Tarn.Game;

namespace Tarn.Desktop.Tests;

/// <summary>The menu's room browser against a real relay: its "No rooms" state, a hosted round's row, and the relay going away.</summary>
public sealed class RoomBrowserRelayTests : IAsyncLifetime
{
    private readonly TestRelay _relay = new();
    /// <summary>
    /// Set once the test body has disposed the relay, so that teardown does not dispose it twice;
    /// after an earlier failure it is still false and teardown does the work.
    /// </summary>
    private bool _stopped;

    public Task InitializeAsync() => _relay.InitializeAsync();

    public async Task DisposeAsync()
    {
        if (!_stopped)
        {
            await _relay.DisposeAsync();
        }
    }

    [Fact]
    public async Task The_browser_says_no_rooms_then_lists_a_hosted_round_with_its_round_trip_then_says_the_relay_is_unreachable()
    {
        var browsing = new MenuPlayer("ann", _relay.Port, _relay.Web, seed: 51);
        var hosting = new MenuPlayer("bea", _relay.Port, _relay.Web, seed: 52);
        await browsing.LogInAsync("ann");
        // The search covers inactive objects because the browser may not be open yet; the next
        // line activates it.
        var lobby = browsing.World.FindObjectOfType<CustomLobbySystem>(includeInactive: true)!;
        lobby.Owner.SetActive(true);
        Assert.True(await MenuPlayer.RunUntil(() => lobby.listStatusText!.Text == CustomLobbySystem.NoRoomsText, browsing), browsing.Why());
        Assert.True(lobby.listStatusText!.Owner.ActiveSelf);
        Assert.Empty(lobby.VisibleRows);

        // The browsing player is passed along so that its world keeps stepping while the other
        // logs in.
        var host = await hosting.LogInAsync("bea", browsing);
        host.HostRound(new RoundChoice(OldQuarry.Name, "VERSUS", 2, 5, "Pit"));
        Assert.True(await MenuPlayer.RunUntil(() => host.SkeinTransport!.HasOpenRoom && hosting.World.CurrentSceneName == OldQuarry.Name, browsing, hosting), hosting.Why());

        // The round trip is measured on the heartbeat; the rows of a list after that show it.
        var transport = lobby.SkeinTransport!;
        // A negative value counts as not measured yet.
        Assert.True(await MenuPlayer.RunUntil(() => transport.relayRoundTripSeconds >= 0f, browsing, hosting), browsing.Why());
        lobby.RefreshServerList();
        static string Text(SceneObject row, string name) => row.Children.First(c => c.Name == name).GetComponent<UIText>()!.Text;
        // The count is tested first, so Single cannot throw on an empty or longer list.
        Assert.True(
            await MenuPlayer.RunUntil(() => lobby.VisibleRows.Count() == 1 && Text(lobby.VisibleRows.Single(), "PingText").EndsWith(" ms", StringComparison.Ordinal), browsing, hosting),
            browsing.Why());
        var row = lobby.VisibleRows.Single();
        Assert.Equal(("Pit", OldQuarry.Name, "Versus", "1/12"), (Text(row, "RoomNameText"), Text(row, "MapNameText"), Text(row, "GameModeText"), Text(row, "PlayerCountText")));
        // RunUntil returns as soon as its condition holds, without another step, so this extra
        // frame lets the browser hide its status text.
        browsing.World.Step(1f / 60);
        Assert.False(lobby.listStatusText.Owner.ActiveSelf);

        await _relay.DisposeAsync();
        _stopped = true;
        Assert.True(await MenuPlayer.RunUntil(() => lobby.listStatusText.Text == CustomLobbySystem.UnreachableText, browsing, hosting), browsing.Why());
        Assert.True(lobby.listStatusText.Owner.ActiveSelf);
        browsing.World.Shutdown();
        hosting.World.Shutdown();
    }
}
