/*
 * Sends the host wrong senders, ids out of range and numbers that are not finite, and checks that
 * the actor's state holds on the peers. An actor has a copy on each peer, found by its NetId
 * through ActorOf, so a test can send the same command from the owner's copy, from another
 * client's or from the host's. Warnings that a test provokes are announced with Expect before the
 * commands go out. A few steps must follow a command before its result is read, since it has to
 * reach the host and the answer has to come back.
 */
using System.Numerics;

namespace Tarn.Game.Tests;

/// <summary>Values and senders that must not break or cheat the actor on any peer.</summary>
public sealed class ActorMendTests
{
    [Fact]
    public void OnlyTheOwnerRespawnsAndOthersOnlyConfirmADeathTheHostAlreadySees()
    {
        using var rig = new WorldRig();
        rig.GiveEveryoneCharacter();
        rig.Expect("Refused RequestDeathOrRespawn");
        // These are three copies of one actor: the owner's, another client's and the host's. Which
        // copy a command is called on decides who the sender is.
        var victim = rig.Clients[0].PlayerActor!;
        var stranger = rig.Clients[1].ActorOf(victim.NetId);
        var onHost = rig.Host.ActorOf(victim.NetId);

        stranger.RequestDeathOrRespawn(true);
        rig.Step(5);
        Assert.False(onHost.isDead);
        Assert.Equal(100, onHost.curHealth);

        // Two blows of 60 take the health from 100 to 40 and then to -20, so the host itself now
        // sees a death.
        onHost.SyncDamage(60);
        onHost.SyncDamage(60);
        rig.Step(5);
        Assert.True(onHost.isDead);
        stranger.RequestDeathOrRespawn(false);
        rig.Step(5);
        Assert.True(onHost.isDead);

        stranger.RequestDeathOrRespawn(true);
        rig.Step(5);
        // Health going from -20 to 0 shows that the stranger's confirmation was accepted this
        // time, as the host already held the actor for dead.
        Assert.Equal(0, onHost.curHealth);

        victim.RequestDeathOrRespawn(false);
        rig.Step(5);
        Assert.False(onHost.isDead);
        Assert.Equal(100, onHost.curHealth);
        // Both refusals came from one sender: the first is logged, the second only counted.
        Assert.Equal(1, rig.Host.Warnings("Refused RequestDeathOrRespawn"));
        Assert.Equal(2, CommandRefusals.Of(rig.Host.World).Dropped);
    }

    [Fact]
    public void SetPlayerNameTakesOnlyThePlayerDataOfTheSendingConnection()
    {
        using var rig = new WorldRig();
        rig.Expect("Dropped SetPlayerName");
        var actor = rig.Clients[0].PlayerActor!;
        var own = (int)rig.Clients[0].LocalPlayerData!.NetId;
        var other = (int)rig.Clients[1].LocalPlayerData!.NetId;

        actor.SetPlayerName(other);
        // The second bad value is the actor's own id: an object of the sending connection, yet not
        // its player data.
        actor.SetPlayerName(actor.NetId == 0 ? 1 : (int)actor.NetId);
        rig.Step(5);
        // Minus one is the value before any name is set, so neither request got through.
        Assert.Equal(-1, rig.Host.ActorOf(actor.NetId).usePlayerName);

        actor.SetPlayerName(own);
        rig.Step(5);
        Assert.All(rig.All, p => Assert.Equal(own, p.ActorOf(actor.NetId).usePlayerName));
    }

    [Fact]
    public void AskingForASecondActorAnswersWithTheOneTheConnectionOwns()
    {
        using var rig = new WorldRig(clients: 1);
        var client = rig.Clients[0];
        var first = client.PlayerActor!;
        var playerData = client.LocalPlayerData!;

        // The client asks twice, once directly through its player data and once through a new
        // ActorParent. Both must be answered with the actor it has, or it would end up with
        // several.
        playerData.RequestActorObject(client.PlayerObject!.Name, true);
        var spare = client.World.CreateObject("Spare");
        var spareLink = spare.AddComponent<ActorParent>();
        spareLink.CreateActorObject();
        rig.StepUntil(() => spareLink.actor is not null, what: "the answer");
        rig.Step(5);

        Assert.Same(first, spareLink.actor);
        Assert.Same(first, client.PlayerObject.GetComponent<ActorParent>()!.actor);
        // Two actors are the host's own and the client's; a third would mean that one of the
        // requests created another.
        Assert.Equal(2, rig.Host.Actors().Count);
        Assert.Equal(2, client.Actors().Count);
    }

    [Fact]
    public void ALateJoinerSeesEveryActorWhereTheHostHasItWithoutWaitingForAMove()
    {
        using var rig = new WorldRig(clients: 1);
        rig.GiveEveryoneCharacter();
        var npc = FakeNpc.Spawn(rig, CharacterRecipes.Newborn, new Vector3(-6f, 0f, 4f));
        rig.Clients[0].PlayerObject!.EulerAngles = new Vector3(0f, 135f, 0f);
        // Two seconds of rest let the moves above finish, so nothing is in motion when the client
        // joins and it must get the positions from the host's present state.
        rig.StepSeconds(2f);

        var late = rig.AddClient();
        rig.StepUntil(() => late.PlayerActor is not null, what: "the late joiner's actor");
        rig.Step(10);
        // The late joiner's own actor is left out, because the comparison is about actors that
        // were there before it.
        foreach (var (netId, onHost) in rig.Host.Actors().Where(a => a.Value.NetId != late.PlayerActor!.NetId))
        {
            var copy = late.ActorOf(netId);
            Assert.NotNull(copy.characterModelData);
            Assert.True(Vector3.Distance(onHost.Owner.Position, copy.Owner.Position) < 0.001f, $"actor {netId}: host {onHost.Owner.Position}, late joiner {copy.Owner.Position}");
            // One degree of tolerance is allowed because rotation is sent in whole degrees.
            Assert.Equal(onHost.Owner.EulerAngles.Y, copy.Owner.EulerAngles.Y, 1f);
        }

        Assert.Equal(new Vector3(-6f, 0f, 4f), late.ActorOf(npc.Actor!.NetId).Owner.Position);
    }

    public static TheoryData<string> BadVectorCommands => ["RequestMovement", "RequestForcedPosition", "RequestFurColor"];

    [Theory]
    [MemberData(nameof(BadVectorCommands))]
    public void NonFiniteVectorsAreDroppedByTheHostWithAWarning(string command)
    {
        using var rig = new WorldRig(clients: 1);
        rig.GiveEveryoneCharacter();
        rig.Expect($"Dropped {command}");
        var actor = rig.Clients[0].PlayerActor!;
        var before = rig.Clients[0].ActorOf(actor.NetId);
        var colourBefore = rig.Host.ActorOf(actor.NetId).furColorData;
        // There is one bad value per component: not a number, positive infinity and negative
        // infinity. Each must be refused by itself, which gives the three warnings counted below.
        foreach (var bad in new[] { new Vector3(float.NaN, 0f, 0f), new Vector3(0f, float.PositiveInfinity, 0f), new Vector3(0f, 0f, float.NegativeInfinity) })
        {
            switch (command)
            {
                case "RequestMovement": actor.RequestMovement(bad, 10); break;
                case "RequestForcedPosition": actor.RequestForcedPosition(bad); break;
                default: actor.RequestFurColor(bad); break;
            }
        }

        rig.Step(5);
        Assert.Equal(3, rig.Host.Warnings($"Dropped {command}"));
        foreach (var peer in rig.All)
        {
            var copy = peer.ActorOf(actor.NetId);
            // One check covers three components, since a sum with a NaN or an infinity in it is
            // not finite, even when opposite infinities meet.
            Assert.True(float.IsFinite(copy.Owner.Position.X + copy.Owner.Position.Y + copy.Owner.Position.Z));
            Assert.True(float.IsFinite(copy.syncPos.X + copy.syncPos.Y + copy.syncPos.Z));
            Assert.Equal(colourBefore, copy.furColorData);
        }

        Assert.NotNull(before.characterModelData);
    }

    [Fact]
    public void FurColourComponentsAreClampedToZeroToOne()
    {
        using var rig = new WorldRig(clients: 1);
        var actor = rig.Clients[0].PlayerActor!;
        // The components show the three cases: 2.5 is cut to 1, -1 is raised to 0, and 0.25 lies
        // in the range and stays.
        actor.RequestFurColor(new Vector3(2.5f, -1f, 0.25f));
        rig.Step(5);
        Assert.All(rig.All, p => Assert.Equal(new Vector3(1f, 0f, 0.25f), p.ActorOf(actor.NetId).furColorData));
    }

    /// <summary>
    /// The accepted range is 1 to 60, both ends included: 1 leaves 99 and 60 leaves 40. A negative
    /// amount must be dropped, because subtracting -15 would raise health to 115.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(-15, false)]
    [InlineData(61, false)]
    [InlineData(int.MaxValue, false)]
    [InlineData(1, true)]
    [InlineData(60, true)]
    public void SyncDamageIsBelievedOnlyBetweenOneAndTheLargestBlowOfTheCatalogue(int amount, bool applied)
    {
        using var rig = new WorldRig(clients: 1);
        rig.GiveEveryoneCharacter();
        rig.Expect("Dropped SyncDamage");
        // This ties the rows to the catalogue: if its largest blow changes, the limits 60 and 61
        // above must change too.
        Assert.Equal(60, rig.Host.Mechanics.LargestDamage());
        var actor = rig.Clients[0].PlayerActor!;
        rig.Host.ActorOf(actor.NetId).SyncDamage(amount);
        rig.Step(5);
        Assert.All(rig.All, p => Assert.Equal(applied ? 100 - amount : 100, p.ActorOf(actor.NetId).curHealth));
    }

    [Fact]
    public void TheHostKeepsTheEquipmentIdWithinTheCatalogue()
    {
        using var rig = new WorldRig(clients: 1);
        rig.GiveEveryoneCharacter();
        rig.Expect("Dropped RequestEquipmentID");
        var actor = rig.Clients[0].PlayerActor!;
        actor.RequestEquipmentID(0);
        rig.Step(5);
        // One is just past the end of the catalogue. On the low side the test starts at -2,
        // because -1 is the valid request for empty hands.
        actor.RequestEquipmentID(1);
        actor.RequestEquipmentID(-2);
        actor.RequestEquipmentID(int.MinValue);
        rig.Step(5);
        Assert.All(rig.All, p => Assert.Equal(0, p.ActorOf(actor.NetId).equipID));
        Assert.Equal(3, rig.Host.Warnings("Dropped RequestEquipmentID"));
    }

    [Fact]
    public void IdsOutsideTheirListsLeaveEveryCopyWorking()
    {
        using var rig = new WorldRig(clients: 1);
        rig.GiveEveryoneCharacter();
        rig.Expect("which the catalogue does not have");
        var actor = rig.Clients[0].PlayerActor!;
        actor.RequestHatID(999);
        actor.RequestAttack(99, string.Empty);
        actor.RequestAttack(-1, string.Empty);
        actor.RequestExpression(-3, 0);
        rig.Step(3);
        foreach (var peer in rig.All)
        {
            var copy = peer.ActorOf(actor.NetId);
            Assert.Null(copy.currentHat);
            Assert.False(copy.isAttacking);
            Assert.False(copy.playingExpression);
        }

        // A member may ask only for the player character; the host (its sandbox console) may set any id.
        rig.Expect("Dropped RequestActorID");
        actor.RequestActorID(99);
        rig.Step(5);
        Assert.All(rig.All, p => Assert.Equal(0, p.ActorOf(actor.NetId).actorID));
        // Setting the field on the host's copy bypasses the command and its check, so the unknown
        // id does reach the peers. They must answer by showing no model.
        rig.Host.ActorOf(actor.NetId).actorID = 99;
        rig.Step(5);
        Assert.All(rig.All, p => Assert.Null(p.ActorOf(actor.NetId).characterModelData));
        rig.Host.ActorOf(actor.NetId).actorID = -7;
        rig.Step(5);
        // After two unknown ids, an ordinary request must still build a model and hat on each
        // copy, which shows that the bad values left nothing broken behind.
        actor.RequestActorID(0);
        actor.RequestHatID(1);
        rig.Step(5);
        foreach (var peer in rig.All)
        {
            var copy = peer.ActorOf(actor.NetId);
            Assert.NotNull(copy.characterModelData);
            Assert.NotNull(copy.currentHat);
        }

        Assert.Empty(rig.All.SelectMany(p => p.World.Log.OfLevel(Tarn.Engine.LogLevel.Error)));
    }
}
