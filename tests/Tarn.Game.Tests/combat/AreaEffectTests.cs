/*
 * Checks the area effect component AOE against a fake NPC or an audio source, stepping the world
 * by hand. Most set-ups build a template, instantiate it and then give the copy its target tag and
 * authority before the next step; the last test lets an NPC's attack create the effect instead.
 * Damage is measured as the difference in the target's health before and after.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game.Tests;

/// <summary>The area effect: damage falling off from its centre, the right to deal it, repeats and the sound's fade.</summary>
public sealed class AreaEffectTests
{
    private const int Ghoul = 6;

    /// <summary>
    /// The amounts fit a straight fall from 50 at the centre to nothing at 3: halfway, at 1.5, it
    /// is 25, and at 2.99 the remaining 0.17 is cut to 0.
    /// </summary>
    [Theory]
    [InlineData(0f, true, 50)]
    [InlineData(1.5f, true, 25)]
    [InlineData(2.99f, true, 0)]
    [InlineData(3.3f, true, 0)] // its body reaches in, its centre lies beyond: a negative amount, which heals nobody
    [InlineData(0f, false, 0)]
    public void DamageFallsOffFromTheCentreAndOnlyTheAuthorityDealsIt(float distance, bool authority, int expectedDamage)
    {
        using var rig = new WorldRig(clients: 0);
        var target = FakeNpc.Spawn(rig, Ghoul, new Vector3(distance, 0f, 0f));
        rig.StepSeconds(0.5f);
        var before = target.Actor!.curHealth;

        var area = SpawnArea(rig.Host.World, Vector3.Zero, authority);
        rig.StepSeconds(0.5f);

        // Holds without authority too: the attack did run, so unchanged health there means the
        // damage was withheld, not that nothing fired.
        Assert.True(area.hasAttacked);
        Assert.Equal(before - expectedDamage, target.Actor.curHealth);
    }

    [Fact]
    public void ARepeatingEffectHitsEveryAttackTimeForItsWholeLifeAndThenIsGone()
    {
        using var rig = new WorldRig(clients: 0);
        // The target stands on the centre, so each hit takes the full 2 and three hits make 6.
        var target = FakeNpc.Spawn(rig, CharacterRecipes.Grimble, Vector3.Zero);
        var before = target.Actor!.curHealth;
        var world = rig.Host.World;
        var template = world.CreateTemplate("Burn");
        var prototype = template.AddComponent<AOE>();
        // Set on the template before it is instantiated, so the copy starts its life with these
        // times.
        prototype.damage = 2;
        prototype.repeatAttack = true;
        prototype.attackTime = 0.6f;
        prototype.DestroyAfterTimer = 2;
        var area = world.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<AOE>()!;
        area.enemyTag = Tags.Enemy;
        area.hasAuthority = true;

        // Steps a second past the effect's life, so a hit after its end would show in the health.
        rig.StepSeconds(3f);

        // Hits at 0.6, 1.2 and 1.8 s; gone at 2 s, before a fourth.
        Assert.Equal(before - 6, target.Actor.curHealth);
        Assert.True(area.IsDestroyed);
    }

    [Fact]
    public void TheSoundFadesInAndStartsFadingOutTwoSecondsBeforeTheEnd()
    {
        var world = new Tarn.Engine.World(new WorldOptions { Name = "sound" });
        var template = world.CreateTemplate("Hum");
        template.AddComponent<AudioSource>().Volume = 0.5f;
        template.AddComponent<AOE>().smoothInAudio = true;
        var area = world.Instantiate(template).GetComponent<AOE>()!;
        var source = area.audioSource!;
        // The copy starts silent, and the template's volume has moved to audioVolume as the level
        // to fade up to.
        Assert.Equal(0f, source.Volume);
        Assert.Equal(0.5f, area.audioVolume);

        var loudest = 0f;
        // -1 means no fall seen yet. If the volume never falls it stays -1 and fails the range
        // check below.
        var fadingFrom = -1f;
        for (var t = 0f; t < 4.5f; t += WorldRig.Frame)
        {
            var last = source.Volume;
            world.Step(WorldRig.Frame);
            loudest = MathF.Max(loudest, source.Volume);
            // Records the effect's own timer at the first drop in volume only; later drops do not
            // overwrite it.
            if (fadingFrom < 0f && source.Volume < last)
            {
                fadingFrom = area.audioTimer;
            }
        }

        Assert.Equal(0.5f, loudest, 3);
        // One frame of slack, because the fade can only begin on the first step at or after 3
        // seconds.
        Assert.InRange(fadingFrom, 3f, 3f + WorldRig.Frame);
        world.Shutdown();
    }

    [Fact]
    public void AnAreaAttackOnANamedTargetThatIsGoneSpawnsAtTheAttacker()
    {
        using var rig = new WorldRig(clients: 0);
        var boss = FakeNpc.Spawn(rig, 8, new Vector3(4f, 0f, 4f));
        rig.StepSeconds(0.5f);

        // No actor has this name, so the attack has to fall back on the attacker's own position.
        boss.Actor!.RequestAttack(0, "[ACTOR]999");
        rig.StepUntil(() => rig.Host.World.FindObjectOfType<AOE>() is not null, what: "the area effect");

        var area = rig.Host.World.FindObjectOfType<AOE>()!;
        Assert.Equal(boss.Actor.Owner.Position, area.Owner.Position);
        // The effect of an NPC's attack is aimed at allies, the reverse of the tag the other tests
        // set.
        Assert.Equal(Tags.Ally, area.enemyTag);
        Assert.True(area.hasAuthority);
    }

    /// <summary>
    /// Leaves damage and timing at the component's defaults, which the expected amounts of the
    /// fall-off test depend on.
    /// </summary>
    private static AOE SpawnArea(Tarn.Engine.World world, Vector3 position, bool authority)
    {
        var template = world.CreateTemplate("Blast");
        template.AddComponent<AOE>();
        var area = world.Instantiate(template, position, Quaternion.Identity).GetComponent<AOE>()!;
        area.enemyTag = Tags.Enemy;
        area.hasAuthority = authority;
        return area;
    }
}
