/*
 * Follows the open world's residents and its timed events. The host's SceneMechanics holds the
 * state the tests steer: curEvent names the running event, and owEventTimer counts up through
 * quiet time towards eventDelay but down from EventSeconds during an event. Tests write these
 * fields directly on the host to start or end an event without waiting, then step the rig so that
 * characters, banners and music follow. Clients learn of the event over the network and have no AI
 * characters of their own.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game.Tests;

public class OpenWorldEventTests
{
    private const string WorldRoom = "Old Quarry|1.0|1";

    [Fact]
    public void TheOpenWorldBringsItsCharactersOnTheHostOnly()
    {
        using var rig = new ModeRig(WorldRoom, clients: 1);
        var newborns = rig.Host.Characters();
        Assert.Equal(8, newborns.Count);
        Assert.All(newborns, n => Assert.Equal((CharacterRecipes.Medic, true), (n.characterID, n.canRespawn)));
        // A client shows the residents' actors but has no AI components, so their thinking happens
        // on the host alone.
        Assert.Empty(rig.Clients[0].Characters());
        Assert.All(rig.All, p => Assert.Same(p.Mechanics!.openWorldMusic, p.Mechanics.currentSoundtrack));
    }

    [Fact]
    public void EachDrawAfterTheQuietTimeStartsAnEventOrAnotherQuietTime()
    {
        using var rig = new ModeRig(WorldRoom, clients: 0);
        var state = rig.Host.State!;
        rig.Host.Mechanics!.disableOpenWorldEvents = true;
        var seen = new HashSet<OW_Event>();
        // Sixty draws give each possible outcome ample chance to turn up before the set is
        // compared.
        for (var draw = 0; draw < 60; draw++)
        {
            state.curEvent = OW_Event.NONE;
            state.owEventTimer = 0f;
            state.ScheduleEvents(0f);
            // The upper bound is one below MaxEventDelay, so the maximum itself must not be drawn.
            Assert.InRange(state.eventDelay, SceneMechanics.MinEventDelay, SceneMechanics.MaxEventDelay - 1);
            var delay = state.eventDelay;
            // The first call brings the timer to 0.005 short of the delay, which must still be
            // quiet; the second adds 0.02, passes it by 0.015 and so forces a draw.
            state.owEventTimer = delay - 0.01f;
            state.ScheduleEvents(0.005f);
            Assert.Equal(OW_Event.NONE, state.curEvent);

            state.ScheduleEvents(0.02f);
            seen.Add(state.curEvent);
            Assert.InRange(state.eventDelay, SceneMechanics.MinEventDelay, SceneMechanics.MaxEventDelay - 1);
            if (state.curEvent == OW_Event.NONE)
            {
                // Drawing no event restarts the quiet time from zero, with a delay that was
                // checked just above.
                Assert.Equal(0f, state.owEventTimer);
            }
        }

        // With events switched off no monster comes, so a monster event ends in the frame it is drawn.
        Assert.Equal([OW_Event.NONE, OW_Event.INVASION, OW_Event.MILITARY], seen.Order());
    }

    [Fact]
    public void KillingTheMonsterEndsItsEventForEveryone()
    {
        using var rig = new ModeRig(WorldRoom, clients: 1);
        var state = rig.Host.State!;
        // Setting the field on the host is enough to start the event; the next frames bring the
        // monster and carry the news to the client.
        state.curEvent = OW_Event.GRIMBLE;
        rig.Step(3);

        var monster = state.eventGrimbleAI!;
        Assert.Equal((AIType.AGGRESSIVE, false, CharacterRecipes.Grimble), (monster.aiType, monster.canRespawn, monster.characterID));
        // The timer now counts down, and after three frames it must still be within a second of
        // its full length.
        Assert.InRange(state.owEventTimer, SceneMechanics.EventSeconds - 1f, SceneMechanics.EventSeconds);
        Assert.All(rig.All, p => Assert.Equal("GRIMBLE HAS APPEARED", Banner(p)));
        Assert.All(rig.All, p => Assert.Same(p.Mechanics!.invasionMusic, p.Mechanics.currentSoundtrack));

        monster.Remove();
        rig.Step(2);
        Assert.Equal(OW_Event.NONE, state.curEvent);
        // The tolerance leaves room for a frame or two of the new quiet time, each adding about
        // 0.017.
        Assert.Equal(0f, state.owEventTimer, 0.05f);
        rig.StepUntil(() => rig.Clients[0].State!.curEvent == OW_Event.NONE, what: "the end of the event on the client");
        Assert.All(rig.All, p => Assert.Same(p.Mechanics!.openWorldMusic, p.Mechanics.currentSoundtrack));
    }

    [Fact]
    public void APlayerJoiningDuringAnInvasionIsToldOfItAndTheInvadersGoWhenItEnds()
    {
        using var rig = new ModeRig(WorldRoom, clients: 0);
        var state = rig.Host.State!;
        state.curEvent = OW_Event.INVASION;
        rig.Step(2);
        // The invaders come on top of the 8 residents, who stay throughout and are the only ones
        // left at the end.
        Assert.Equal(8 + SceneMechanics.EventCharacterCount, rig.Host.Characters().Count);
        Assert.All(state.eventNewborns, n => Assert.Equal((AIType.AGGRESSIVE, SceneMechanics.InvasionCharacter), (n.aiType, n.characterID)));

        // Joins after the invasion began, so its banner and music must come from the state it
        // receives, not from having seen the start.
        var late = rig.AddClient();
        rig.StepUntil(() => late.State is { curEvent: OW_Event.INVASION }, what: "the invasion on the late joiner");
        rig.Step();
        Assert.Equal(SceneMechanics.InvasionBanner, Banner(late));
        Assert.Same(late.Mechanics!.invasionMusic, late.Mechanics.currentSoundtrack);

        // A countdown below zero counts as run out, which saves stepping through the whole event.
        state.owEventTimer = -0.5f;
        rig.Step(2);
        Assert.Equal(OW_Event.NONE, state.curEvent);
        Assert.Empty(state.eventNewborns);
        Assert.Equal(8, rig.Host.Characters().Count);
    }

    [Theory]
    [InlineData("Old Quarry")]
    [InlineData("Harbour District")]
    public void ANewcomerAtTheStartIsLeftInPeaceByTheRoamingCharacters(string mapName)
    {
        var map = mapName == OldQuarry.Name ? OldQuarry.Map : HarbourDistrict.Map;
        using var rig = new ModeRig($"{mapName}|1.0|1", clients: 1, map: map);
        rig.Host.Mechanics!.disableOpenWorldEvents = true;
        var newcomer = rig.Clients[0];
        newcomer.PlayerActor!.RequestActorID(Ids.PlayerCharacter);
        rig.StepUntil(() => newcomer.PlayerActor!.characterModelData is not null, what: "the newcomer's character");
        // The host's copy of the newcomer's actor, matched by NetId. The roamers think on the
        // host, so their targets and the damage are judged against this copy.
        var player = rig.Host.Manager.FindObject(newcomer.PlayerActor!.NetId)!.GetComponent<Actor>()!;
        var start = rig.Host.World.Find(ObjectNames.StartLocation)!.Position;
        var roamers = rig.Host.Characters();
        rig.StepUntil(() => roamers.All(n => n.actorParent?.actor is { characterModelData: not null }), what: "the roamers' characters");

        // Every roamer is brought right up to the newcomer, where an enemy would strike at once.
        foreach (var roamer in roamers)
        {
            // The AI and the actor it controls are separate objects, so both are moved; otherwise
            // they would begin apart.
            roamer.Owner.Position = start + new Vector3(1f, 0f, 0f);
            roamer.actorParent!.actor!.Owner.Position = start + new Vector3(1f, 0f, 0f);
        }

        for (var second = 0; second < 20; second++)
        {
            // Put back every second on the host and on the client, so the newcomer stays at the
            // start in both worlds for the full 20 seconds.
            player.Owner.Position = start;
            newcomer.PlayerActor!.Owner.Position = start;
            rig.StepSeconds(1f);
        }

        Assert.All(roamers, n => Assert.Equal(Ids.AllyTeam, n.actorParent!.actor!.teamID));
        Assert.All(roamers, n => Assert.NotSame(player.Owner, n.nearestEnemy));
        // Untouched health is the final proof, as it would also reveal a blow from a roamer that
        // had since changed its target.
        Assert.Equal(player.characterModelData!.maxHealth, player.curHealth);
    }

    [Fact]
    public void AnInvasionHuntsThePlayersDownAndHurtsThem()
    {
        using var rig = new ModeRig(WorldRoom, clients: 1);
        foreach (var peer in rig.All)
        {
            peer.PlayerActor!.RequestActorID(Ids.PlayerCharacter);
        }

        // Only the invaders remain, so any blow the players take is theirs.
        foreach (var wanderer in rig.Host.Characters())
        {
            wanderer.Remove();
        }

        rig.StepUntil(() => rig.All.All(p => p.PlayerActor!.characterModelData is not null), what: "every player's character");
        // The host's copies of all players, itself included, since the invaders hunt and strike
        // there.
        var players = rig.All.Select(p => rig.Host.Manager.FindObject(p.PlayerActor!.NetId)!.GetComponent<Actor>()!).ToList();
        rig.StepUntil(() => players.All(a => a.teamID == Ids.AllyTeam), what: "the players on the allied team");
        var state = rig.Host.State!;
        state.curEvent = OW_Event.INVASION;
        // Waits for the models, because the actors collected next do not exist until each invader
        // has its character.
        rig.StepUntil(() => state.eventNewborns.All(n => n.actorParent?.actor is { characterModelData: not null }), what: "the invaders' characters");

        // The invaders are the players' enemies on every peer, and they come for them.
        var invaders = state.eventNewborns.Select(n => n.actorParent!.actor!).ToList();
        Assert.All(invaders, a => Assert.NotEqual(Ids.AllyTeam, a.teamID));
        // Teams reach the client as tags, so counting tagged objects shows that it too sees the
        // invaders as enemies.
        rig.StepUntil(() => rig.Clients[0].World.FindAllWithTag(Ids.TeamTag(2)).Count >= invaders.Count, what: "the invaders tagged as enemies on the client");
        // Up to 3600 frames, a full minute in place of the usual 15 seconds, because the invaders
        // must first cross the map to a player.
        rig.StepUntil(() => players.Any(p => p.curHealth < p.characterModelData!.maxHealth), maxFrames: 60 * 60, what: "an invader's blow on a player");
        Assert.Contains(state.eventNewborns, n => n.nearestEnemy is { } target && players.Any(p => target == p.Owner));
    }

    /// <summary>
    /// Banners are siblings of the event template. Taking the last active one yields the newest
    /// when several overlap, and null when none is showing.
    /// </summary>
    private static string? Banner(ModePeer peer) =>
        peer.Mechanics!.eventTemplate!.Parent!.Children
            .Where(c => c.ActiveSelf && !c.IsDestroyed)
            .Select(c => c.GetChild(0).GetComponent<UIText>()!.Text)
            .LastOrDefault();
}
