/*
 * Starts attacks on actors in a WorldRig and checks the frame in which the blow lands, the targets
 * it hurts and the peers that show it. Timing is measured with a marker object that the attack
 * spawns, and harm by comparing curHealth with its value before the attack. The scenes let some
 * time pass after spawning before they attack, except the timing test, which waits for isAttacking
 * instead. Tests about ownership compare all peers' copies of one actor through its NetId.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game.Tests;

/// <summary>The strike of an attack: when it lands, whom a melee blow hurts, and on which peer.</summary>
public sealed class StrikeTests
{
    private const int Ghoul = 6;

    /// <summary>An allied character of 90 health.</summary>
    private const int Medic = 2;

    /// <summary>
    /// The two moments cover a blow due at the very start of an attack and one due in the middle of
    /// it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void TheBlowLandsInTheFrameTheDamageMomentIsReached(float damageTime)
    {
        using var rig = new WorldRig(clients: 0);
        var monster = FakeNpc.Spawn(rig, Ghoul, new Vector3(3f, 0f, 3f));
        var marker = rig.Host.World.CreateTemplate("StrikeMarker");
        // Replaces the actor's attack 0, the one requested below, with one whose only visible
        // result is the marker, so that finding the clone means the blow has landed.
        monster.Actor!.characterModelData!.attacks[0] = new attackData
        {
            animName = "Claw",
            attackType = AttackType.AOE,
            attackTemplate = marker,
            attackTime = 1f,
            damageTime = damageTime,
        };
        var struck = () => rig.Host.World.Find("StrikeMarker(Clone)") is not null;

        monster.Actor.RequestAttack(0, string.Empty);
        rig.StepUntil(() => monster.Actor.isAttacking, what: "the attack to start");
        // Counts time from the first frame in which isAttacking is seen, so it runs one frame
        // behind the attack's own time.
        var elapsed = 0f;
        var frames = 0;
        while (!struck())
        {
            rig.Step();
            elapsed += WorldRig.Frame;
            frames++;
            Assert.True(frames < 120, "the blow never landed");
        }

        // The loop's first frame is the one the attack started in; each later frame adds one frame time.
        Assert.True(elapsed + WorldRig.Frame >= damageTime, $"landed after {elapsed + WorldRig.Frame} s");
        // For a moment of 0.5 s, elapsed must be below 0.5 and elapsed plus one frame at least
        // 0.5. Zero is exempt, because elapsed cannot be below it.
        Assert.True(elapsed < damageTime || damageTime == 0f, $"landed a frame late, after {elapsed + WorldRig.Frame} s");
        // Runs past the attack's length of 1 s, to show that it ends and that the blow did not
        // repeat.
        rig.StepSeconds(1.1f);
        Assert.False(monster.Actor.isAttacking);
        Assert.Single(rig.Host.World.AllObjects(), o => o.Name == "StrikeMarker(Clone)");
    }

    [Fact]
    public void AMeleeBlowHurtsOnlyLivingEnemiesInReachOnceAndOnlyFromTheAttackersPeer()
    {
        using var rig = new WorldRig();
        rig.GiveEveryoneCharacter();
        var attackerPeer = rig.Clients[0];
        var attacker = attackerPeer.PlayerActor!;
        var at = attackerPeer.PlayerObject!.Position;
        // The first three stand one unit away, so only death or team can spare two of them; the
        // fourth is out of reach at six units.
        var inReach = FakeNpc.Spawn(rig, Ghoul, at + new Vector3(1f, 0f, 0f));
        var dead = FakeNpc.Spawn(rig, Ghoul, at + new Vector3(-1f, 0f, 0f));
        var ally = FakeNpc.Spawn(rig, Medic, at + new Vector3(0f, 0f, 1f));
        var far = FakeNpc.Spawn(rig, Ghoul, at + new Vector3(0f, 0f, 6f));
        dead.Actor!.RequestDeathOrRespawn(true);
        rig.StepSeconds(1f);
        // Taken after the death has settled, so that the dead ghoul's health is compared with what
        // it had left.
        var healthBefore = new[] { inReach, dead, ally, far }.ToDictionary(n => n.Actor!.NetId, n => n.Actor!.curHealth);

        attacker.RequestAttack(0, string.Empty);
        var impactsSeen = rig.All.ToDictionary(p => p, _ => 0);
        for (var i = 0; i < 90; i++)
        {
            rig.Step();
            foreach (var peer in rig.All)
            {
                // Keeps the highest count seen, so a flash that ends before the last frame still
                // counts, and two at once would show as 2.
                impactsSeen[peer] = Math.Max(impactsSeen[peer], peer.World.FindObjectsOfType<HitFlash>().Count);
            }
        }

        foreach (var peer in rig.All)
        {
            Assert.Equal(healthBefore[inReach.Actor!.NetId] - 20, peer.ActorOf(inReach.Actor.NetId).curHealth);
            foreach (var spared in new[] { dead, ally, far })
            {
                Assert.Equal(healthBefore[spared.Actor!.NetId], peer.ActorOf(spared.Actor.NetId).curHealth);
            }

            // The hit flash belongs to the attacker's peer alone, although the health changes on
            // all of them.
            Assert.Equal(peer == attackerPeer ? 1 : 0, impactsSeen[peer]);
        }
    }

    [Fact]
    public void ANamedTargetIsTheOnlyOneHit()
    {
        using var rig = new WorldRig(clients: 0);
        var monster = FakeNpc.Spawn(rig, Ghoul, new Vector3(0f, 0f, 0f));
        var first = FakeNpc.Spawn(rig, Medic, new Vector3(1f, 0f, 0f));
        var second = FakeNpc.Spawn(rig, Medic, new Vector3(-1f, 0f, 0f));
        rig.StepSeconds(0.5f);

        // Both medics are one unit away, so only the name can decide; the ghoul's blow of 18 takes
        // the named one from 90 to 72.
        monster.Actor!.RequestAttack(0, second.Actor!.Owner.Name);
        rig.StepSeconds(1.5f);

        Assert.Equal(90, first.Actor!.curHealth);
        Assert.Equal(90 - 18, second.Actor.curHealth);
    }

    [Fact]
    public void AClientCannotAttackForAnotherPlayersActor()
    {
        using var rig = new WorldRig();
        rig.GiveEveryoneCharacter();
        rig.Expect("only the object's owner may send it");
        var victimPeer = rig.Clients[0];
        var actor = victimPeer.PlayerActor!;
        var enemy = FakeNpc.Spawn(rig, Ghoul, victimPeer.PlayerObject!.Position + new Vector3(1f, 0f, 0f));
        rig.StepSeconds(1f);
        // The second client's copy of an actor that the first client owns.
        var stranger = rig.Clients[1].ActorOf(actor.NetId);

        stranger.RequestAttack(0, string.Empty);
        for (var i = 0; i < 60; i++)
        {
            rig.Step();
            // Checked in each frame, because an attack that began and ended in between would be
            // missed by one check at the end.
            Assert.All(rig.All, p => Assert.False(p.ActorOf(actor.NetId).isAttacking));
        }

        Assert.All(rig.All, p => Assert.Equal(120, p.ActorOf(enemy.Actor!.NetId).curHealth));
    }
}
