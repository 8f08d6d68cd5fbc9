/*
 * Checks how objects in a parent and child tree combine position, rotation and scale, and how
 * world and local values are converted into each other. The tests build small trees in a fresh
 * world and compare poses by hand-worked numbers, mostly with quarter turns. They also cover
 * changing parents, refused cycles, Euler angles and looking at a target. No frames are stepped,
 * so a changed pose must be readable at once.
 */
using System.Numerics;
using Tarn.Engine.Tests.Support;

namespace Tarn.Engine.Tests;

public sealed class TransformTests : WorldTest
{
    /// <summary>
    /// Used as a distance for vectors, but as the allowed gap of the dot product from 1 for
    /// rotations.
    /// </summary>
    private const float Tolerance = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation are the same rotation, so the sign of the dot product is
    /// dropped.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - Tolerance, $"expected {expected}, got {actual}");

    private static Quaternion Yaw(float degrees) => MathUtil.FromEulerDegrees(new Vector3(0, degrees, 0));

    [Fact]
    public void A_child_follows_its_parents_position_rotation_and_scale()
    {
        var parent = World.CreateObject("parent");
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Yaw(90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = World.CreateObject("child", parent);
        child.LocalPosition = new Vector3(0, 0, 1);
        child.LocalRotation = Yaw(90);

        // Yaw 90 turns +Z into +X; scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), child.Position);
        // The yaws of parent and child add up, 90 + 90, so the child's forward turns from +Z to
        // -Z.
        Near(Yaw(180), child.Rotation);
        Near(new Vector3(0, 0, -1), child.Forward);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(new Vector3(1, 0, 0), parent.Forward);
    }

    [Fact]
    public void Setting_a_childs_world_pose_works_out_its_local_pose()
    {
        var parent = World.CreateObject("parent");
        parent.Position = new Vector3(0, 5, 0);
        parent.Rotation = Yaw(90);
        var child = World.CreateObject("child", parent);

        child.Position = new Vector3(1, 5, 0);
        child.Rotation = Yaw(45);

        // The world offset from the parent is (1, 0, 0). The parent's yaw of 90 turns +Z into +X,
        // so undoing it gives (0, 0, 1); the local yaw is 45 - 90 = -45.
        Near(new Vector3(0, 0, 1), child.LocalPosition);
        Near(Yaw(-45), child.LocalRotation);
        Near(new Vector3(1, 5, 0), child.Position);
        Near(Yaw(45), child.Rotation);
    }

    [Fact]
    public void Moving_an_ancestor_moves_every_descendant_even_after_their_pose_was_read()
    {
        var root = World.CreateObject("root");
        var middle = World.CreateObject("middle", root);
        var leaf = World.CreateObject("leaf", middle);
        middle.LocalPosition = new Vector3(0, 1, 0);
        leaf.LocalPosition = new Vector3(0, 0, 1);
        // Reads the leaf by matrix and by position before an ancestor moves, so a pose remembered
        // from here would show up as a stale answer below.
        Near(new Vector3(0, 1, 1), leaf.TransformPoint(Vector3.Zero));
        Near(new Vector3(0, 1, 1), leaf.Position);

        root.LocalPosition = new Vector3(5, 0, 0);
        Near(new Vector3(5, 1, 1), leaf.Position);
        Near(new Vector3(5, 1, 1), leaf.TransformPoint(Vector3.Zero));

        // Reads only the middle object's matrix, so middle and leaf have been read at different
        // times when the root turns. The change must still reach the leaf.
        _ = middle.LocalToWorld;
        root.Rotation = Yaw(90);
        // The leaf lies at (0, 1, 1) from the root. Yaw 90 turns that into (1, 1, 0), and the
        // root's position (5, 0, 0) makes it (6, 1, 0).
        Near(new Vector3(6, 1, 0), leaf.TransformPoint(Vector3.Zero));
        Near(new Vector3(6, 1, 0), leaf.Position);
    }

    /// <summary>
    /// The child starts at world (3, 0, 1). Keeping the local pose leaves (0, 0, 1) under the new
    /// parent at the origin; keeping the world pose leaves it at (3, 0, 1).
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0, 1)]
    [InlineData(true, 3, 0, 1)]
    public void Reparenting_keeps_the_local_or_the_world_pose(bool keepWorld, float x, float y, float z)
    {
        var from = World.CreateObject("from");
        from.Position = new Vector3(3, 0, 0);
        var to = World.CreateObject("to");
        to.Position = new Vector3(0, 0, 0);
        var child = World.CreateObject("child", from);
        child.LocalPosition = new Vector3(0, 0, 1);

        child.SetParent(to, keepWorld);

        Near(new Vector3(x, y, z), child.Position);
        Assert.Same(to, child.Parent);
        // Both child lists must change with the parent link, or the object would be listed under
        // two parents.
        Assert.Equal([child], to.Children);
        Assert.Empty(from.Children);
    }

    [Fact]
    public void An_object_cannot_become_a_child_of_its_own_descendant()
    {
        var parent = World.CreateObject("parent");
        var child = World.CreateObject("child", parent);
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
        // An object counts as its own descendant here, so the shortest possible cycle is refused
        // too.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(parent));
    }

    [Fact]
    public void Points_go_into_local_space_and_back()
    {
        var obj = World.CreateObject("obj");
        obj.Position = new Vector3(1, 2, 3);
        obj.Rotation = MathUtil.FromEulerDegrees(new Vector3(30, 60, 10));
        // Three different scales with a tilted rotation make a wrong order of scaling, turning and
        // moving visible, which an even scale would hide.
        obj.LocalScale = new Vector3(2, 3, 4);
        var point = new Vector3(-4, 5, 0.5f);

        Near(point, obj.TransformPoint(obj.InverseTransformPoint(point)));
        Near(obj.Forward, obj.TransformDirection(Vector3.UnitZ));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 0, 45)]
    [InlineData(20, 135, 10)]
    [InlineData(350, 270, 300)]
    public void Euler_angles_read_back_as_they_were_set(float x, float y, float z)
    {
        var obj = World.CreateObject("obj");
        obj.EulerAngles = new Vector3(x, y, z);
        var back = obj.EulerAngles;
        // Compares the rotations first, then the numbers themselves, because different angle
        // triples can describe one rotation. The case with 350 and 300 shows that angles come back
        // as positive values, not as -10 and -60.
        Near(MathUtil.FromEulerDegrees(new Vector3(x, y, z)), MathUtil.FromEulerDegrees(back));
        Near(new Vector3(x, y, z), back);
    }

    [Theory]
    [InlineData(0, 0, 5)]
    [InlineData(5, 0, 0)]
    [InlineData(-3, 0, -3)]
    [InlineData(0, 4, 1)]
    public void Look_at_points_forward_at_the_target(float x, float y, float z)
    {
        var obj = World.CreateObject("obj");
        obj.Position = new Vector3(1, 1, 1);
        // The offset is added to a position away from the origin, so taking the target for a
        // direction would fail.
        var target = obj.Position + new Vector3(x, y, z);
        obj.LookAt(target);
        Near(Vector3.Normalize(new Vector3(x, y, z)), obj.Forward);
        // Facing the right way leaves the roll open; this rules out an object that hangs upside
        // down.
        Assert.True(obj.Up.Y >= 0);
    }
}
