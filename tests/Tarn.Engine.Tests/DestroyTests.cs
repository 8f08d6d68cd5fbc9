/*
 * Pins down when World.Destroy takes effect: at once between frames, at the end of the frame when
 * called from an update, or after a delay counted in scaled game time. Each test builds objects in
 * the inherited World, advances it with Step, and then reads IsDestroyed, the lookups, or the hook
 * names that Probe components write to the shared _log. Taking the log empties it, so start-up
 * hooks must be taken before the step under test.
 */
using Tarn.Engine.Tests.Support;

namespace Tarn.Engine.Tests;

public sealed class DestroyTests : WorldTest
{
    private readonly HookLog _log = new();

    [Fact]
    public void Destroy_during_a_frame_waits_for_the_end_of_that_frame()
    {
        var victim = World.CreateObject("victim");
        victim.Tag = "Enemy";
        var probe = victim.AddComponent(new Probe { Log = _log, Label = "v" });
        var killer = World.CreateObject("killer").AddComponent(new Probe { Log = _log, Label = "k" });
        Step();
        _log.Take();

        var seenDuringFrame = false;
        killer.DuringUpdate = () =>
        {
            World.Destroy(victim);
            // Captured here and asserted after the step, because the world logs an exception
            // thrown by a hook and carries on, so a failing assertion inside the callback would
            // not stop the test here.
            seenDuringFrame = World.FindWithTag("Enemy") == victim && !victim.IsDestroyed;
        };
        Step();

        Assert.True(seenDuringFrame);
        // The victim still gets its LateUpdate although it was destroyed during the update phase;
        // Disable and Destroy follow once both probes have finished the frame.
        Assert.Equal(["v.Update", "k.Update", "v.LateUpdate", "k.LateUpdate", "v.Disable", "v.Destroy"], _log.Take());
        Assert.True(victim.IsDestroyed);
        Assert.True(probe.IsDestroyed);
        Assert.Null(World.FindWithTag("Enemy"));
    }

    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    [InlineData(2.5f, 150)]
    public void Destroy_after_a_delay_waits_that_many_seconds_of_game_time(float delay, int frames)
    {
        var obj = World.CreateObject("doomed");
        World.Destroy(obj, delay);
        // Frames is the delay at 60 frames a second, so 0.5 s gives 30. After 29 steps the object
        // must still live; two more reach 31, leaving one frame of slack for rounding in the
        // summed time.
        Step(frames - 1);
        Assert.False(obj.IsDestroyed);
        Step(2);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void A_delayed_destroy_follows_the_time_scale()
    {
        var obj = World.CreateObject("doomed");
        World.Destroy(obj, 1f);
        World.Time.TimeScale = 0f;
        // At normal scale 120 frames would be two seconds, twice the delay, so survival shows that
        // real frames do not count.
        Step(120);
        Assert.False(obj.IsDestroyed);
        World.Time.TimeScale = 1f;
        Step(61);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void A_component_can_be_removed_after_a_delay_leaving_its_object()
    {
        var obj = World.CreateObject("thing");
        var probe = obj.AddComponent(new Probe { Log = _log, Label = "p" });
        World.Destroy(probe, 0.5f);
        Step(29);
        Assert.False(probe.IsDestroyed);
        Step(2);
        Assert.True(probe.IsDestroyed);
        Assert.False(obj.IsDestroyed);
        Assert.Null(obj.GetComponent<Probe>());
    }

    [Fact]
    public void Destroying_a_child_takes_it_out_of_its_parent()
    {
        var parent = World.CreateObject("parent");
        var child = World.CreateObject("child", parent);
        var other = World.CreateObject("other", parent);
        World.Destroy(child);
        // No Step comes first: outside a frame the child has left the parent's list by the time
        // Destroy returns.
        Assert.Equal([other], parent.Children);
        Assert.Null(parent.Find("child"));
        Assert.Null(World.Find("parent/child"));
    }

    [Fact]
    public void What_a_destruction_hook_destroys_goes_in_the_same_frame()
    {
        var first = World.CreateObject("first");
        var second = World.CreateObject("second");
        first.AddComponent(new DestroysOnDestroy { Other = second });
        var killer = World.CreateObject("killer").AddComponent(new Probe { Log = _log });
        Step();

        // The first object's OnDestroy runs during the end-of-frame destruction, and the request
        // it makes there for the second must be served before the same Step returns.
        killer.DuringUpdate = () => World.Destroy(first);
        Step();
        Assert.True(first.IsDestroyed);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void Destroying_twice_or_destroying_null_is_harmless()
    {
        var obj = World.CreateObject("thing");
        obj.AddComponent(new Probe { Log = _log, Label = "p" });
        World.Destroy(obj);
        World.Destroy(obj);
        // The casts pick the overload, since a bare null would fit both the object and the
        // component version.
        World.Destroy((SceneObject?)null);
        World.Destroy((Component?)null);
        Step();
        Assert.Equal(1, _log.Count("p.Destroy"));
    }

    private sealed class DestroysOnDestroy : Component
    {
        public SceneObject? Other;

        public override void OnDestroy() => World.Destroy(Other);
    }
}
