/*
 * Fixes the order in which the world calls component hooks as objects are created, enabled, moved,
 * updated and destroyed. AddProbe puts a labelled Probe on an object, and each hook it receives
 * appends "label.Hook" to the shared _log. A test acts, sometimes from inside a frame through
 * DuringUpdate, and compares the log with the exact list expected. Since Take also empties the
 * log, each comparison covers only what happened since the previous one.
 */
using Tarn.Engine.Tests.Support;

namespace Tarn.Engine.Tests;

public sealed class LifeCycleTests : WorldTest
{
    private readonly HookLog _log = new();

    private Probe AddProbe(SceneObject obj, string label, bool enabled = true)
    {
        // Enabled is set before the component joins its object, so a disabled probe logs Create
        // alone. Switching it off afterwards would log Enable and Disable too.
        var probe = new Probe { Log = _log, Label = label, Enabled = enabled };
        return obj.AddComponent(probe);
    }

    [Fact]
    public void Creation_and_enable_come_at_once_start_in_the_first_frame_then_updates()
    {
        var obj = World.CreateObject("thing");
        AddProbe(obj, "a");
        AddProbe(obj, "b");
        // Nothing has stepped yet: AddComponent itself runs both hooks, and a is finished before b
        // begins.
        Assert.Equal(["a.Create", "a.Enable", "b.Create", "b.Enable"], _log.Take());

        Step();
        // A frame runs phase by phase, not component by component: both Starts, then both Updates,
        // then both LateUpdates.
        Assert.Equal(["a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], _log.Take());

        Step();
        Assert.Equal(["a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], _log.Take());
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_in_the_next_one()
    {
        var obj = World.CreateObject("thing");
        var a = AddProbe(obj, "a");
        Step();
        _log.Take();

        // By the time this runs the frame has passed its start phase, so the newcomer gets Create
        // and Enable at once but no LateUpdate. The callback fires in one frame only, as the next
        // log shows no second creation.
        a.DuringUpdate = () => AddProbe(obj, "late");
        Step();
        Assert.Equal(["a.Update", "late.Create", "late.Enable", "a.LateUpdate"], _log.Take());

        Step();
        Assert.Equal(["late.Start", "a.Update", "late.Update", "a.LateUpdate", "late.LateUpdate"], _log.Take());
    }

    [Fact]
    public void A_disabled_component_is_created_but_neither_started_nor_updated_until_enabled()
    {
        var obj = World.CreateObject("thing");
        var probe = AddProbe(obj, "p", enabled: false);
        Step(3);
        Assert.Equal(["p.Create"], _log.Take());
        Assert.False(probe.IsActiveAndEnabled);

        probe.Enabled = true;
        Assert.Equal(["p.Enable"], _log.Take());
        Step();
        Assert.Equal(["p.Start", "p.Update", "p.LateUpdate"], _log.Take());

        probe.Enabled = false;
        Step(2);
        Assert.Equal(["p.Disable"], _log.Take());

        probe.Enabled = true;
        Step();
        // Start is missing because it runs once in a component's life, not at each enable.
        Assert.Equal(["p.Enable", "p.Update", "p.LateUpdate"], _log.Take());
    }

    [Fact]
    public void Components_on_an_inactive_object_wait_for_activation_to_be_created()
    {
        var obj = World.CreateObject("thing");
        obj.SetActive(false);
        AddProbe(obj, "p");
        Step(2);
        // Here even Create is held back, unlike on an active object, where a disabled component is
        // still created at once.
        Assert.Empty(_log.Take());

        obj.SetActive(true);
        Assert.Equal(["p.Create", "p.Enable"], _log.Take());
        Step();
        Assert.Equal(["p.Start", "p.Update", "p.LateUpdate"], _log.Take());
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_components_below_it_and_reactivating_resumes_them()
    {
        var parent = World.CreateObject("parent");
        var child = World.CreateObject("child", parent);
        var grandchild = World.CreateObject("grandchild", child);
        var off = World.CreateObject("off", parent);
        AddProbe(parent, "parent");
        AddProbe(grandchild, "grandchild");
        AddProbe(off, "off");
        off.SetActive(false);
        Step();
        _log.Take();

        parent.SetActive(false);
        // The object named off is absent because its own SetActive(false) had already disabled its
        // probe, and that entry was taken before.
        Assert.Equal(["parent.Disable", "grandchild.Disable"], _log.Take());
        Assert.False(grandchild.ActiveInHierarchy);
        // ActiveSelf is the object's own switch and keeps its value, while ActiveInHierarchy also
        // depends on the parents. This lets reactivation restore the grandchild and leave off
        // alone.
        Assert.True(grandchild.ActiveSelf);
        Step(2);
        Assert.Empty(_log.Take());

        parent.SetActive(true);
        Assert.Equal(["parent.Enable", "grandchild.Enable"], _log.Take());
        Step();
        Assert.Equal(["parent.Update", "grandchild.Update", "parent.LateUpdate", "grandchild.LateUpdate"], _log.Take());
    }

    [Fact]
    public void Moving_an_object_under_an_inactive_parent_disables_it_and_out_again_enables_it()
    {
        var inactive = World.CreateObject("inactive");
        inactive.SetActive(false);
        var obj = World.CreateObject("thing");
        AddProbe(obj, "p");
        Step();
        _log.Take();

        obj.SetParent(inactive);
        Assert.Equal(["p.Disable"], _log.Take());
        obj.SetParent(null);
        Assert.Equal(["p.Enable"], _log.Take());
        // A null parent makes the object a root again, so it has to reappear in Roots.
        Assert.Contains(obj, World.Roots);
    }

    [Fact]
    public void Destruction_disables_then_destroys_every_component_of_the_object_and_its_children()
    {
        var parent = World.CreateObject("parent");
        var child = World.CreateObject("child", parent);
        AddProbe(parent, "parent");
        AddProbe(child, "child");
        var never = AddProbe(child, "never", enabled: false);
        Step();
        _log.Take();

        World.Destroy(parent);
        // Parents go before children, and each component gets Disable directly followed by
        // Destroy. The never probe was created but not enabled, so it has only Destroy.
        Assert.Equal(["parent.Disable", "parent.Destroy", "child.Disable", "child.Destroy", "never.Destroy"], _log.Take());
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(never.IsDestroyed);
        Assert.DoesNotContain(parent, World.Roots);
        Step();
        Assert.Empty(_log.Take());
    }

    [Fact]
    public void An_object_that_was_never_active_is_destroyed_without_hooks()
    {
        var obj = World.CreateObject("thing");
        // Deactivated before the probe is added, so the probe never gets Create and therefore no
        // Destroy either; the hooks stay paired.
        obj.SetActive(false);
        AddProbe(obj, "p");
        World.Destroy(obj);
        Assert.Empty(_log.Take());
    }

    [Fact]
    public void Removing_one_component_leaves_the_others_running()
    {
        var obj = World.CreateObject("thing");
        var a = AddProbe(obj, "a");
        AddProbe(obj, "b");
        Step();
        _log.Take();

        a.DuringUpdate = () => World.Destroy(a);
        Step();
        // The component still finishes its frame with LateUpdate, and is taken off the object only
        // after b has run too.
        Assert.Equal(["a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "a.Disable", "a.Destroy"], _log.Take());
        Assert.Null(obj.GetComponents<Probe>().Find(p => p == a));
        Assert.Single(obj.Components);

        Step();
        Assert.Equal(["b.Update", "b.LateUpdate"], _log.Take());
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_frame_goes_on()
    {
        ExpectLog(LogLevel.Error, "Probe on 'thing' failed");
        var obj = World.CreateObject("thing");
        var a = AddProbe(obj, "a");
        AddProbe(obj, "b");
        Step();
        _log.Take();

        a.DuringUpdate = () => throw new InvalidOperationException("broken");
        Step();
        // The throw ends only that one call: b still updates, and a itself gets its LateUpdate in
        // the same frame.
        Assert.Equal(["a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], _log.Take());
        Assert.True(World.Log.Contains(LogLevel.Error, "broken"));
    }

    [Fact]
    public void A_component_that_destroys_its_object_on_creation_gets_no_further_hooks()
    {
        var obj = World.CreateObject("thing");
        obj.AddComponent(new SelfDestroying { Log = _log });
        Step(2);
        // Destroy without Enable, Start or Update shows that AddComponent checks again after
        // OnCreate before going on.
        Assert.Equal(["Create", "Destroy"], _log.Take());
        Assert.True(obj.IsDestroyed);
    }

    private sealed class SelfDestroying : Component
    {
        public HookLog Log = new();

        public override void OnCreate()
        {
            // Logged first, because outside a frame the destruction can run inside the call below
            // and would otherwise put Destroy ahead of Create.
            Log.Add("Create");
            World.Destroy(Owner);
        }

        public override void OnEnable() => Log.Add("Enable");

        public override void OnStart() => Log.Add("Start");

        public override void OnUpdate() => Log.Add("Update");

        public override void OnDestroy() => Log.Add("Destroy");
    }
}
