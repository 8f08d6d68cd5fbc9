/*
 * Exercises an actor on a host with no clients, so that what is seen comes from the actor and its
 * host alone. HostWithCharacter does the common setup: it starts a rig, asks for a character,
 * moves the player and waits for the model. A test then sends requests or changes fields, steps
 * the rig so that they take effect, and reads the result from the actor or the scene. Asserts
 * placed straight after a request, without a step between, would read the old state. The rig is
 * disposable, and each test holds it in a using variable.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game.Tests;

/// <summary>The actor on a host alone: position sending, appearance, health bars, scream, teleports, health display.</summary>
public sealed class ActorLocalTests
{
    private static (WorldRig Rig, Actor Actor, SceneObject Player) HostWithCharacter(int characterID = 0, bool playerController = false)
    {
        var rig = new WorldRig(clients: 0, startLocation: Vector3.Zero, playerController);
        var actor = rig.Host.PlayerActor!;
        actor.RequestActorID(characterID);
        // The player leaves the zero start location before the wait, since an actor still standing
        // at the origin may have sent no position, and a copy shows no model until it has one.
        rig.Host.PlayerObject!.Position = new Vector3(1f, 0f, 1f);
        rig.StepUntil(() => actor.characterModelData is not null, what: "the model");
        // The half second lets this first move be sent, so that it cannot pass for a send of the
        // test that follows.
        rig.StepSeconds(0.5f);
        return (rig, actor, rig.Host.PlayerObject);
    }

    /// <summary>
    /// The rows lie on both sides of two thresholds: 0.000001 units is too small to send and 0.0001
    /// is enough, while a turn of 0.6 degrees is held back and one of 1.2 goes out.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(0.000001f, 0f, false)]
    [InlineData(0f, 0.6f, false)]
    [InlineData(0.0001f, 0f, true)]
    [InlineData(0f, 1.2f, true)]
    [InlineData(2f, 30f, true)]
    public void TheOwnerSendsOnlyAMoveOrAWholeDegreeTurn(float distance, float turnDegrees, bool sends)
    {
        var (rig, actor, player) = HostWithCharacter();
        using var _ = rig;
        var sentinel = new Vector3(-7f, -7f, -7f);
        // Overwriting syncPos with a place the player does not visit makes a send visible: only a
        // send replaces it, even when the turn alone changed and the position is the same as
        // before.
        actor.syncPos = sentinel;
        player.Position += new Vector3(distance, 0f, 0f);
        player.EulerAngles = new Vector3(0f, turnDegrees, 0f);
        rig.Step(14);
        Assert.Equal(sends, actor.syncPos != sentinel);
        if (sends)
        {
            Assert.Equal(player.Position, actor.syncPos);
            // The angle travels as a whole number, so a turn of 1.2 degrees is expected to arrive
            // as 1.
            Assert.Equal((int)turnDegrees, actor.syncRot);
        }
    }

    [Fact]
    public void AMovingOwnerSendsAtMostOnePositionPerInterval()
    {
        var (rig, actor, player) = HostWithCharacter();
        using var _ = rig;
        var received = 0;
        var last = actor.syncPos;
        for (var frame = 0; frame < 60; frame++)
        {
            player.Position += new Vector3(0.05f, 0f, 0f);
            rig.Step();
            // The player moves in each frame, so each send carries a new position and counting
            // changes of syncPos counts sends. Four or five in 60 frames means one about every 12
            // to 15 frames.
            if (actor.syncPos != last)
            {
                received++;
                last = actor.syncPos;
            }
        }

        Assert.InRange(received, 4, 5);
    }

    [Fact]
    public void ACharacterChangeBuildsTheNewModelWithTheCurrentHatAndFur()
    {
        var (rig, actor, _) = HostWithCharacter();
        using var __ = rig;
        var topHat = rig.Host.Mechanics.GetHatIDByName(PreferenceKeys.TopHat);
        actor.RequestHatID(topHat);
        actor.RequestFurColor(new Vector3(0.1f, 0.8f, 0.3f));
        rig.Step(3);
        AssertDressed(actor);

        // Character 1 wears neither hat nor fur, but the actor keeps both choices: going back to
        // character 0 below dresses the new model again without a second request.
        actor.RequestActorID(1);
        rig.Step(3);
        Assert.Null(actor.currentHat);
        Assert.DoesNotContain(actor.Owner.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => r.Color == new Color(0.1f, 0.8f, 0.3f));

        actor.RequestActorID(0);
        rig.Step(3);
        AssertDressed(actor);

        static void AssertDressed(Actor actor)
        {
            var model = actor.characterModelData!;
            Assert.NotNull(actor.currentHat);
            // The hat must hang from the current model's hatRoot; one left on an earlier model
            // would fail here.
            Assert.Same(model.hatRoot, actor.currentHat!.Parent);
            Assert.True(actor.currentHat.ActiveInHierarchy);
            var fur = model.Owner.GetComponentsInChildren<FurSurface>(includeInactive: true);
            Assert.NotEmpty(fur);
            Assert.All(fur, f => Assert.Equal(new Color(0.1f, 0.8f, 0.3f), f.Owner.GetComponent<MeshRenderer>()!.Color));
        }
    }

    [Fact]
    public void OnlyThePlayerCharacterEverWearsAHatOrFur()
    {
        var (rig, actor, _) = HostWithCharacter(CharacterRecipes.Grimble);
        using var __ = rig;
        actor.RequestHatID(0);
        actor.RequestFurColor(new Vector3(0f, 0f, 1f));
        rig.Step(3);
        Assert.Null(actor.currentHat);
        // Inactive renderers are searched too, so a coloured but hidden part would also be found.
        Assert.DoesNotContain(actor.characterModelData!.Owner.GetComponentsInChildren<MeshRenderer>(true), r => r.Color == new Color(0f, 0f, 1f));
    }

    [Theory]
    [InlineData(1, "Ally")]
    [InlineData(2, "Enemy")]
    [InlineData(0, "Enemy")]
    [InlineData(-1, "Enemy")]
    [InlineData(7, "Enemy")]
    public void OnlyTeamOneIsTaggedAlly(int team, string tag)
    {
        var (rig, actor, _) = HostWithCharacter(CharacterRecipes.Grimble);
        using var __ = rig;
        // The actor first joins a different team, so the tag checked below comes from a real
        // change. For team 2 it goes from 1 to 2, and the Ally tag must be taken away; for team 1
        // it comes from 3.
        actor.SetTeamID(team == 1 ? 3 : 1);
        rig.Step(2);
        actor.SetTeamID(team);
        rig.Step(2);
        Assert.Equal(tag, actor.Owner.Tag);
    }

    [Fact]
    public void TheHeldItemAloneIsShownAndNothingWithMinusOne()
    {
        var (rig, actor, _) = HostWithCharacter();
        using var __ = rig;
        var flashlight = actor.equipmentObj!.equipment[EquipmentCatalogue.Flashlight].modelObj!;
        Assert.True(flashlight.IsChildOf(actor.characterModelData!.equipRoot!));
        Assert.False(flashlight.ActiveSelf);

        actor.RequestEquipmentID(EquipmentCatalogue.Flashlight);
        rig.Step(2);
        Assert.True(flashlight.ActiveInHierarchy);
        Assert.False(actor.equipmentDatabase!.equipment[0].modelObj!.ActiveSelf);

        // Minus one means empty hands, so the request hides the model shown before and shows no
        // other.
        actor.RequestEquipmentID(-1);
        rig.Step(2);
        Assert.False(flashlight.ActiveSelf);
    }

    [Fact]
    public void ABossInTheSandboxGetsAHealthBarThatGoesWhenItStopsBeingABoss()
    {
        var (rig, actor, _) = HostWithCharacter(CharacterRecipes.Soldier);
        using var __ = rig;
        rig.Host.Mechanics.gameMode = GameMode.SANDBOX;
        rig.Step(3);
        Assert.Null(actor.healthBar);

        actor.RequestActorID(8);
        rig.Step(3);
        // The reference is kept because actor.healthBar becomes null when the bar goes, and the
        // last assert still needs the object to see that it was destroyed.
        var bar = actor.healthBar!;
        Assert.Equal(actor.Owner.Name + "[HEALTHBAR]", bar.Owner.Name);
        Assert.Same(rig.Host.Mechanics.healthbarTemplate!.Parent, bar.Owner.Parent);
        Assert.False(bar.IsShown);

        actor.SyncDamage(50);
        rig.Step(3);
        // A blow of 50 leaves 550, so character 8 starts with 600. The hit also brings up the bar,
        // which is hidden again about five seconds later.
        Assert.Equal(550, bar.curHealth);
        Assert.True(bar.IsShown);
        rig.StepSeconds(5.2f);
        Assert.False(bar.IsShown);

        actor.RequestActorID(1);
        rig.Step(3);
        Assert.Null(actor.healthBar);
        Assert.True(bar.IsDestroyed);
    }

    [Fact]
    public void AHealthBarShowsAtZeroForOneFrameAndAChangeToFullDoesNotShowIt()
    {
        var (rig, actor, _) = HostWithCharacter(CharacterRecipes.Soldier);
        using var __ = rig;
        var template = rig.Host.Mechanics.healthbarTemplate!;
        // The bar is copied from the template by hand, so its health values can be set directly
        // without a boss or a blow.
        var bar = rig.Host.World.Instantiate(template, template.Parent).GetComponent<HealthBarTemplate>()!;
        bar.actor = actor;
        bar.maxHealth = 100;
        bar.curHealth = 100;
        bar.oldHealth = 100;
        // The copy is activated only after its actor and values are set, so its first frame finds
        // old and current health equal at 100 and has no change to show.
        bar.Owner.SetActive(true);
        rig.Step(2);

        bar.curHealth = 100;
        // This is a rise from 40 to the full 100. A change that ends at full health must leave the
        // bar hidden.
        bar.oldHealth = 40;
        rig.Step();
        Assert.False(bar.IsShown);

        // A drop to zero shows the bar for a single frame, unlike an ordinary hit, which keeps it
        // up for seconds.
        bar.curHealth = 0;
        rig.Step();
        Assert.True(bar.IsShown);
        rig.Step();
        Assert.False(bar.IsShown);

        rig.Host.Manager.Destroy(actor.Owner);
        rig.Step(2);
        Assert.True(bar.IsDestroyed);
    }

    [Fact]
    public void DamageBeyondHealthGoesBelowZeroAndRespawnRestoresTheModelsHealth()
    {
        var (rig, actor, _) = HostWithCharacter(CharacterRecipes.Newborn);
        using var __ = rig;
        actor.SyncDamage(40);
        rig.Step(2);
        // The newborn has 60 health: 60 - 40 leaves 20, and the next 30 give -10. Health is not
        // held at zero, and the actor counts as dead below it.
        Assert.Equal(20, actor.curHealth);

        actor.SyncDamage(30);
        rig.Step(2);
        Assert.Equal(-10, actor.curHealth);
        Assert.True(actor.isDead);

        actor.RequestDeathOrRespawn(false);
        rig.Step(2);
        Assert.Equal(60, actor.curHealth);
        Assert.False(actor.isDead);
    }

    [Fact]
    public void RespawnWithoutAModelClearsDeathButKeepsHealth()
    {
        using var rig = new WorldRig(clients: 0, startLocation: Vector3.Zero);
        var actor = rig.Host.PlayerActor!;
        actor.RequestDeathOrRespawn(true);
        rig.Step(2);
        Assert.Equal(0, actor.curHealth);
        // Full health is taken from the model. No character was requested here, so there is no
        // model, and the respawn clears isDead while health stays at 0.
        actor.RequestDeathOrRespawn(false);
        rig.Step(2);
        Assert.Null(actor.characterModelData);
        Assert.False(actor.isDead);
        Assert.Equal(0, actor.curHealth);
    }

    /// <summary>
    /// The limit is inclusive: at exactly 15 units the player is scared, at 15.1 no longer.
    /// </summary>
    [Theory]
    [InlineData(14f, true)]
    [InlineData(15f, true)]
    [InlineData(15.1f, false)]
    [InlineData(40f, false)]
    public void AScreamScaresTheLocalPlayerWithinFifteenUnits(float distance, bool scared)
    {
        // The real controller is needed because the scare is recorded in its curEnemy.
        var (rig, _, player) = HostWithCharacter(playerController: true);
        using var __ = rig;
        var monster = FakeNpc.Spawn(rig, CharacterRecipes.Grimble, player.Position + new Vector3(0f, 0f, distance));
        rig.Step(2);
        monster.Actor!.RequestScream();
        rig.Step(2);
        // The roar plays at any of the tested distances; only the effect on the player depends on
        // how near the monster is.
        Assert.True(monster.Actor.playingExpression);
        Assert.Equal("Roar", monster.Actor.curAnimName);
        Assert.Equal(scared, player.GetComponent<PlayerController>()!.curEnemy == monster.Actor);
    }

    [Fact]
    public void TeleportsMoveOnlyCharacterDrivenActorsInTheirModes()
    {
        var (rig, player, _) = HostWithCharacter();
        using var __ = rig;
        var world = rig.Host.World;
        var monster = FakeNpc.Spawn(rig, CharacterRecipes.Grimble, new Vector3(3f, 0f, 3f));
        var custard = world.CreateObject("Custard");
        custard.Tag = Tags.Custard;
        custard.Position = new Vector3(30f, 0f, -12f);
        // Effects are counted by their Ring renderer under a TeleportEffect parent, so a warp is
        // expected to add one.
        var effects = () => world.FindObjectsOfType<MeshRenderer>().Count(r => r.Owner.Name == "Ring" && r.Owner.Parent?.Name.StartsWith("TeleportEffect", StringComparison.Ordinal) == true);

        rig.Host.Mechanics.gameMode = GameMode.OPEN_WORLD;
        monster.Actor!.RequestTeleport();
        player.RequestTeleport();
        rig.Step(3);
        Assert.Equal(0, monster.Warps);
        Assert.Equal(0, effects());

        // The same request that did nothing in the open world now warps the monster to the object
        // tagged Custard.
        rig.Host.Mechanics.gameMode = GameMode.COLLECT;
        monster.Actor.RequestTeleport();
        rig.Step(3);
        Assert.Equal(1, monster.Warps);
        Assert.Equal(custard.Position, monster.Actor.Owner.Position);
        Assert.Equal(1, effects());

        // This one has character 0, like the player, so it stays where it is, while the monster
        // obeys the same request.
        var newborn = FakeNpc.Spawn(rig, 0, new Vector3(-3f, 0f, 3f));
        newborn.Actor!.RequestRandomTeleport(new Vector3(9f, 0f, 9f));
        rig.Step(3);
        Assert.Equal(0, newborn.Warps);
        monster.Actor.RequestRandomTeleport(new Vector3(9f, 0f, 9f));
        rig.Step(3);
        Assert.Equal(new Vector3(9f, 0f, 9f), monster.Actor.Owner.Position);
    }

    [Fact]
    public void OnlyALivingNonPlayerCharacterLeavesATeleportEffectWhenDestroyed()
    {
        var (rig, player, _) = HostWithCharacter();
        using var __ = rig;
        var world = rig.Host.World;
        var alive = FakeNpc.Spawn(rig, CharacterRecipes.Grimble, new Vector3(3f, 0f, 3f));
        var dead = FakeNpc.Spawn(rig, CharacterRecipes.Soldier, new Vector3(6f, 0f, 3f));
        dead.Actor!.RequestDeathOrRespawn(true);
        rig.Step(2);
        int Effects() => world.Roots.Count(o => o.Name.StartsWith("TeleportEffect", StringComparison.Ordinal));

        // The dead monster and the player go first, so that the count must still be zero before
        // the living monster adds its one effect.
        rig.Host.Manager.Destroy(dead.Actor.Owner);
        rig.Host.Manager.Destroy(player.Owner);
        rig.Step(2);
        Assert.Equal(0, Effects());
        rig.Host.Manager.Destroy(alive.Actor!.Owner);
        rig.Step(2);
        Assert.Equal(1, Effects());
        rig.StepSeconds(5.1f);
        Assert.Equal(0, Effects());
    }

    [Fact]
    public void TheHealthDisplayShowsOnAHitFadesInTheSixthSecondAndThenRestoresHealth()
    {
        var (rig, actor, _) = HostWithCharacter();
        using var __ = rig;
        var group = rig.Host.Mechanics.healthBarUI!;
        rig.Step(5);
        Assert.Equal(0f, group.Alpha);

        actor.DoDamage(30);
        rig.Step(3);
        Assert.Equal(70, actor.curHealth);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(0.7f, rig.Host.Mechanics.healthBar!.FillAmount, 0.001f);

        // From the hit, the checks fall at about 4.8, 5.4 and 6.1 seconds: fully shown, partly
        // faded, then gone. Health stays at 70 through the fade and returns to 100 only when the
        // display has vanished.
        rig.StepSeconds(4.8f);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(70, actor.curHealth);
        rig.StepSeconds(0.6f);
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        Assert.Equal(70, actor.curHealth);
        rig.StepSeconds(0.7f);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(100, actor.curHealth);
    }
}
