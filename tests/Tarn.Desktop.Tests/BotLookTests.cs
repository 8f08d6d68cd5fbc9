/*
 * Plays two games against one real relay and checks that a look picked in one is reported by both.
 * xUnit calls InitializeAsync before the test and DisposeAsync after it, so the relay and the web
 * pages served from it exist only for that test. GamePeer.RunUntil is given both peers each time,
 * since a look only travels while both games are being run.
 */
using Tarn.Engine;
using Tarn.Game;
using Tarn.Relay;

namespace Tarn.Desktop.Tests;

/// <summary>A hat and colour applied in a world, seen by another game through a real relay, as a bot reports it.</summary>
public sealed class BotLookTests : IAsyncLifetime
{
    private RelayHost _relay = null!;
    private PagesBackend _web = null!;

    public Task InitializeAsync()
    {
        var settings = RelaySettings.Embedded();
        // A single hashing round keeps the two logins quick, so they do not use up the waiting
        // time.
        settings.Accounts.PasswordIterations = 1;
        _relay = RelayHost.Start(settings);
        _web = new PagesBackend(new EmbeddedRelayPages(_relay.Server, EmbeddedRelay.Address));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _relay.StopAsync();

    /// <summary>
    /// Returns null until the seer has reported a look for that player, which lets it serve as a
    /// waiting condition.
    /// </summary>
    private static BotLook? LookOf(GamePeer seer, string player) => seer.Bot.Report.Looks.FirstOrDefault(l => l.Player == player);

    [Fact]
    public async Task A_customisation_applied_in_the_world_reaches_the_other_player_s_report()
    {
        var host = new GamePeer("alice", _relay.Port, _web, seed: 21);
        var member = new GamePeer("bobby", _relay.Port, _web, seed: 22);
        Assert.True(await GamePeer.RunUntil(() => host.InWorld && member.InWorld, host, member), string.Join("; ", host.Errors.Concat(member.Errors)));
        Assert.True(await GamePeer.RunUntil(() => LookOf(member, "alice") is not null && LookOf(host, "bobby") is not null, host, member));
        // Two looks, because a report includes the bot's own player as well as the other one.
        Assert.Equal(2, member.Bot.Report.Looks.Count);

        // The screen is activated before its buttons are used, and hat and colour are both set
        // before ApplyCustomization, which sends them out together as one look.
        var mechanics = host.World.FindWithTag(Tags.Mechanics)!.GetComponent<MainMechanics>()!;
        mechanics.characterCustomization!.SetActive(true);
        var screen = mechanics.characterCustomization.GetComponent<CharacterCustomization>()!;
        screen.HatButtons.Single(b => b.Name == PreferenceKeys.TopHat).GetComponent<Button>()!.Click();
        screen.colorPicker!.Setup(new Color(0f, 0f, 1f));
        screen.ApplyCustomization();

        var applied = new BotLook("alice", PreferenceKeys.TopHat, "#0000ff");
        // Waiting for the host's own report too shows that the wearer and the onlooker agree. Blue
        // at full strength, (0, 0, 1), must arrive as "#0000ff".
        Assert.True(
            await GamePeer.RunUntil(() => LookOf(member, "alice") == applied && LookOf(host, "alice") == applied, host, member),
            "member: " + string.Join(", ", member.Bot.Report.Looks) + "; host: " + string.Join(", ", host.Bot.Report.Looks));
    }
}
