/*
 * Runs a host with clients and compares what the peers hold for the same actor. A command is
 * called on one peer's copy, the rig is stepped so that it travels through the host, and the
 * copies, looked up by NetId, are then read on all peers. Results are checked on the sender as
 * well as on the others, so a change that stayed local would show up.
 */
using System.Numerics;

namespace Tarn.Game.Tests;

/// <summary>A host and two clients: movement, damage, respawn and who may send what.</summary>
public sealed class ActorNetworkTests
{
    [Fact]
    public void EveryPeerSeesTheOthersActorsMove()
    {
        using var rig = new WorldRig();
        rig.GiveEveryoneCharacter();
        var goals = new Dictionary<uint, Vector3>();
        var i = 0;
        foreach (var peer in rig.All)
        {
            // With i counted up after use, the goals are x = -20 for the first peer, -10 for the
            // second and 0 for the third, so no two actors share a place.
            var goal = new Vector3(-20f + (10f * i++), 0f, 7f);
            peer.PlayerObject!.Position = goal;
            peer.PlayerObject.EulerAngles = new Vector3(0f, 90f, 0f);
            goals[peer.PlayerActor!.NetId] = goal;
        }

        // Three seconds give the copies time to reach the goal, as they may still be under way
        // when the position arrives.
        rig.StepSeconds(3f);
        foreach (var peer in rig.All)
        {
            foreach (var (netId, goal) in goals)
            {
                var copy = peer.ActorOf(netId);
                Assert.True(Vector3.Distance(copy.Owner.Position, goal) < 0.01f, $"{peer.World.Name} sees actor {netId} at {copy.Owner.Position}, not {goal}");
                Assert.Equal(90f, copy.Owner.EulerAngles.Y, 0.5f);
            }
        }
    }

    [Fact]
    public void ACopyShowsNothingUntilItsFirstPositionAndThenSnapsToIt()
    {
        // Standing at the origin, the client's actor has sent no position yet.
        using var rig = new WorldRig(clients: 1, startLocation: Vector3.Zero);
        var client = rig.Clients[0];
        var actor = client.PlayerActor!;
        actor.RequestActorID(0);
        rig.Step(30);
        var hostCopy = rig.Host.ActorOf(actor.NetId);
        // The character id has reached the host, yet no model is built, so the copy is not shown
        // standing at a place it never reported.
        Assert.Equal(0, hostCopy.actorID);
        Assert.Null(hostCopy.characterModelData);

        var far = new Vector3(40f, 0f, -30f);
        client.PlayerObject!.Position = far;
        // Waiting for the exact position to arrive, then taking one step, proves a jump: a copy
        // that glided would still be on its way from the origin.
        rig.StepUntil(() => hostCopy.syncPos == far, what: "the host to receive the position");
        rig.Step();
        Assert.Equal(far, hostCopy.Owner.Position);
        Assert.NotNull(hostCopy.characterModelData);
    }

    [Fact]
    public void AHitOnAClientsActorLowersItsHealthOnEveryPeer()
    {
        using var rig = new WorldRig();
        rig.GiveEveryoneCharacter();
        var victim = rig.Clients[0].PlayerActor!;

        // The host's own program strikes (a non-player character's blow): members' blows must match an attack of theirs.
        var attackerView = rig.Host.ActorOf(victim.NetId);
        rig.StepSeconds(0.5f);

        attackerView.DoDamage(20);
        rig.Step(10);
        foreach (var peer in rig.All)
        {
            Assert.Equal(80, peer.ActorOf(victim.NetId).curHealth);
            Assert.False(peer.ActorOf(victim.NetId).isDead);
        }
    }

    [Fact]
    public void ADeadPlayerRespawnsAtTheStartLocationOnEveryPeer()
    {
        using var rig = new WorldRig();
        rig.GiveEveryoneCharacter();
        var client = rig.Clients[0];
        var actor = client.PlayerActor!;
        var attackerView = rig.Host.ActorOf(actor.NetId);
        // One blow may take 60 at most and the player has 100 health, so it takes two: 100 to 40,
        // then to -20.
        for (var blow = 0; blow < 2; blow++)
        {
            attackerView.DoDamage(60);
            rig.Step(5);
        }

        Assert.All(rig.All, p => Assert.True(p.ActorOf(actor.NetId).isDead));

        client.PlayerObject!.Position = rig.StartLocation;
        actor.RequestDeathOrRespawn(false);
        // The respawn restores health but the place is sent separately; the forced position makes
        // the copies stand exactly at the start within the five frames.
        actor.RequestForcedPosition(rig.StartLocation);
        rig.Step(5);
        foreach (var peer in rig.All)
        {
            var copy = peer.ActorOf(actor.NetId);
            Assert.False(copy.isDead);
            Assert.Equal(100, copy.curHealth);
            Assert.Equal(rig.StartLocation, copy.Owner.Position);
        }
    }

    [Fact]
    public void AClientCannotSendAnOwnerOnlyCommandForAnotherPlayersActor()
    {
        using var rig = new WorldRig();
        rig.GiveEveryoneCharacter();
        rig.Expect("only the object's owner may send it");
        var victim = rig.Clients[0].PlayerActor!;
        // This is the second client's copy of the first client's actor, so the commands below come
        // from a connection that does not own it.
        var stranger = rig.Clients[1].ActorOf(victim.NetId);

        stranger.RequestHatID(3);
        stranger.RequestActorID(5);
        stranger.RequestMovement(new Vector3(99f, 0f, 99f), 45);
        rig.Step(10);

        foreach (var peer in rig.All)
        {
            var copy = peer.ActorOf(victim.NetId);
            // Minus one is a hat not yet chosen, and 0 is the character handed out at the start,
            // so both are still as they were before the commands.
            Assert.Equal(-1, copy.hatID);
            Assert.Equal(0, copy.actorID);
            Assert.NotEqual(new Vector3(99f, 0f, 99f), copy.syncPos);
        }
    }
}
