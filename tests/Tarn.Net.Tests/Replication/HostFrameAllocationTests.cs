/*
 * Warms up a lone host with one lamp, then reads this thread's allocation counter around a hundred
 * changed frames.
 */
namespace Tarn.Net.Tests;

/// <summary>The host's frame does not allocate in its steady state, changes included.</summary>
public sealed class HostFrameAllocationTests
{
    [Fact]
    public void A_host_frame_that_sends_a_changed_field_allocates_nothing_once_warm()
    {
        using var rig = new NetRig("loopback", clients: 0);
        var lamp = rig.SpawnLamp();
        rig.Step(5);
        for (var i = 0; i < 5; i++)
        {
            lamp.Heat.Value = i;
            rig.Step();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            // Starts at 10, clear of the warm-up's 0 to 4, so each write is a real change.
            lamp.Heat.Value = 10 + i;
            rig.Clock.Advance(NetRig.Frame);
            // Steps the world directly, which keeps the rig's own stepping out of the measurement.
            rig.Host.World.Step(NetRig.Frame);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0UL, lamp.DirtyMask);
    }
}
