/*
 * Fills a world with crates, trigger zones, circling walkers and a bouncing ball, and measures the
 * memory allocated by frames and queries. A local function does one frame's work and serves both
 * the warm-up and the measured run, so both take the same paths. Trigger counters on the walkers
 * then prove that contacts really changed during the measurement.
 */
using System.Numerics;
using Tarn.Engine.Tests.Support;

namespace Tarn.Engine.Tests.Physics;

/// <summary>A steady physics frame allocates nothing: moving walkers and bodies, contacts, and queries into reused lists.</summary>
public sealed class PhysicsAllocationTests : WorldTest
{
    [Fact]
    public void Frames_with_walkers_bodies_triggers_and_queries_allocate_nothing_once_warm()
    {
        World.Floor(size: 200f);
        for (var i = 0; i < 100; i++)
        {
            // A 10 by 10 grid with 6 units between neighbours, from -30 to 24 on both axes; crates
            // and zones take alternate columns.
            var p = new Vector3((i % 10 * 6f) - 30f, 0.5f, (i / 10 * 6f) - 30f);
            if (i % 2 == 0)
            {
                World.Box($"crate {i}", p, Vector3.One, Quaternion.CreateFromAxisAngle(MathUtil.Up, i));
            }
            else
            {
                World.Sphere($"zone {i}", p, 1f, trigger: true);
            }
        }

        var walkers = new List<CharacterWalker>();
        for (var i = 0; i < 10; i++)
        {
            var walker = World.Walker(new Vector3((i * 5f) - 25f, 0f, 3f));
            walker.Direction = Vector3.Normalize(new Vector3(MathF.Cos(i), 0f, MathF.Sin(i)));
            walker.Owner.AddComponent<ContactCounter>();
            walkers.Add(walker);
        }

        var ball = World.Sphere("ball", new Vector3(0f, 2f, 0f), 0.5f);
        ball.Owner.AddComponent<Rigidbody>().Bounciness = 0.5f;
        var physics = World.Physics();
        // Both lists are created once and passed to each frame's queries, as a new list per frame
        // would count as an allocation.
        var hits = new List<RaycastHit>(64);
        var found = new List<Collider>(64);

        void Run(int i)
        {
            foreach (var w in walkers)
            {
                // Walk in circles so contacts keep starting and ending.
                w.Direction = new Vector3(MathF.Cos(i * 0.02f), 0f, MathF.Sin(i * 0.02f));
            }

            World.Step(Frame);
            // The rays sweep from -30 to 29 over 60 frames, so the number of hits changes from
            // frame to frame.
            physics.Raycast(new Vector3(-40f, 0.5f, i % 60 - 30f), Vector3.UnitX, 80f, LayerMask.All, out _);
            physics.RaycastAll(new Vector3(i % 60 - 30f, 0.5f, -40f), Vector3.UnitZ, 80f, LayerMask.All, hits, hitTriggers: true);
            physics.SphereCastAll(Vector3.Zero, 0.5f, Vector3.UnitX, 30f, LayerMask.All, hits);
            physics.OverlapSphere(walkers[0].Owner.Position, 3f, LayerMask.All, found);
        }

        // The warm-up lets buffers grow and code be compiled before anything is measured; it
        // covers nearly a full circle of about 314 frames.
        for (var i = 0; i < 300; i++)
        {
            Run(i);
        }

        var counters = World.FindObjectsOfType<ContactCounter>();
        // Summed outside the measured delegate, so that whatever this allocates is not counted.
        var contactsBefore = counters.Sum(c => c.Count);
        // Kept outside the delegate so that each call carries on with 100 new frames instead of
        // replaying the same ones.
        var next = 300;
        Assert.Equal(0, Allocations.SteadyState(() =>
        {
            for (var end = next + 100; next < end; next++)
            {
                Run(next);
            }
        }));
        Assert.True(counters.Sum(c => c.Count) > contactsBefore, "trigger contacts came and went while measured");
    }

    /// <summary>
    /// Counts enters and exits together and stores nothing else, so the callbacks themselves
    /// allocate nothing.
    /// </summary>
    private sealed class ContactCounter : Component
    {
        public int Count;

        public override void OnTriggerEnter(Collider other) => Count++;

        public override void OnTriggerExit(Collider other) => Count++;
    }
}
