/*
 * Runs projectiles and thrown stones through a bare engine world, with no network rig, and checks
 * what they leave behind and for how long. Each test builds its scene by hand, advances it in
 * steps of WorldRig.Frame and then reads the world's objects. References taken before a step are
 * kept on purpose, because an object that has gone can only be asked IsDestroyed through them.
 * Lifetimes are bracketed by asserting before and after a span passed to StepSeconds.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game.Tests;

/// <summary>The visual projectile: it flies, and at its first collision leaves an explosion and its trail behind.</summary>
public sealed class ProjectileTests
{
    [Fact]
    public void AtItsFirstCollisionItLeavesAnExplosionAndItsTrailForAWhileAndIsGone()
    {
        var world = new Tarn.Engine.World(new WorldOptions { Name = "projectile" });
        var wall = world.CreateObject("Wall");
        wall.Position = new Vector3(5f, 1f, 0f);
        wall.AddComponent(new BoxCollider { Size = new Vector3(1f, 4f, 4f) });
        var explosionTemplate = world.CreateTemplate("Explosion");

        var projectileObject = world.CreateObject("Bolt");
        projectileObject.Position = new Vector3(0f, 1f, 0f);
        projectileObject.AddComponent(new SphereCollider { Radius = 0.2f });
        projectileObject.AddComponent(new Rigidbody { UseGravity = false });
        var trail = world.CreateObject("Trail", projectileObject);
        world.CreateObject("Sparkle", projectileObject);
        var projectile = projectileObject.AddComponent(new Projectile { ExplosionTemplate = explosionTemplate, Velocity = new Vector2(10f, 0f) });

        var explosion = (SceneObject?)null;
        // The wall's near face is at x = 5 - 0.5 = 4.5, so a ball of radius 0.2 touches it with
        // its centre near 4.3, after about 0.43 s at speed 10. The frame cap ends the loop if
        // nothing is hit.
        for (var i = 0; i < 120 && explosion is null; i++)
        {
            world.Step(WorldRig.Frame);
            explosion = world.Find("Explosion(Clone)");
        }

        Assert.NotNull(explosion);
        Assert.True(projectileObject.IsDestroyed);
        Assert.True(projectile.IsDestroyed);
        // The trail has to leave its parent, or it would go together with the bolt.
        Assert.Null(trail.Parent);
        Assert.NotNull(world.Find("Sparkle"));
        Assert.InRange(explosion.Position.X, 4f, 4.6f);

        // The two spans bracket the lifetimes: the trail is gone by 2.1 s after the hit, the
        // explosion only between 2.1 s and 4.1 s.
        StepSeconds(world, 2.1f);
        Assert.True(trail.IsDestroyed);
        Assert.False(explosion.IsDestroyed);
        StepSeconds(world, 2f);
        Assert.True(explosion.IsDestroyed);
        world.Shutdown();
    }

    [Fact]
    public void AQuakeThrowsItsStonesPastABodyAndEachLandsAsDustAndARockThatSoonGoes()
    {
        var world = new Tarn.Engine.World(new WorldOptions { Name = "quake" });
        var floor = world.CreateObject("Floor");
        // Centred at y = -0.25 and 0.5 thick, the floor has its top at y = 0, from which the
        // resting height of the rocks is measured.
        Primitives.Solid(world, floor, "Ground", new Vector3(0f, -0.25f, 0f), new Vector3(40f, 0.5f, 40f), Color.White);
        var body = world.CreateObject("Body");
        body.Layer = Layers.Character;
        // The body fills y = 0 to 3 around the point where the quake starts, so the stones meet it
        // at once.
        body.Position = new Vector3(0f, 1.5f, 0f);
        body.AddComponent(new BoxCollider { Size = new Vector3(1f, 3f, 3f) });
        var recipe = CharacterRecipes.All.Single(r => r.Name == "Colossus").Attacks.Single(a => a.AnimName == "Quake");
        var template = CombatEffectTemplates.BuildArea(world, "Quake", recipe.AreaRadius, recipe.AreaDamage, Color.White, recipe.Stones);

        var area = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // The list is made while the stones are still children of the area, so it can be asked
        // about them after they are destroyed.
        var stones = area.Children.Where(c => c.Name == "Stone").ToList();
        Assert.Equal(4, stones.Count);
        StepSeconds(world, 0.3f);
        Assert.All(stones, s => Assert.False(s.IsDestroyed, "a stone went off at the body it flew through"));
        Assert.Contains(stones, s => s.Position.Y > 1.5f);

        StepSeconds(world, 2.5f);
        Assert.All(stones, s => Assert.True(s.IsDestroyed));
        Assert.Equal(4, world.FindObjectsOfType<ParticleEmitter>().Count(e => e.Owner.Name == "QuakeDust(Clone)"));
        // Only a rock without a parent counts as landed debris.
        var rocks = world.FindObjectsOfType<MeshRenderer>().Where(m => m.Owner.Name == "Rock" && m.Owner.Parent is null).ToList();
        Assert.NotEmpty(rocks);
        Assert.All(rocks, r => Assert.InRange(r.Owner.Position.Y, 0f, 0.4f));

        StepSeconds(world, 2.5f);
        Assert.DoesNotContain(world.FindObjectsOfType<MeshRenderer>(), m => m.Owner.Name == "Rock" && m.Owner.Parent is null);
        world.Shutdown();
    }

    private static void StepSeconds(Tarn.Engine.World world, float seconds)
    {
        // Time is rounded up to whole frames, and zero seconds runs none.
        for (var t = 0f; t < seconds; t += WorldRig.Frame)
        {
            world.Step(WorldRig.Frame);
        }
    }
}
