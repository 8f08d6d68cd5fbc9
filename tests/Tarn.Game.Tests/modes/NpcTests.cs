/*
 * Tests the computer-driven characters on the host of a sandbox room: whom they target, when a
 * guard notices and screams, and where the dead return. Most tests place a character with
 * StandingNpc, and those about targets also put the host's player at a measured offset with
 * PlayerAt. Both helpers wait until models and teams are settled, since targeting depends on them.
 * Clients join only where a result must also be seen across the network.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game.Tests;

public class NpcTests
{
    /// <summary>
    /// Fields follow the order given at ModeRig.HostedRoom: mode code 4, 5 minutes, 0 custards, not
    /// hidden.
    /// </summary>
    private const string SandboxRoom = "Old Quarry|1.0|4|5|0|False";
    private const int Ghoul = 6;
    private static readonly Vector3 NpcAt = new(-20f, 0f, -12f);

    /// <summary>
    /// A wanderer's reach ends between 21.9 and 22.2, while an aggressive character still targets
    /// at 38. The last row shows that team outweighs distance: an ally only 5 away is ignored.
    /// </summary>
    [Theory]
    [InlineData(AIType.WANDERER, 21.9f, false, true)]
    [InlineData(AIType.WANDERER, 22.2f, false, false)]
    [InlineData(AIType.AGGRESSIVE, 38f, false, true)]
    [InlineData(AIType.AGGRESSIVE, 5f, true, false)]
    public void ACharacterTargetsTheNearestCharacterOfAnotherTeam(AIType type, float distance, bool sameTeam, bool targeted)
    {
        using var rig = new ModeRig(SandboxRoom, clients: 0);
        var player = PlayerAt(rig, NpcAt + new Vector3(distance, 0f, 0f));
        var ai = StandingNpc(rig, type, sameTeam ? Ids.AllyTeam : -1);
        rig.StepSeconds(1f);

        Assert.Equal(targeted ? player.Owner : null, ai.nearestEnemy);
        if (targeted)
        {
            Assert.Equal(distance, ai.storedNearestDistance, 0.05f);
        }
    }

    /// <summary>
    /// The limits are exclusive. With a detection distance of 10, an unnoticed target behind the
    /// guard counts at 13.9 but not at 14.0, and with 7 the limit is 13.0. Looking at the target,
    /// or having detected it already, stretches the reach to just under 22, where even both
    /// together fail.
    /// </summary>
    [Theory]
    [InlineData(false, 21.9f, 10, true, true)]
    [InlineData(false, 21.9f, 10, false, false)]
    [InlineData(false, 13.9f, 10, false, true)]
    [InlineData(false, 14.0f, 10, false, false)]
    [InlineData(true, 21.99f, 10, false, true)]
    [InlineData(true, 22.0f, 10, true, false)]
    [InlineData(false, 12.9f, 7, false, true)]
    [InlineData(false, 13.0f, 7, false, false)]
    public void AGuardNoticesInFrontFartherThanBehindAndKeepsWhatItNoticed(bool detected, float distance, int detectionDistance, bool looking, bool expected) =>
        Assert.Equal(expected, AI.Detects(detected, distance, detectionDistance, looking));

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AGuardScreamsWhenItSeesThePlayerAndNotThroughAWall(bool wallBetween, bool screams)
    {
        using var rig = new ModeRig(SandboxRoom, clients: 1);
        var player = PlayerAt(rig, NpcAt + new Vector3(0f, 0f, 8f));
        if (wallBetween)
        {
            var wall = rig.Host.World.CreateObject("TestWall");
            // Halfway to the player, who stands 8 away; 3 high and centred at 1.5, the wall
            // reaches from the ground to above head height.
            wall.Position = NpcAt + new Vector3(0f, 1.5f, 4f);
            wall.AddComponent(new BoxCollider { Size = new Vector3(6f, 3f, 0.5f) });
        }

        var ai = StandingNpc(rig, AIType.DEFENSIVE, -1);
        var npcActor = ai.Character!;
        var sawExpression = false;
        // Polls the client after every frame for up to 1.5 seconds, because an expression could
        // start and finish between two coarser looks.
        for (var i = 0; i < 90 && !sawExpression; i++)
        {
            rig.Step();
            sawExpression = rig.Clients[0].World.FindObjectsOfType<Actor>().Any(a => a.NetId == npcActor.NetId && a.playingExpression);
        }

        // The wall holds back only the scream: the guard still targets and detects the player in
        // both cases.
        Assert.Same(player.Owner, ai.nearestEnemy);
        Assert.True(ai.targetDetected);
        Assert.Equal(screams, ai.playSpottedAnim);
        Assert.Equal(screams, sawExpression);
    }

    [Fact]
    public void ADeadCharacterComesBackAtASpawnPointOrGoesForGood()
    {
        using var rig = new ModeRig(SandboxRoom, clients: 1);
        var stays = StandingNpc(rig, AIType.WANDERER, -1, canRespawn: true, characterID: AI.NewbornCharacter);
        var goes = StandingNpc(rig, AIType.WANDERER, -1, canRespawn: false);
        // Read now, because the character is gone by the time the client is searched for it.
        var goneActor = goes.Character!.NetId;
        stays.Character!.RequestDeathOrRespawn(true);
        goes.Character!.RequestDeathOrRespawn(true);
        rig.StepSeconds(AI.RespawnSeconds + 0.5f);

        Assert.False(stays.Character.isDead);
        // The children of the custards object serve as spawn points. Heights are dropped, so only
        // the distance along the ground counts.
        Assert.Contains(rig.Host.World.Find(ObjectNames.Custards)!.Children, p => Vector3.Distance(p.Position with { Y = 0f }, stays.Owner.Position with { Y = 0f }) < 0.6f);
        Assert.True(goes.IsDestroyed);
        rig.Step(3);
        Assert.DoesNotContain(rig.Clients[0].World.FindObjectsOfType<Actor>(), a => a.NetId == goneActor);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACharacterWithNoSpawnPointLeftComesBackAtTheStartLocationOrWhereItLies(bool startLocation)
    {
        using var rig = new ModeRig(SandboxRoom, clients: 0);
        var ai = StandingNpc(rig, AIType.WANDERER, -1, canRespawn: true);
        var mechanics = rig.Host.Mechanics!;
        // Loops over a copy, so that destroying points cannot disturb the list being walked.
        foreach (var point in rig.Host.World.Find(ObjectNames.Custards)!.Children.ToList())
        {
            rig.Host.World.Destroy(point);
        }

        if (!startLocation)
        {
            // With the spawn points and the start location both gone, the place of death is all
            // that remains.
            mechanics.versusStartLocation = null;
        }

        var lies = ai.Owner.Position;
        ai.Character!.RequestDeathOrRespawn(true);
        rig.StepSeconds(AI.RespawnSeconds + 0.5f);

        Assert.False(ai.Character.isDead);
        var expected = startLocation ? mechanics.versusStartLocation!.Position : lies;
        Assert.True(Vector3.Distance(expected with { Y = 0f }, ai.Owner.Position with { Y = 0f }) < 0.6f, $"at {ai.Owner.Position}, expected {expected}");
    }

    /// <summary>The host's own player, shown as character 0, standing at a place.</summary>
    private static Actor PlayerAt(ModeRig rig, Vector3 position)
    {
        var actor = rig.Host.PlayerActor!;
        actor.RequestActorID(Ids.PlayerCharacter);
        rig.Host.PlayerObject!.Position = position;
        // Waits for the team as well as the model, because a player without its team would spoil
        // the ally and enemy cases.
        rig.StepUntil(() => actor.characterModelData is not null && actor.teamID == Ids.AllyTeam, what: "the player's character");
        return actor;
    }

    /// <summary>A character that thinks but does not walk (its navigation agent is off), once every peer shows it.</summary>
    private static AI StandingNpc(ModeRig rig, AIType type, int team, bool canRespawn = false, int characterID = Ghoul)
    {
        // The character starts with its AI disabled, so it cannot pick a target or move off while
        // the peers are still loading it.
        var ai = rig.Host.Mechanics!.SpawnAI(NpcAt, Quaternion.Identity, a =>
        {
            a.aiType = type;
            a.characterID = characterID;
            a.teamIDOverride = team;
            a.canRespawn = canRespawn;
            a.disableAI = true;
        })!;
        // A negative team means no particular one is asked for, so only the model is awaited.
        rig.StepUntil(() => ai.Character is { characterModelData: not null } c && (team < 0 || c.teamID == team), what: "the character's model");
        var id = ai.Character!.NetId;
        rig.StepUntil(() => rig.All.All(p => p.World.FindObjectsOfType<Actor>().Any(a => a.NetId == id && a.characterModelData is not null)), what: "the character on every peer");
        // The agent goes off before the AI comes on; the other way round, the character could
        // leave its measured spot.
        ai.nma!.Enabled = false;
        ai.disableAI = false;
        return ai;
    }
}
