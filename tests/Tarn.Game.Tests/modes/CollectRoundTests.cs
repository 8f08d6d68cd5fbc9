/*
 * Plays rounds of the collect mode on several peers at once: a ModeRig holds a host and its
 * clients and steps them together. The tests change state on the host or send requests from a
 * client's copy, then step until the peers show the result, because a change needs frames to
 * travel. `NetId` links the copies of one object on different peers, and the host decides whether
 * a collect counts. A round ends with the last custard or when the timer runs out, and after a
 * delay the host returns to the menu scene. The last two theories check the timer's text and
 * colour without a rig.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game.Tests;

public class CollectRoundTests
{
    [Fact]
    public void TheCollectModeReachesEveryPeerAndSetsTheSceneUpForTheNight()
    {
        using var rig = new ModeRig(ModeRig.HostedRoom("COLLECT", 5f, 6f));
        // Custards reach the peers over several frames, so the checks below wait until the last
        // peer has its six.
        rig.StepUntil(() => rig.All.All(p => p.Custards().Count == 6), what: "six custards on every peer");

        foreach (var peer in rig.All)
        {
            var mechanics = peer.Mechanics!;
            Assert.Equal(GameMode.COLLECT, peer.State!.gameModeSync);
            Assert.Equal(GameMode.COLLECT, mechanics.gameMode);
            Assert.True(mechanics.isReady);
            Assert.Equal(6, mechanics.custardCount);
            Assert.True(mechanics.timerText!.Owner.Parent!.ActiveSelf);
            // The round lasts five minutes and some of it may have passed during the wait, so both
            // 05 and 04 are accepted.
            Assert.Matches("^0[45]:[0-5][0-9]$", mechanics.timerText.Text);
            Assert.Equal(60f, peer.World.RenderSettings.FogEnd);
            Assert.Equal(new Color(0f, 0f, 0f, 1f), peer.World.RenderSettings.FogColor);
            Assert.Equal(0f, peer.World.RenderSettings.AmbientIntensity);
            Assert.Equal(0.2f, mechanics.globalShaderStrength);
            Assert.Empty(peer.World.FindAllWithTag(Tags.SceneLight));
            // With the scene lights gone, any light still found must be a flashlight.
            Assert.All(peer.World.FindObjectsOfType<Light>(), l => Assert.Equal(MainMechanics.FlashlightLightName, l.Owner.Name));
            Assert.Equal(mechanics.clearColor, mechanics.enemyColor);
            Assert.Same(mechanics.atmosphereMusic, mechanics.currentSoundtrack);
        }

        // The monster and its custards are the host's: clients see the characters only as actors.
        var monster = Assert.Single(rig.Host.Characters());
        Assert.Same(monster, rig.Host.Mechanics!.collectAI);
        Assert.Equal(AIType.DEFENSIVE, monster.aiType);
        Assert.Equal(CharacterRecipes.Grimble, monster.characterID);
        Assert.All(rig.Clients, c => Assert.Empty(c.Characters()));
        // Each custard placed uses up one of the map's custard points, so the holder is left with
        // the map's total minus six.
        Assert.Equal(OldQuarry.Map.Grid.Count(ch => ch == MapGrid.CustardPoint) - 6, rig.Host.World.Find(ObjectNames.Custards)!.ChildCount);
        // The monster's actor and its model can arrive later than the custards, so they get a wait
        // of their own.
        rig.StepUntil(() => rig.All.All(p => p.World.FindObjectsOfType<Actor>().Any(a => a.actorID == CharacterRecipes.Grimble && a.characterModelData is not null)),
            what: "the monster's character on every peer");
    }

    [Fact]
    public void CustardsFoundByAClientAreCountedEverywhereAndTheLastOneWinsTheRound()
    {
        using var rig = new ModeRig(ModeRig.HostedRoom("COLLECT", 5f, 3f));
        // Also waits until each player's actor exists and still has the id -1, before the
        // character requests go out.
        rig.StepUntil(() => rig.All.All(p => p.Custards().Count == 3 && p.PlayerActor!.actorID == -1), what: "three custards everywhere");
        foreach (var peer in rig.All)
        {
            // The host accepts a collect only from a player with the right character, so this has
            // to come before any custard is touched.
            peer.PlayerActor!.RequestActorID(Ids.PlayerCharacter);
        }

        rig.StepUntil(() => rig.All.All(p => p.PlayerActor!.characterModelData is not null), what: "every player's character");

        // A client walks onto a custard; the host takes the touch and every peer counts.
        var client = rig.Clients[0];
        var first = client.Custards()[0];
        // Standing on the custard is enough here; no collect is requested by hand.
        client.PlayerObject!.Position = first.Owner.Position;
        rig.StepUntil(() => rig.All.All(p => p.CustardsLeft == 2), what: "two custards left everywhere");
        Assert.All(rig.All, p => Assert.Equal("2" + Custard.RemainingSuffix, p.AlertText));
        // A collected custard stays in the list and only its first child is hidden, so it can
        // still be found by its NetId.
        Assert.All(rig.All, p => Assert.False(p.Custards().Single(c => c.NetId == first.NetId).Owner.GetChild(0).ActiveSelf));

        // A second touch of the same custard changes nothing.
        first.RequestCollect();
        // Five frames give a wrongly accepted request time to reach the host and come back as a
        // changed count.
        rig.Step(5);
        Assert.All(rig.All, p => Assert.Equal(2, p.CustardsLeft));

        var second = rig.Clients[1].Custards().First(c => !c.isCollected);
        rig.Clients[1].PlayerObject!.Position = second.Owner.Position;
        rig.StepUntil(() => rig.All.All(p => p.CustardsLeft == 1 || second.isCollected), what: "the second player at its custard");
        // The touch may already have collected this custard during the wait. The request is then a
        // repeat, which changes nothing, so both orders lead to one custard left.
        second.RequestCollect();
        rig.StepUntil(() => rig.All.All(p => p.CustardsLeft == 1), what: "one custard left everywhere");
        Assert.All(rig.All, p => Assert.Equal("1" + Custard.RemainingSuffix, p.AlertText));

        var last = client.Custards().First(c => !c.isCollected);
        client.PlayerObject!.Position = last.Owner.Position;
        last.RequestCollect();
        rig.StepUntil(() => rig.All.All(p => p.CustardsLeft == 0), what: "no custard left anywhere");
        Assert.All(rig.All, p => Assert.Equal(Custard.AllFoundText, p.AlertText));
        Assert.All(rig.All, p => Assert.Same(p.Mechanics!.victoryMusic, p.Mechanics.currentSoundtrack));
        rig.Step(2);
        // The monster is removed from the host when the round is won, and the two steps above
        // leave time for that.
        Assert.Empty(rig.Host.Characters());

        // Eight seconds later the host closes the room, and its members are let go.
        rig.StepSeconds(Custard.CloseServerSeconds + 0.5f);
        // The half second added to the delay puts this check after the closing, not on its edge.
        Assert.Equal(ModeRig.MenuScene, rig.Host.World.CurrentSceneName);
        Assert.All(rig.Clients, c => Assert.False(c.Manager.IsClientConnected));
    }

    /// <summary>What ends the round in one frame on the host: custards found together, or the last one as the time runs out.</summary>
    public enum RoundEnding
    {
        TwoLastCustardsAtOnce,
        LastCustardAsTimeRunsOut,
    }

    [Theory]
    [InlineData(RoundEnding.TwoLastCustardsAtOnce)]
    [InlineData(RoundEnding.LastCustardAsTimeRunsOut)]
    public void ARoundEndsOnceWhateverEndsItInTheSameFrame(RoundEnding ending)
    {
        using var rig = new ModeRig(ModeRig.HostedRoom("COLLECT", 5f, 2f), clients: 1);
        rig.StepUntil(() => rig.All.All(p => p.Custards().Count == 2), what: "two custards everywhere");
        var custards = rig.Host.Custards();
        if (ending == RoundEnding.LastCustardAsTimeRunsOut)
        {
            custards[0].isCollected = true;
            rig.Step(3);
            // The first custard has had three frames to settle, so one is left. Half a frame of
            // time remains, so the next step runs out the clock while the last custard is also
            // marked as found.
            rig.Host.State!.timer = ModeRig.Frame / 2f;
            custards[1].isCollected = true;
        }
        else
        {
            // Both are marked with no step between them, so one frame has to deal with two finds.
            custards[0].isCollected = true;
            custards[1].isCollected = true;
        }

        // Read before the next step, since the ending switches each peer to another source.
        var soundtrackBefore = rig.All.ToDictionary(p => p, p => p.Mechanics!.curSource);
        var menuLoads = 0;
        // Counts loads of the menu scene until the end of the test, so a room closed twice would
        // give 2.
        rig.Host.World.SceneLoaded += s => menuLoads += s.Name == ModeRig.MenuScene ? 1 : 0;
        var mostAlerts = 0;
        for (var frame = 0; frame < 30; frame++)
        {
            rig.Step();
            // Keeps the highest count over all frames and peers, so a second alert is noticed even
            // if it is gone again by the last frame.
            mostAlerts = Math.Max(mostAlerts, rig.All.Max(p => p.World.AllObjects().Count(o => o.Name == ObjectNames.Alert && !o.IsDestroyed)));
        }

        Assert.All(rig.All, p => Assert.Equal(Custard.AllFoundText, p.AlertText));
        Assert.Equal(1, mostAlerts);

        // One ending each: one cross-fade to the victory music (a second would restart it), one log line.
        Assert.All(rig.All, p => Assert.NotEqual(soundtrackBefore[p], p.Mechanics!.curSource));
        Assert.All(rig.All, p => Assert.Single(p.World.Log.Entries, e => e.Message.StartsWith("The round is over", StringComparison.Ordinal)));
        rig.StepSeconds(Custard.CloseServerSeconds + 1f);
        Assert.Equal(ModeRig.MenuScene, rig.Host.World.CurrentSceneName);
        Assert.Equal(1, menuLoads);
    }

    /// <summary>
    /// With the right character, alive, 3 units away is near enough and 30 is too far. The last two
    /// rows stand right on the custard, so only being dead or having another character can be what
    /// refuses them.
    /// </summary>
    [Theory]
    [InlineData(Ids.PlayerCharacter, false, 3f, true)]
    [InlineData(Ids.PlayerCharacter, false, 30f, false)]
    [InlineData(Ids.PlayerCharacter, true, 0f, false)]
    [InlineData(6, false, 0f, false)]
    public void TheHostTakesACollectOnlyFromALivingFinderStandingAtTheCustard(int character, bool dead, float away, bool collected)
    {
        using var rig = new ModeRig(ModeRig.HostedRoom("COLLECT", 5f, 2f), clients: 1);
        var client = rig.Clients[0];
        rig.StepUntil(() => client.Custards().Count == 2, what: "the custards on the client");
        var actor = client.PlayerActor!;
        // The host judges by its own copy of the actor, found through the shared NetId.
        var hostCopy = rig.Host.Manager.FindObject(actor.NetId)!.GetComponent<Actor>()!;

        // A member asks only for the player character; another one only the host gives it.
        if (character == Ids.PlayerCharacter)
        {
            actor.RequestActorID(character);
        }
        else
        {
            hostCopy.actorID = character;
        }

        if (dead)
        {
            actor.RequestDeathOrRespawn(true);
        }

        var custard = client.Custards()[0];
        var hostCustard = rig.Host.Custards().Single(c => c.NetId == custard.NetId);
        var place = custard.Owner.Position + new Vector3(away, 0f, 0f);
        client.PlayerObject!.Position = place;
        // The host must have seen the character, the death and the position first. Asked earlier,
        // it could refuse for an outdated reason, and the rows that expect a refusal would pass
        // without testing anything.
        rig.StepUntil(
            () => hostCopy.actorID == character && hostCopy.isDead == dead && Vector3.Distance(hostCopy.Owner.Position, place) < 0.5f,
            what: "the player's character where it was put on the host");

        custard.RequestCollect();
        rig.Step(10);
        Assert.Equal(collected, hostCustard.isCollected);
        // Two custards were placed, so an accepted collect leaves 1 and a refused one leaves 2.
        Assert.Equal(collected ? 1 : 2, client.CustardsLeft);
    }

    [Fact]
    public void APlayerJoiningLateSeesWhatWasFoundBeforeAndHowManyAreLeft()
    {
        // Starting without clients makes sure that both finds happen before anyone else is there
        // to see them.
        using var rig = new ModeRig(ModeRig.HostedRoom("COLLECT", 5f, 3f), clients: 0);
        rig.StepUntil(() => rig.Host.Custards().Count == 3, what: "three custards");
        rig.Host.Custards()[0].isCollected = true;
        rig.Host.Custards()[1].isCollected = true;

        var late = rig.AddClient();
        rig.StepUntil(() => late.Custards().Count == 3 && late.PlayerActor is not null, what: "the custards on the late joiner");
        // Three custards less the two found earlier leave one, worked out from the state the late
        // joiner receives.
        Assert.Equal(1, late.CustardsLeft);
        Assert.EndsWith(Custard.RemainingSuffix, late.AlertText, StringComparison.Ordinal);
        Assert.Equal(2, late.Custards().Count(c => !c.Owner.GetChild(0).ActiveSelf));
        // The message is shown for a limited time; just after that no alert is left.
        rig.StepSeconds(Custard.RemainingMessageSeconds + 0.1f);
        Assert.Null(late.AlertText);
    }

    [Fact]
    public void TheRoundEndsForEveryoneWhenTheTimeRunsOut()
    {
        using var rig = new ModeRig(ModeRig.HostedRoom("COLLECT", 5f, 4f));
        rig.StepUntil(() => rig.All.All(p => p.Custards().Count == 4), what: "four custards everywhere");
        // Only the host's timer is shortened; the clients have to learn of the end from the host.
        rig.Host.State!.timer = 1f;
        rig.StepUntil(() => rig.Host.State.gameOver, what: "the time-up");
        rig.Step(3);

        foreach (var peer in rig.All)
        {
            Assert.Equal(SceneMechanics.TimeIsUpText, peer.AlertText);
            // Running out of time removes the custards altogether, while one that was found stays
            // in the list with its first child hidden.
            Assert.Empty(peer.Custards());
            Assert.Equal("00:00", peer.Mechanics!.timerText!.Text);
            Assert.Equal(new Color(1f, 0f, 0f, 1f), peer.Mechanics.timerText.Color);
        }

        // One second short of the delay the host must still be in the round's scene; the next 1.5
        // seconds carry it past the closing.
        rig.StepSeconds(SceneMechanics.CloseRoomSeconds - 1f);
        Assert.Equal(OldQuarry.Name, rig.Host.World.CurrentSceneName);
        rig.StepSeconds(1.5f);
        Assert.Equal(ModeRig.MenuScene, rig.Host.World.CurrentSceneName);
        Assert.All(rig.Clients, c => Assert.False(c.Manager.IsClientConnected));
    }

    /// <summary>
    /// Seconds are rounded before they are split, so 59.9996 shows 01:00 and not 00:59 or 00:60.
    /// Whole hours are dropped: 3725 is 62 minutes and 5 seconds, shown as 02:05, and 3600 shows
    /// 00:00.
    /// </summary>
    [Theory]
    [InlineData(65.4f, "01:05")]
    [InlineData(3725f, "02:05")]
    [InlineData(3600f, "00:00")]
    [InlineData(59.9996f, "01:00")]
    [InlineData(59.4f, "00:59")]
    [InlineData(300f, "05:00")]
    [InlineData(0f, "00:00")]
    public void TheTimerShowsMinutesAndSecondsWithinTheHour(float seconds, string expected) =>
        Assert.Equal(expected, SceneMechanics.TimerText(seconds));

    /// <summary>
    /// The limit itself is already red: 60 gives red, and white begins just above it.
    /// </summary>
    [Theory]
    [InlineData(60f, false)]
    [InlineData(60.01f, true)]
    [InlineData(0f, false)]
    public void TheTimerTurnsRedInTheLastMinute(float seconds, bool white) =>
        Assert.Equal(white ? new Color(1f, 1f, 1f, 1f) : new Color(1f, 0f, 0f, 1f), MainMechanics.TimerColor(seconds));
}
