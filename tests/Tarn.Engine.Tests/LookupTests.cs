/*
 * Checks the ways to reach objects and components: by tag, by name or path, by type, and up or
 * down the hierarchy, along with the sibling order of children and roots. World-wide lookups see
 * only active objects unless told otherwise, while a search that starts from an object can reach
 * inactive children. Each test builds a small tree and queries it without a single Step, so
 * creation, retagging, activation and destruction must show in the lookups at once.
 */
using Tarn.Engine.Tests.Support;

namespace Tarn.Engine.Tests;

public sealed class LookupTests : WorldTest
{
    private sealed class Marker : Component
    {
    }

    [Fact]
    public void Tag_lookups_skip_inactive_and_destroyed_objects_and_follow_retagging()
    {
        // Two kinds of inactive object carry the tag: hidden is switched off itself, while
        // underOff is on but sits below a parent that is off.
        var hidden = World.CreateObject("hidden");
        hidden.Tag = "Custard";
        hidden.SetActive(false);
        var offParent = World.CreateObject("offParent");
        offParent.SetActive(false);
        var underOff = World.CreateObject("underOff", offParent);
        underOff.Tag = "Custard";
        var first = World.CreateObject("first");
        first.Tag = "Custard";
        var gone = World.CreateObject("gone");
        gone.Tag = "Custard";
        var second = World.CreateObject("second");
        second.Tag = "Custard";
        World.Destroy(gone);

        Assert.Same(first, World.FindWithTag("Custard"));
        Assert.Equal([first, second], World.FindAllWithTag("Custard"));

        first.Tag = "Hat";
        Assert.Same(second, World.FindWithTag("Custard"));
        Assert.Same(first, World.FindWithTag("Hat"));

        offParent.SetActive(true);
        // Once active, underOff comes before second because it was tagged earlier; activation does
        // not send it to the back.
        Assert.Equal([underOff, second], World.FindAllWithTag("Custard"));
        Assert.Null(World.FindWithTag("Nothing"));
        Assert.Empty(World.FindAllWithTag("Nothing"));
    }

    [Fact]
    public void The_tag_index_stays_right_through_many_destructions_and_retags()
    {
        var objects = Enumerable.Range(0, 200).Select(i => World.CreateObject($"o{i}")).ToList();
        foreach (var o in objects)
        {
            o.Tag = "Enemy";
        }

        for (var i = 0; i < 150; i++)
        {
            World.Destroy(objects[i]);
        }

        var survivor = objects[150];
        survivor.Tag = "Ally";
        survivor.Tag = "Enemy";
        var again = World.CreateObject("again");
        again.Tag = "Enemy";

        // Order follows the tagging, not the creation. Object 150 left for Ally and came back, so
        // it now stands behind 151 to 199, and the newly tagged object comes last: 49 + 1 + 1 = 51
        // entries.
        var expected = objects.Skip(151).Append(survivor).Append(again).ToList();
        Assert.Equal(expected, World.FindAllWithTag("Enemy"));
        Assert.Same(objects[151], World.FindWithTag("Enemy"));
        Assert.Empty(World.FindAllWithTag("Ally"));
    }

    /// <summary>
    /// Without a leading slash the first name may match at any depth, so "Panel/Label" is found
    /// below Canvas; with one it must be a root, so "/Panel/Label" is not. Each further name must
    /// be a direct child, which rules out "Canvas/Label". An empty path and a lone slash find
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("TriggerZoneText", "Canvas/TriggerZoneText")]
    [InlineData("Canvas/TriggerZoneText", "Canvas/TriggerZoneText")]
    [InlineData("/Canvas/TriggerZoneText", "Canvas/TriggerZoneText")]
    [InlineData("Panel/Label", "Canvas/Panel/Label")]
    [InlineData("Canvas/Panel/Label", "Canvas/Panel/Label")]
    [InlineData("/Panel/Label", null)]
    [InlineData("Canvas/Label", null)]
    [InlineData("Canvas/Hidden", null)]
    [InlineData("Canvas/Hidden/Inner", null)]
    [InlineData("Missing", null)]
    [InlineData("", null)]
    [InlineData("/", null)]
    public void Find_takes_a_name_or_a_path_and_skips_inactive_objects(string path, string? expected)
    {
        var canvas = World.CreateObject("Canvas");
        World.CreateObject("TriggerZoneText", canvas);
        var panel = World.CreateObject("Panel", canvas);
        World.CreateObject("Label", panel);
        var hidden = World.CreateObject("Hidden", canvas);
        World.CreateObject("Inner", hidden);
        // Switching off Hidden also makes Inner inactive, so neither path through it may match.
        hidden.SetActive(false);

        var found = World.Find(path);

        // Compares the full path, since a bare name would not show where in the tree the match was
        // found.
        Assert.Equal(expected, found is null ? null : PathOf(found));
    }

    [Fact]
    public void Find_below_an_object_reaches_inactive_children()
    {
        var canvas = World.CreateObject("Canvas");
        var hidden = World.CreateObject("Hidden", canvas);
        var inner = World.CreateObject("Inner", hidden);
        hidden.SetActive(false);

        Assert.Same(inner, canvas.Find("Hidden/Inner"));
        // Unlike World.Find, a search from an object matches the first name against direct
        // children only, so a grandchild needs its path.
        Assert.Null(canvas.Find("Inner"));
    }

    [Fact]
    public void Components_by_type_skip_inactive_objects_unless_asked()
    {
        var on = World.CreateObject("on").AddComponent<Marker>();
        var offObject = World.CreateObject("off");
        var off = offObject.AddComponent<Marker>();
        offObject.SetActive(false);
        var parent = World.CreateObject("parent");
        var child = World.CreateObject("child", parent).AddComponent<Marker>();
        // The template's marker appears in none of the lists below, not even with inactive objects
        // included.
        var template = World.CreateTemplate("template");
        template.AddComponent<Marker>();

        Assert.Equal([on, child], World.FindObjectsOfType<Marker>());
        Assert.Equal([on, off, child], World.FindObjectsOfType<Marker>(includeInactive: true));
        Assert.Same(on, World.FindObjectOfType<Marker>());

        // The child's own switch stays on, so these checks cover inactivity inherited from the
        // parent.
        parent.SetActive(false);
        Assert.Equal([on], World.FindObjectsOfType<Marker>());
        Assert.Empty(parent.GetComponentsInChildren<Marker>());
        Assert.Equal([child], parent.GetComponentsInChildren<Marker>(includeInactive: true));
        Assert.Null(parent.GetComponentInChildren<Marker>());
        Assert.Same(child, parent.GetComponentInChildren<Marker>(includeInactive: true));
    }

    [Fact]
    public void Component_lookups_climb_and_descend_the_hierarchy()
    {
        var root = World.CreateObject("root");
        var middle = World.CreateObject("middle", root);
        var leaf = World.CreateObject("leaf", middle);
        var marker = middle.AddComponent<Marker>();

        Assert.Same(marker, leaf.GetComponentInParent<Marker>());
        Assert.Same(marker, root.GetComponentInChildren<Marker>());
        // The downward search must not climb: the marker sits one level above the leaf.
        Assert.Null(leaf.GetComponentInChildren<Marker>());
        Assert.True(leaf.IsChildOf(root));
        Assert.False(root.IsChildOf(leaf));
        Assert.Same(root, leaf.Root);
        Assert.Equal(0, leaf.SiblingIndex);
    }

    /// <summary>
    /// Climbs to the root and joins the names on the way back, so Label gives "Canvas/Panel/Label".
    /// </summary>
    private static string PathOf(SceneObject obj) =>
        obj.Parent is null ? obj.Name : PathOf(obj.Parent) + "/" + obj.Name;

    [Fact]
    public void An_object_moves_to_a_sibling_place_among_children_and_roots()
    {
        var list = World.CreateObject("list");
        var template = World.CreateObject("template", list);
        var older = World.CreateObject("older", list);
        var newest = World.CreateObject("newest", list);

        newest.SetSiblingIndex(1);
        Assert.Equal([template, newest, older], list.Children);
        // An index past the end is clamped, so 99 among three children means the last place.
        template.SetSiblingIndex(99);
        Assert.Equal([newest, older, template], list.Children);

        // For an object without a parent the sibling index is its place in World.Roots.
        list.SetSiblingIndex(0);
        Assert.Same(list, World.Roots[0]);
    }
}
