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
        for (var i = 0; i < 120 && explosion is null; i++)
        {
            world.Step(WorldRig.Frame);
            explosion = world.Find("Explosion(Clone)");
        }

        Assert.NotNull(explosion);
        Assert.True(projectileObject.IsDestroyed);
        Assert.True(projectile.IsDestroyed);
        Assert.Null(trail.Parent);
        Assert.NotNull(world.Find("Sparkle"));
        Assert.InRange(explosion.Position.X, 4f, 4.6f);

        StepSeconds(world, 2.1f);
        Assert.True(trail.IsDestroyed);
        Assert.False(explosion.IsDestroyed);
        StepSeconds(world, 2f);
        Assert.True(explosion.IsDestroyed);
        world.Shutdown();
    }

    private static void StepSeconds(Tarn.Engine.World world, float seconds)
    {
        for (var t = 0f; t < seconds; t += WorldRig.Frame)
        {
            world.Step(WorldRig.Frame);
        }
    }
}
