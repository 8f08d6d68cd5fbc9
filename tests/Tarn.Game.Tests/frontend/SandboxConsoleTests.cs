/*
 * Exercises the sandbox console on a host and its clients by calling the same tab, option and
 * switch handlers that its controls use. Each room test builds a ModeRig and picks a tab before an
 * option, because the tab decides what an option index means and which team it spawns for. Results
 * that cross the network are awaited with StepUntil, while refusals are given a fixed number of
 * steps before checking that nothing happened.
 */
using System.Globalization;
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game.Tests;

/// <summary>The sandbox console of a world scene, driven through its own buttons in a loopback room.</summary>
public class SandboxConsoleTests
{
    /// <summary>
    /// The third field, 4, selects the sandbox mode, and the fifth asks for no custards.
    /// </summary>
    private const string SandboxRoom = "Old Quarry|1.0|4|5|0|False";

    private static SandboxUI Console(ModePeer peer) => peer.Mechanics!.sandboxUI!;

    /// <summary>
    /// Leaves out the template, which shares a parent with the options, and children already
    /// destroyed but still listed, so only the current tab's entries remain.
    /// </summary>
    private static List<string> OptionNames(SandboxUI ui) =>
        [.. ui.optionTemplate!.Parent!.Children.Where(c => c != ui.optionTemplate && !c.IsDestroyed).Select(c => c.Name)];

    [Theory]
    [InlineData(SandboxUI.AllyCategory, 1, false)]
    [InlineData(SandboxUI.EnemyCategory, 1, false)]
    [InlineData(SandboxUI.OwnCharacterCategory, 0, false)]
    [InlineData(SandboxUI.MusicCategory, 0, true)]
    [InlineData(7, -1, false)]
    public void EachTabOffersItsEntriesAndTheSpawnTabsNeverThePlayersOwnCharacter(int category, int first, bool music)
    {
        using var rig = new ModeRig(SandboxRoom, clients: 0);
        var ui = Console(rig.Host);
        ui.SelectCatagory(category);
        rig.Step();
        var count = music ? ui.soundtracks.Count : ui.characters.Count;
        // Options are named by their index in the full list, so the spawn tabs start at "1"
        // instead of renumbering. With five characters, first = 1 gives "1" to "4". A first of -1
        // marks an unknown tab, which offers nothing.
        var expected = first < 0 ? [] : Enumerable.Range(first, count - first).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(expected, OptionNames(ui));
        Assert.Equal(category == SandboxUI.EnemyCategory, ui.isEnemy);
        // Guards the expected lists themselves: with one character or none, the spawn tabs would
        // be empty and the comparison would prove little.
        Assert.True(ui.characters.Count > 2);
        Assert.Equal(SandboxConsole.Music.Count, ui.soundtracks.Count);
    }

    [Theory]
    [InlineData(SandboxUI.AllyCategory, 1)]
    [InlineData(SandboxUI.EnemyCategory, 2)]
    public void AnOptionOfASpawnTabMakesThatCharacterInFrontOfThePlayerOnItsTeam(int category, int team)
    {
        using var rig = new ModeRig(SandboxRoom, clients: 1);
        var ui = Console(rig.Host);
        var player = rig.Host.World.FindWithTag(Tags.Player)!;
        // The position is taken before the spawn, as player position plus forward times
        // SpawnDistance, and serves as the reference for where the character appears.
        var expected = SandboxUI.SpawnPosition(rig.Host.World);
        Assert.Equal(player.Position + (player.Forward * SandboxUI.SpawnDistance), expected);

        ui.SelectCatagory(category);
        ui.SelectOption(2);
        rig.StepUntil(() => rig.Host.Characters().Count == 1, what: "the spawned character");
        var ai = rig.Host.Characters()[0];
        Assert.Equal((ui.characters[2].characterID, team), (ai.characterID, ai.teamIDOverride));
        // One unit of tolerance is allowed because the rig has stepped since the reference
        // position was computed.
        Assert.True(Vector3.Distance(expected, ai.Owner.Position) < 1f, $"spawned at {ai.Owner.Position}, wanted {expected}");
    }

    [Fact]
    public void WithoutAPlayerTheSpawnPositionIsTheOrigin()
    {
        var world = new World(new WorldOptions { Name = "empty" });
        Assert.Equal(Vector3.Zero, SandboxUI.SpawnPosition(world));
    }

    [Theory]
    [InlineData(63, "Total AI: 63/64", false)]
    [InlineData(64, "Total AI: 64/64", true)]
    [InlineData(70, "Total AI: 70/64", true)]
    public void TheCountShowsAgainst64AndTheLimitMessageAppearsWhenItIsReached(int characters, string label, bool limit)
    {
        using var rig = new ModeRig(SandboxRoom, clients: 0);
        var ui = Console(rig.Host);
        for (var i = 0; i < characters; i++)
        {
            // The objects carry nothing but the tag, so the count must go by tag and not by
            // component.
            rig.Host.World.CreateObject("Placeholder").Tag = Tags.AI;
        }

        rig.Host.Mechanics!.RefreshAICount();
        rig.Step();
        // The number is not capped at the limit: 70 tagged objects read "70/64", and the message
        // shows from 64 upwards.
        Assert.Equal(label, ui.totalAICountLabel!.Text);
        Assert.Equal(limit, ui.limitMessage!.Owner.ActiveSelf);
        Assert.Equal(SandboxUI.LimitReachedText, ui.limitMessage.Text);
    }

    [Fact]
    public void OtherPlayersUseTheConsoleOnlyWhileTheHostAllowsIt()
    {
        using var rig = new ModeRig(SandboxRoom, clients: 1);
        var (host, client) = (Console(rig.Host), Console(rig.Clients[0]));
        rig.Step();
        Assert.False(host.consoleDisabledOverlay!.ActiveSelf);
        Assert.True(client.consoleDisabledOverlay!.ActiveSelf);
        // These three controls belong to the host. They stay unusable on the client even later,
        // while the console is open to others, as far as the last check shows for two of them
        // after it closes.
        Assert.All(new Selectable[] { client.disableAIToggle!, client.enableConsoleForOthers!, client.removeAIButton! }, s => Assert.False(s.Interactable));

        // Refused on the host while not allowed.
        client.SelectCatagory(SandboxUI.EnemyCategory);
        client.SelectOption(1);
        // The steps give the client's request time to reach the host. An immediate check would
        // pass even if the host were about to accept it.
        rig.Step(10);
        Assert.Empty(rig.Host.Characters());

        host.enableConsoleForOthers!.IsOn = true;
        rig.StepUntil(() => !client.consoleDisabledOverlay.ActiveSelf, what: "the client's console opening");
        client.SelectOption(1);
        rig.StepUntil(() => rig.Host.Characters().Count == 1, what: "the client's spawn");
        // The client picked the enemy tab before it was allowed in and has not changed it, so this
        // spawn lands on team 2.
        Assert.Equal(2, rig.Host.Characters()[0].teamIDOverride);

        host.enableConsoleForOthers.IsOn = false;
        rig.StepUntil(() => client.consoleDisabledOverlay.ActiveSelf, what: "the client's console closing");
        client.SelectOption(1);
        rig.Step(10);
        // Still one character, the one spawned while allowed: closing the console refuses new
        // requests but removes nothing.
        Assert.Single(rig.Host.Characters());
        Assert.All(new Selectable[] { client.disableAIToggle!, client.removeAIButton! }, s => Assert.False(s.Interactable));
    }

    [Fact]
    public void TheSwitchStopsEveryCharacterAndRemoveTakesThemAllAwayForEveryone()
    {
        using var rig = new ModeRig(SandboxRoom, clients: 1);
        var ui = Console(rig.Host);
        ui.SelectCatagory(SandboxUI.AllyCategory);
        ui.SelectOption(1);
        ui.SelectOption(2);
        rig.StepUntil(() => rig.Host.Characters().Count(a => a.Character is not null) == 2, what: "two spawned characters with actors");
        // Four actors are the two players plus the two spawned characters. After the removal, the
        // client must be back to two.
        rig.StepUntil(() => rig.Clients[0].World.FindObjectsOfType<Actor>().Count == 4, what: "their actors on the client");

        ui.ToggleConsole();
        Assert.True(ui.uiParent!.ActiveSelf);
        ui.disableAIToggle!.IsOn = true;
        // No step is taken between the switch and this check, so the host's characters must change
        // as soon as the toggle does.
        Assert.All(rig.Host.Characters(), ai => Assert.True(ai.disableAI));
        ui.disableAIToggle.IsOn = false;
        Assert.All(rig.Host.Characters(), ai => Assert.False(ai.disableAI));

        ui.removeAIButton!.Click();
        // Waiting for the removal flag to clear as well as for the label to reach zero makes sure
        // the request has finished, not just that the count was refreshed.
        rig.StepUntil(() => ui.totalAICountLabel!.Text == "Total AI: 0/64" && !ui.removeAllAI, what: "the count after the removal");
        Assert.Empty(rig.Host.Characters());
        rig.StepUntil(() => rig.Clients[0].World.FindObjectsOfType<Actor>().Count == 2, what: "the actors gone on the client");
    }
}
