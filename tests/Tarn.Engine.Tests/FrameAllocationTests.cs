/*
 * Compares the thread's allocated byte count before and after a loop of engine work and demands a
 * difference of exactly zero. Each test first runs the same work unmeasured, so that one-time
 * costs stay out of the count. The nested components and the system do next to nothing in their
 * hooks, which leaves the engine as the source of any bytes found.
 */
using Tarn.Engine.Tests.Support;

namespace Tarn.Engine.Tests;

/// <summary>A steady frame allocates nothing, however many components it runs.</summary>
public sealed class FrameAllocationTests : WorldTest
{
    [Fact]
    public void A_steady_frame_of_ten_thousand_components_allocates_nothing()
    {
        World.AddSystem(new IdleSystem());
        for (var i = 0; i < 1000; i++)
        {
            var parent = World.CreateObject($"object {i}");
            parent.Tag = i % 2 == 0 ? "Enemy" : "Ally";
            var child = World.CreateObject("child", parent);
            // Five Ticking on each of 1000 parents and five Idle on each of 1000 children make the
            // ten thousand.
            for (var k = 0; k < 5; k++)
            {
                parent.AddComponent<Ticking>();
                child.AddComponent<Idle>();
            }
        }

        // The first Ally is object 1. Its sequence and repeating call put those two schedulers
        // inside the measured frames as well.
        var ticker = World.FindWithTag("Ally")!.GetComponent<Ticking>()!;
        ticker.StartSequence(EveryFrame());
        ticker.InvokeRepeating(ticker.Count, 0f, 0.1f);
        Step(5);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            World.Step(Frame);
            _ = World.FindWithTag("Ally");
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Five warm-up frames plus 100 measured ones, times 5000 Ticking components, is 525,000
        // updates, which proves that the frames did real work.
        Assert.Equal(105 * 5 * 1000, World.FindObjectsOfType<Ticking>().Sum(t => t.Frames));

        static IEnumerator<Wait?> EveryFrame()
        {
            while (true)
            {
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void Toggling_an_object_and_its_children_allocates_nothing_once_warm()
    {
        var parent = World.CreateObject("panel");
        for (var i = 0; i < 20; i++)
        {
            World.CreateObject($"row {i}", parent).AddComponent<Idle>();
        }

        // One full toggle goes unmeasured, because the first pass may still grow buffers that
        // later passes reuse.
        parent.SetActive(false);
        parent.SetActive(true);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            parent.SetActive(false);
            parent.SetActive(true);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class Ticking : Component
    {
        public int Frames;
        public int Calls;

        public override void OnUpdate() => Frames++;

        public void Count() => Calls++;
    }

    private sealed class Idle : Component
    {
        public override void OnEnable()
        {
        }
    }

    private sealed class IdleSystem : WorldSystem
    {
        public override void BeforeFrame()
        {
        }

        public override void AfterFrame()
        {
        }
    }
}
