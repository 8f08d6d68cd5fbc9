/*
 * Checks what World.Instantiate makes from a template or a live object: which references move to
 * the copy, which stay, and when the copy's components begin to run. BuildTemplate supplies an
 * actor whose Wiring component refers both to its own hierarchy and to an outside object, and
 * tests compare the copy with that original. The Probe components write their lifecycle calls to
 * the shared _log, which tests empty with Take to separate one phase from the next.
 */
using System.Numerics;
using Tarn.Engine.Tests.Support;

namespace Tarn.Engine.Tests;

public sealed class CopyTests : WorldTest
{
    /// <summary>
    /// The probe on a copy writes here as well, so the log must stay the same object when a Probe
    /// is copied.
    /// </summary>
    private readonly HookLog _log = new();

    public interface IDamageable
    {
        void Hit();
    }

    /// <summary>A component that points at parts of its own hierarchy and at things outside it.</summary>
    public sealed class Wiring : Component, IDamageable
    {
        public SceneObject? Self;
        public SceneObject? Child;
        public SceneObject? Outside;
        public Health? ChildHealth;
        public Health? OutsideHealth;
        /// <summary>
        /// Typed as an interface, so a copy can be pointed at its own Health only by looking at the
        /// object held, not at the field's declared type.
        /// </summary>
        public IDamageable? Target;
        public List<SceneObject> Points = [];
        public Health[] Healths = [];
        public List<int> Numbers = [];
        public Dictionary<string, SceneObject> ByName = [];
        public HashSet<Health> Seen = [];
        public Action? OnHit;
        public Action? OnOutsideHit;
        /// <summary>
        /// An event keeps its subscribers in a private field, so this covers copying of non-public
        /// state. RaiseChanged is needed because code outside the class cannot invoke the event.
        /// </summary>
        public event Action? Changed;
        public int Hits;

        public void Hit() => Hits++;

        public void RaiseChanged() => Changed?.Invoke();
    }

    public sealed class Health : Component, IDamageable
    {
        public int Value = 100;

        public void Hit() => Value -= 10;
    }

    /// <summary>
    /// Returns the template, its Wiring and the outside object. Most of the collections mix inside
    /// and outside members, so a copy that redirects everything or nothing fails either way.
    /// </summary>
    private (SceneObject Template, Wiring Wiring, SceneObject Outside) BuildTemplate()
    {
        var outside = World.CreateObject("outside");
        var outsideHealth = outside.AddComponent(new Health());
        var template = World.CreateTemplate("Actor");
        template.Tag = "AI";
        var child = World.CreateObject("Body", template);
        var childHealth = child.AddComponent(new Health());
        var wiring = template.AddComponent(new Wiring
        {
            Self = template,
            Child = child,
            Outside = outside,
            ChildHealth = childHealth,
            OutsideHealth = outsideHealth,
            Target = childHealth,
            Points = [template, child, outside],
            Healths = [childHealth, outsideHealth],
            Numbers = [1, 2, 3],
            ByName = new() { ["body"] = child, ["outside"] = outside },
            Seen = [childHealth, outsideHealth],
        });
        // Assigned after the component exists, since the delegate's target is the Wiring itself.
        // OnHit and Changed are bound inside the hierarchy, OnOutsideHit to a Health beyond it.
        wiring.OnHit = wiring.Hit;
        wiring.OnOutsideHit = outsideHealth.Hit;
        wiring.Changed += childHealth.Hit;
        template.AddComponent(new Probe { Log = _log, Label = "actor" });
        return (template, wiring, outside);
    }

    [Fact]
    public void A_copy_points_at_its_own_parts_and_keeps_references_outside_it()
    {
        var (template, original, outside) = BuildTemplate();

        var copy = World.Instantiate(template);
        var wiring = copy.GetComponent<Wiring>()!;
        var body = copy.Find("Body")!;
        var health = body.GetComponent<Health>()!;

        Assert.NotSame(original, wiring);
        Assert.Same(copy, wiring.Self);
        Assert.Same(body, wiring.Child);
        Assert.Same(health, wiring.ChildHealth);
        // Target and ChildHealth named one object in the template, so they must name one object in
        // the copy too.
        Assert.Same(health, wiring.Target);
        Assert.Same(outside, wiring.Outside);
        Assert.Same(outside.GetComponent<Health>(), wiring.OutsideHealth);
        Assert.Equal([copy, body, outside], wiring.Points);
        Assert.Equal([health, outside.GetComponent<Health>()!], wiring.Healths);
        Assert.Same(body, wiring.ByName["body"]);
        Assert.Same(outside, wiring.ByName["outside"]);
        Assert.Contains(health, wiring.Seen);
        Assert.Contains(outside.GetComponent<Health>()!, wiring.Seen);
    }

    [Fact]
    public void A_copy_has_collections_of_its_own()
    {
        var (template, original, _) = BuildTemplate();

        var first = World.Instantiate(template).GetComponent<Wiring>()!;
        var second = World.Instantiate(template).GetComponent<Wiring>()!;
        // Changes all four collections of the first copy, so one shared with the second copy or
        // the template would show in the counts below.
        first.Numbers.Add(4);
        first.Points.Clear();
        first.ByName["extra"] = first.Owner;
        first.Seen.Clear();

        Assert.Equal([1, 2, 3], second.Numbers);
        Assert.Equal([1, 2, 3], original.Numbers);
        Assert.Equal(3, second.Points.Count);
        Assert.Equal(2, second.ByName.Count);
        Assert.Equal(2, original.ByName.Count);
        Assert.Equal(2, second.Seen.Count);
    }

    [Fact]
    public void Delegates_bound_inside_the_copy_follow_it_and_those_bound_outside_stay()
    {
        var (template, original, outside) = BuildTemplate();
        var copy = World.Instantiate(template);
        var wiring = copy.GetComponent<Wiring>()!;
        var health = copy.Find("Body")!.GetComponent<Health>()!;

        wiring.OnHit!();
        wiring.RaiseChanged();
        wiring.OnOutsideHit!();

        // The copy's OnHit must count on the copy. A delegate copied with its old target would
        // raise original.Hits instead.
        Assert.Equal(1, wiring.Hits);
        Assert.Equal(0, original.Hits);
        // One hit takes 10 from 100. The copy's body loses it through Changed while the template's
        // body stays at 100, and the outside Health is hit directly through its kept delegate.
        Assert.Equal(90, health.Value);
        Assert.Equal(100, template.Find("Body")!.GetComponent<Health>()!.Value);
        Assert.Equal(90, outside.GetComponent<Health>()!.Value);
    }

    [Fact]
    public void A_copy_is_named_as_a_clone_and_keeps_tag_layer_activity_and_local_transform()
    {
        var template = World.CreateTemplate("Custard");
        template.Tag = "Custard";
        template.Layer = 5;
        template.LocalPosition = new Vector3(1, 2, 3);
        template.LocalScale = new Vector3(2, 2, 2);
        var hidden = World.CreateObject("Glow", template);
        hidden.SetActive(false);

        var copy = World.Instantiate(template);

        Assert.Equal("Custard(Clone)", copy.Name);
        // Only the root of the copy gets the "(Clone)" suffix; children keep their names, so
        // lookups by name still work.
        Assert.Equal("Glow", copy.GetChild(0).Name);
        Assert.Equal("Custard", copy.Tag);
        Assert.Equal(5, copy.Layer);
        Assert.Equal(new Vector3(1, 2, 3), copy.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), copy.LocalScale);
        Assert.False(copy.GetChild(0).ActiveSelf);
        // The template carries the same tag, so this also shows that the search passes templates
        // over.
        Assert.Same(copy, World.FindWithTag("Custard"));
        Assert.False(copy.IsTemplate);
        Assert.Contains(copy, World.Roots);
    }

    [Fact]
    public void A_templates_components_never_run_but_every_copys_do()
    {
        var (template, _, _) = BuildTemplate();
        Step(3);
        Assert.Empty(_log.Take());
        Assert.Null(World.FindWithTag("AI"));
        // Templates stay out of the search even with inactive objects included, so being a
        // template is not the same as being inactive.
        Assert.Empty(World.FindObjectsOfType<Wiring>(includeInactive: true));

        World.Instantiate(template);
        // Create and Enable run inside Instantiate, while Start waits for the next step and comes
        // before the first Update.
        Assert.Equal(["actor.Create", "actor.Enable"], _log.Take());
        Step();
        Assert.Equal(["actor.Start", "actor.Update", "actor.LateUpdate"], _log.Take());
        Assert.Single(World.FindObjectsOfType<Wiring>());
    }

    [Fact]
    public void A_copy_of_a_live_object_starts_afresh_and_keeps_disabled_components_disabled()
    {
        var live = World.CreateObject("live");
        live.AddComponent(new Probe { Log = _log, Label = "on" });
        live.AddComponent(new Probe { Log = _log, Label = "off", Enabled = false });
        Step();
        // Discards the live object's own start-up calls, so what follows belongs to the copy or to
        // shared frames.
        _log.Take();

        var copy = World.Instantiate(live);
        // The disabled component is created but not enabled, and it adds nothing in the step
        // below.
        Assert.Equal(["on.Create", "on.Enable", "off.Create"], _log.Take());
        Step();
        // Original and copy share the label "on", so Update and LateUpdate appear twice. Start
        // appears once because the original had its own in the earlier step.
        Assert.Equal(["on.Start", "on.Update", "on.Update", "on.LateUpdate", "on.LateUpdate"], _log.Take());
        Assert.Equal("live(Clone)", copy.Name);
        Assert.False(copy.Components[1].Enabled);
    }

    [Fact]
    public void A_copy_placed_at_a_position_is_there_when_its_components_are_created()
    {
        var template = World.CreateTemplate("Hat");
        var spy = template.AddComponent(new PositionSpy());
        var parent = World.CreateObject("parent");
        parent.Position = new Vector3(10, 0, 0);

        var copy = World.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity, parent);

        var copySpy = copy.GetComponent<PositionSpy>()!;
        // The spy reads its position in OnCreate, so a copy moved into place only after creation
        // would record a different one.
        Assert.Equal(new Vector3(1, 2, 3), copySpy.PositionAtCreate);
        Assert.Equal(new Vector3(1, 2, 3), copy.Position);
        // The position given is in world space: under a parent at X = 10, world X = 1 becomes
        // local 1 - 10 = -9.
        Assert.Equal(new Vector3(-9, 2, 3), copy.LocalPosition);
        Assert.Same(parent, copy.Parent);
        Assert.True(template.ActiveSelf);
        // Null means OnCreate never ran on the template's own spy.
        Assert.Null(spy.PositionAtCreate);
    }

    [Fact]
    public void A_copy_made_under_a_template_stays_a_template()
    {
        var (template, _, _) = BuildTemplate();
        var holder = World.CreateTemplate("Holder");

        var inner = World.Instantiate(template, holder);
        // The parent decides: under a template the copy is a template too, and its probe stays
        // silent.
        Assert.True(inner.IsTemplate);
        Assert.Empty(_log.Take());

        var outer = World.Instantiate(holder);
        // Copying the holder brings the nested actor to life, once because it holds a single
        // actor.
        Assert.Equal(["actor.Create", "actor.Enable"], _log.Take());
        var wiring = outer.GetChild(0).GetComponent<Wiring>()!;
        // Self has been redirected through two copies in a row and must end at the newest child,
        // not at inner or the first template.
        Assert.Same(outer.GetChild(0), wiring.Self);
    }

    [Fact]
    public void List_rows_copied_from_a_hidden_row_are_named_by_index_under_its_parent()
    {
        var content = World.CreateObject("Content");
        var row = World.CreateObject("Row", content);
        row.SetActive(false);

        for (var i = 0; i < 3; i++)
        {
            var copy = World.Instantiate(row, content);
            copy.Name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The copy inherits the hidden row's inactive state, so it must be switched on to
            // become visible to World.Find.
            copy.SetActive(true);
        }

        Assert.Equal(["Row", "0", "1", "2"], content.Children.Select(c => c.Name));
        // The hidden row keeps child index 0, so the copy named "1" is at index 2. The row itself
        // cannot be found by path because it is inactive.
        Assert.Same(content.GetChild(2), World.Find("Content/1"));
        Assert.Null(World.Find("Content/Row"));
    }

    private sealed class PositionSpy : Component
    {
        public Vector3? PositionAtCreate;

        public override void OnCreate() => PositionAtCreate = Owner.Position;
    }
}
