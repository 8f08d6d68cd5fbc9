/*
 * Tests PlayerController, with two theories on its static rules and the rest in stepped worlds.
 * The stepped tests start from PlayerRig.Make, apart from the arrival test, which must act before
 * the character is there. They tap keys, teleport or deal damage, step until the effect shows, and
 * then read the actor, walker, controller and mechanics. Where several peers take part, each
 * peer's copy of a player is found by its NetId.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game.Tests;

/// <summary>The local player controller: arrival, movement state, attacks, death and respawn, the scare.</summary>
public sealed class PlayerControllerTests
{
    /// <summary>
    /// The limit is exclusive and is tested on each axis alone, whatever its sign: (1, 1) is about
    /// 1.41 long and still gives STAND, while 1.01 on one axis is enough for SPRINT.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, ActorState.STAND)]
    [InlineData(-1f, -1f, ActorState.STAND)]
    [InlineData(0.5f, 0f, ActorState.STAND)]
    [InlineData(1.01f, 0f, ActorState.SPRINT)]
    [InlineData(0f, 1.01f, ActorState.SPRINT)]
    [InlineData(-1.01f, 0f, ActorState.SPRINT)]
    [InlineData(0f, -2f, ActorState.SPRINT)]
    public void OnlyAnAxisBeyondOneSprints(float vertical, float horizontal, ActorState expected) =>
        Assert.Equal(expected, PlayerController.MovementStateFor(vertical, horizontal));

    /// <summary>
    /// The number is 5 minus the whole seconds passed: 0.99 counts as 0 and shows 5, 4.99 counts as
    /// 4 and shows 1.
    /// </summary>
    [Theory]
    [InlineData(0f, "Respawning in 5")]
    [InlineData(0.99f, "Respawning in 5")]
    [InlineData(1f, "Respawning in 4")]
    [InlineData(4.99f, "Respawning in 1")]
    public void TheCountdownCountsWholeSecondsDown(float secondsDead, string text) =>
        Assert.Equal(text, PlayerController.RespawnText(secondsDead));

    [Fact]
    public void ShiftSprintsAtTheCharactersSprintSpeedAndWalkingUsesItsRunSpeed()
    {
        using var rig = PlayerRig.Make(clients: 0);
        var host = rig.Host;
        var walker = host.PlayerObject!.GetComponent<CharacterWalker>()!;
        var start = host.PlayerObject.Position;

        host.Keys().Press(KeyCode.W);
        rig.StepSeconds(1f);
        Assert.Equal(ActorState.STAND, host.PlayerActor!.actorState);
        Assert.Equal(4f, walker.MoveSpeed);
        // At 4 units a second the walk could cover almost 4 units; asking for 2 leaves room for
        // the time it takes to get up to speed.
        Assert.True(Vector3.Distance(start, host.PlayerObject.Position) > 2f, "the player did not walk");

        // W is still held from above, so this turns the same walk into a sprint; Shift alone would
        // not move the player.
        host.Keys().Press(KeyCode.LeftShift);
        rig.StepSeconds(1f);
        Assert.Equal(ActorState.SPRINT, host.PlayerActor.actorState);
        Assert.Equal(6f, walker.MoveSpeed);
        Assert.True(host.PlayerActor.dustParticles!.ActiveSelf, "no dust while sprinting");
    }

    /// <summary>
    /// The third press shows that the alternation comes back to the first attack; character 9
    /// repeats its one attack throughout.
    /// </summary>
    [Theory]
    [InlineData(0, "Punch", "Kick", "Punch")]
    [InlineData(9, "Strike", "Strike", "Strike")]
    public void TheActionButtonAlternatesOnlyThePlayerCharactersAttacks(int characterID, string first, string second, string third)
    {
        using var rig = PlayerRig.Make(clients: 0);
        var host = rig.Host;
        // PlayerRig.Make already hands every player character 0, so only another one has to be
        // asked for.
        if (characterID != 0)
        {
            rig.Become(host, characterID);
        }

        var actor = host.PlayerActor!;
        var played = new List<string>();
        for (var press = 0; press < 3; press++)
        {
            host.Keys().Tap(KeyCode.E);
            // Wait for the start before the end: right after the tap isAttacking is still false,
            // and waiting for the end alone would succeed at once.
            rig.StepUntil(() => actor.isAttacking, what: "the attack to start");
            // Read while the attack runs, since curAnimName follows whatever animation is current.
            played.Add(actor.curAnimName!);
            rig.StepUntil(() => !actor.isAttacking && !actor.playingExpression, what: "the attack to end");
            rig.Step(2);
        }

        Assert.Equal([first, second, third], played);
    }

    [Fact]
    public void ActionInTheAirDoesNothing()
    {
        using var rig = PlayerRig.Make(clients: 0);
        var host = rig.Host;
        // High enough that the player is still falling when the checks run twelve frames later, as
        // the JUMP state confirms.
        host.PlayerObject!.GetComponent<CharacterWalker>()!.Teleport(host.PlayerObject.Position + new Vector3(0f, 6f, 0f));
        rig.Step(2);
        host.Keys().Tap(KeyCode.E);
        rig.Step(10);
        Assert.False(host.PlayerActor!.isAttacking);
        Assert.Equal(ActorState.JUMP, host.PlayerActor.actorState);
        // The ignored press must not use up a turn in the alternation of attacks either.
        Assert.Equal(1, host.Controller().curAttack);
    }

    [Fact]
    public void OnArrivalTheStoredFurAndHatAreAskedForAndAMonsterGetsTheExtraLight()
    {
        // PlayerRig.Make returns only after the character has arrived, which would be too late
        // here: the preferences have to be stored before the first step.
        using var rig = new WorldRig(clients: 0, playerController: true);
        var host = rig.Host;
        // The preference holds the hat's name, while the actor carries its index in the database:
        // child 2 here, hence the hatID of 2 expected below.
        var hat = host.Mechanics.hatDatabase!.GetChild(2).Name;
        host.World.Preferences.SetFloat(PreferenceKeys.FurColorR, 0.2f);
        host.World.Preferences.SetFloat(PreferenceKeys.FurColorG, 0.4f);
        host.World.Preferences.SetFloat(PreferenceKeys.FurColorB, 0.6f);
        host.World.Preferences.SetString(PreferenceKeys.Hat, hat);
        var actor = host.PlayerActor!;
        // hatID stays negative until a hat is given, so both the model and the hat have to be
        // waited for.
        rig.StepUntil(() => actor.characterModelData is not null && actor.hatID >= 0, what: "the character");

        Assert.Equal(0, actor.actorID);
        Assert.Equal(new Vector3(0.2f, 0.4f, 0.6f), actor.furColorData);
        Assert.Equal(2, actor.hatID);
        Assert.False(host.Controller().versusLight!.Enabled);
        Assert.DoesNotContain(host.World.FindObjectsOfType<ColorAdjustment>(), f => f.Enabled);

        // A non-ally character tints the view through the main camera's colour adjustment.
        host.World.CreateObject("Main Camera").AddComponent<Camera>();
        rig.Become(host, CharacterRecipes.Grimble);
        Assert.True(host.Controller().versusLight!.Enabled);
        rig.StepUntil(() => host.World.FindObjectsOfType<ColorAdjustment>().Count == 1, what: "the view's colour filter");
    }

    [Fact]
    public void ADeadPlayerCountsDownAndRespawnsAtTheStartLocationOnEveryPeer()
    {
        using var rig = PlayerRig.Make(clients: 2);
        var victimPeer = rig.Clients[0];
        var actor = victimPeer.PlayerActor!;
        var mechanics = victimPeer.Mechanics;
        victimPeer.PlayerObject!.GetComponent<CharacterWalker>()!.Teleport(new Vector3(-12f, 0f, 20f));
        rig.StepSeconds(0.5f);
        // The damage is dealt on the host's copy of the actor, and the victim's own copy has to
        // learn of it. From 100 health the first 60 leaves 40 and the second kills.
        var attackerView = rig.Host.ActorOf(actor.NetId);
        attackerView.DoDamage(60);
        attackerView.DoDamage(60);
        rig.StepUntil(() => actor.isDead, what: "the player to die");

        var controller = victimPeer.Controller();
        // Stops in the last 0.02 seconds before the respawn, where the text still reads 1; two
        // more frames cross the five seconds and clear it. This needs a frame shorter than 0.02
        // seconds.
        rig.StepUntil(() => controller.actorRespawnTimer >= 4.98f, what: "almost five seconds of death");
        Assert.True(mechanics.deathUI!.ActiveSelf);
        Assert.Equal("Respawning in 1", mechanics.respawnText!.Text);
        rig.Step(2);
        Assert.Equal(string.Empty, mechanics.respawnText.Text);
        rig.StepUntil(() => rig.All.All(p => !p.ActorOf(actor.NetId).isDead), what: "every peer to see the player alive");
        // Being alive and being in the right place need not reach a peer in the same frame, so the
        // copies get half a second to settle at the start location.
        rig.StepSeconds(0.5f);

        Assert.False(mechanics.deathUI.ActiveSelf);
        foreach (var peer in rig.All)
        {
            var copy = peer.ActorOf(actor.NetId);
            Assert.Equal(100, copy.curHealth);
            Assert.True(Vector3.Distance(rig.StartLocation, copy.Owner.Position) < 0.05f, $"{peer.World.Name} sees the player at {copy.Owner.Position}");
        }
    }

    [Fact]
    public void APlayersBlowLowersAnotherPlayersHealthOnEveryPeer()
    {
        // With two clients the attacker and the victim are both remote from the host, which makes
        // the host a third view of the blow.
        using var rig = PlayerRig.Make(clients: 2);
        var attackerPeer = rig.Clients[0];
        var victim = rig.Clients[1].PlayerActor!;

        // A member plays another character only in the sandbox, where the host's console gives it one.
        rig.Host.Mechanics.gameMode = GameMode.SANDBOX;
        rig.Become(attackerPeer, 6);
        // One unit away puts the victim within reach of the attack.
        attackerPeer.PlayerObject!.GetComponent<CharacterWalker>()!.Teleport(rig.Clients[1].PlayerObject!.Position + new Vector3(1f, 0f, 0f));
        rig.StepSeconds(0.5f);

        attackerPeer.Keys().Tap(KeyCode.E);
        rig.StepUntil(() => rig.All.All(p => p.ActorOf(victim.NetId).curHealth == 100 - 18), what: "every peer to see the blow");
        // The wait above ends as soon as 82 is seen. Another half second shows that the blow
        // counts once; a second hit would leave 64.
        rig.StepSeconds(0.5f);
        Assert.All(rig.All, p => Assert.Equal(82, p.ActorOf(victim.NetId).curHealth));
    }

    [Fact]
    public void AScreamTurnsTheViewPlaysTheScareAndWalkingAwayEndsTheChase()
    {
        using var rig = PlayerRig.Make(clients: 0);
        var host = rig.Host;
        var controller = host.Controller();
        var chase = new AudioClip("chase", new float[8], 1, 8000);
        var calm = new AudioClip("calm", new float[8], 1, 8000);
        host.Mechanics.chaseMusic = chase;
        host.Mechanics.atmosphereMusic = calm;
        var monster = FakeNpc.Spawn(rig, CharacterRecipes.Grimble, host.PlayerObject!.Position + new Vector3(0f, 0f, 8f));
        rig.StepSeconds(0.5f);

        monster.Actor!.RequestScream();
        rig.StepUntil(() => controller.lookingAtEnemy, what: "the scare");
        Assert.Same(chase, host.Mechanics.currentSoundtrack);
        // The two camera objects trade places: during the scare cameraDetect is on and
        // cameraTarget off, and afterwards the other way round.
        Assert.True(controller.cameraDetect!.ActiveSelf);
        Assert.False(controller.cameraTarget!.ActiveSelf);
        rig.StepUntil(() => host.PlayerActor!.curAnimName == "Scared", what: "the scared expression");

        rig.StepSeconds(2.2f);
        Assert.False(controller.lookingAtEnemy);
        Assert.True(controller.cameraTarget.ActiveSelf);
        Assert.False(controller.cameraDetect.ActiveSelf);

        // Moves the player from 8 to 23 units from the monster, on the same side. That is far
        // enough for the controller to drop its enemy within two frames and for the calm music to
        // return.
        host.PlayerObject.GetComponent<CharacterWalker>()!.Teleport(monster.Owner.Position + new Vector3(0f, 0f, -23f));
        rig.Step(2);
        Assert.Null(controller.curEnemy);
        Assert.Same(calm, host.Mechanics.currentSoundtrack);
    }
}
