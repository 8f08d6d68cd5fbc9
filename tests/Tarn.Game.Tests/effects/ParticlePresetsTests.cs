/*
 * Checks that a ring of 64 particles spreads flat along the ground to about the radius it was made
 * for, at three sizes.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game.Tests;

public class ParticlePresetsTests
{
    [Theory]
    [InlineData(1.5f)]
    [InlineData(3f)]
    [InlineData(6f)]
    public void TheRingFliesOutAlongTheGroundToAboutItsRadius(float radius)
    {
        var world = new World(new WorldOptions { Seed = 5, Clock = new ManualClock() });
        var emitter = world.CreateObject("Ring").AddComponent(ParticlePresets.Ring(radius));
        world.Step(1f / 60);
        Assert.Equal(64, emitter.ParticleCount);
        for (var i = 0; i < 32; i++)
        {
            world.Step(1f / 60);
        }

        // After 33 steps, or 0.55 s, a ring of radius 3 must have its particles between 2.19 and
        // 3.81 from the centre.
        Assert.All(emitter.Particles.ToArray(), p =>
        {
            Assert.Equal(0f, p.Position.Y, 3);
            Assert.InRange(new Vector2(p.Position.X, p.Position.Z).Length(), radius * 0.73f, radius * 1.27f);
        });
    }
}
