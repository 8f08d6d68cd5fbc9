/*
 * Checks the physics world's ray queries through hits worked out by hand from simple geometry.
 * Each test places colliders with the PhysicsBuilder helpers, takes the world's PhysicsWorld, and
 * casts mostly along +Z, so that an expected distance is the near surface's z minus the origin's.
 * The shape theory gets its collider from Build, and First reduces a cast to the name of what it
 * hit. Tests that move, resize or destroy an object call Step before they query again, whereas
 * enabling and activating are checked at once.
 */
using System.Numerics;
using Tarn.Engine.Tests.Support;

namespace Tarn.Engine.Tests.Physics;

/// <summary>Ray casts against each shape: where they hit, which colliders they see, and which they skip.</summary>
public sealed class RaycastTests : WorldTest
{
    /// <summary>
    /// An absolute margin, in world units for distances and points and in plain length for normals.
    /// </summary>
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// Directions must have unit length, since the test finds the expected point as origin +
    /// direction * distance. The shapes are centred at z = 5. A ray 0.6 off the axis of a unit
    /// sphere meets it sqrt(1 - 0.36) = 0.8 before the centre, so at 4.2. The slanted ray reaches
    /// the box face at z = 4 after 4 * sqrt(1.01). The turned box has its edge at 5 - sqrt(2), and
    /// at x = 0.3 its face lies 0.3 further back.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> ShapeCases() => new()
    {
        // shape, ray origin, ray direction, distance, normal
        { "sphere", Vector3.Zero, Vector3.UnitZ, 4f, -Vector3.UnitZ },
        { "sphere", new Vector3(0.6f, 0f, 0f), Vector3.UnitZ, 5f - 0.8f, Vector3.Normalize(new Vector3(0.6f, 0f, -0.8f)) },
        { "scaled sphere", Vector3.Zero, Vector3.UnitZ, 3.5f, -Vector3.UnitZ },
        { "capsule", Vector3.Zero, Vector3.UnitZ, 4.5f, -Vector3.UnitZ },
        { "capsule", new Vector3(0f, 10f, 5f), -MathUtil.Up, 8.5f, MathUtil.Up },
        { "capsule", new Vector3(0f, 1f, 0f), Vector3.UnitZ, 4.5f, -Vector3.UnitZ },
        { "box", Vector3.Zero, Vector3.UnitZ, 4f, -Vector3.UnitZ },
        { "box", new Vector3(0f, 10f, 5.5f), -MathUtil.Up, 9f, MathUtil.Up },
        { "box", new Vector3(0.3f, 0f, 0f), Vector3.Normalize(new Vector3(0f, 0.1f, 1f)), 4f * MathF.Sqrt(1.01f), -Vector3.UnitZ },
        { "turned box", new Vector3(0.3f, 0f, 0f), Vector3.UnitZ, 5.3f - MathF.Sqrt(2f), Vector3.Normalize(new Vector3(1f, 0f, -1f)) },
        { "scaled box", Vector3.Zero, Vector3.UnitZ, 3f, -Vector3.UnitZ },
        { "scaled box", new Vector3(1.9f, 0f, 0f), Vector3.UnitZ, 3f, -Vector3.UnitZ },
        { "box under a turned, scaled parent", Vector3.Zero, Vector3.UnitZ, 3f, -Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void A_ray_hits_each_shape_at_its_surface(string shape, Vector3 origin, Vector3 direction, float distance, Vector3 normal)
    {
        var target = Build(shape);
        var physics = World.Physics();
        // Build sets scales and parents after the collider has been added, and no frame is stepped
        // here, so the transforms are synced by hand before the first query.
        physics.SyncTransforms();

        Assert.True(physics.Raycast(origin, direction, 100f, LayerMask.All, out var hit));

        Assert.Same(target, hit.Collider);
        Assert.Equal(distance, hit.Distance, Tolerance);
        AssertNear(origin + (direction * distance), hit.Point);
        AssertNear(normal, hit.Normal);
        // A limit just short of the surface must miss. With the hit above, this pins the distance
        // from both sides.
        Assert.False(physics.Raycast(origin, direction, distance - 0.01f, LayerMask.All, out _), "past the maximum distance");
        Assert.False(physics.Raycast(origin, -direction, 100f, LayerMask.All, out _), "pointing away");
    }

    /// <summary>
    /// Centres each shape at z = 5, which the distances in ShapeCases rely on. A name without a
    /// case of its own gets the box under the turned parent.
    /// </summary>
    private Collider Build(string shape)
    {
        switch (shape)
        {
            case "sphere":
                return World.Sphere(shape, new Vector3(0f, 0f, 5f), 1f);
            case "scaled sphere":
                var sphere = World.Sphere(shape, new Vector3(0f, 0f, 5f), 0.5f);
                // The scale is uneven on purpose: a sphere stays round and takes the largest axis,
                // so the radius is 0.5 * 3 = 1.5 and the hit comes at 5 - 1.5 = 3.5.
                sphere.Owner.LocalScale = new Vector3(1f, 3f, 1f);
                return sphere;
            case "capsule":
                // The height includes both caps: 3 high puts the top at y = 1.5, so a ray falling
                // from y = 10 travels 8.5.
                return World.Capsule(shape, new Vector3(0f, 0f, 5f), 0.5f, 3f);
            case "box":
                return World.Box(shape, new Vector3(0f, 0f, 5f), new Vector3(2f));
            case "turned box":
                // An eighth of a turn points a vertical edge at the ray. The case's ray runs at x
                // = 0.3 to meet one face clearly instead of that edge.
                return World.Box(shape, new Vector3(0f, 0f, 5f), new Vector3(2f), Quaternion.CreateFromAxisAngle(MathUtil.Up, MathF.PI / 4));
            case "scaled box":
                // The pick-up pattern: a tiny box on a large scale, 1.6 units on X and Y, 4 on Z.
                var box = World.Box(shape, new Vector3(0f, 0f, 5f), new Vector3(0.04f));
                // Size times scale gives 4 on X, 1.6 on Y and 4 on Z. The front face is therefore
                // at z = 3, and a ray at x = 1.9 is still inside the half width of 2.
                box.Owner.LocalScale = new Vector3(100f, 40f, 100f);
                return box;
            default:
                var parent = World.CreateObject("parent");
                parent.Position = new Vector3(0f, 0f, 5f);
                parent.Rotation = Quaternion.CreateFromAxisAngle(MathUtil.Up, MathF.PI / 2);
                parent.LocalScale = new Vector3(2f, 1f, 1f);
                var child = World.CreateObject(shape, parent);
                var turned = child.AddComponent<BoxCollider>();
                // Half of the depth of 4 lies before the centre at z = 5, which gives the expected
                // distance of 3.
                turned.Size = new Vector3(2f, 2f, 2f);

                // The parent's X (scaled by 2) lies along the world's Z, so the box is 4 deep there.
                return turned;
        }
    }

    [Fact]
    public void The_first_hit_is_the_nearest_of_several_and_RaycastAll_lists_them_all_in_order()
    {
        // Spread over many grid columns, built far to near so that creation order cannot help.
        for (var i = 9; i >= 0; i--)
        {
            // Near surfaces lie at z = 5 + 7i. From z = -30 that is a distance of 35 + 7i: 35 for
            // ball 0, 56 for ball 3 and 98 for ball 9.
            World.Sphere($"ball {i}", new Vector3(0f, 0f, 6f + (i * 7f)), 1f);
        }

        var physics = World.Physics();
        Assert.True(physics.Raycast(new Vector3(0f, 0f, -30f), Vector3.UnitZ, out var first));
        Assert.Equal("ball 0", first.Object.Name);
        Assert.Equal(35f, first.Distance, Tolerance);

        var all = new List<RaycastHit>();
        // The returned count and the filled list are both checked, and an infinite distance is a
        // valid limit.
        Assert.Equal(10, physics.RaycastAll(new Vector3(0f, 0f, -30f), Vector3.UnitZ, float.PositiveInfinity, LayerMask.All, all));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"ball {i}"), all.Select(h => h.Object.Name));
        // Balls 0 to 3 are at 35, 42, 49 and 56, so a count of 4 shows that a hit exactly at the
        // limit is included. The list still holds ten hits from the call before.
        Assert.Equal(4, physics.RaycastAll(new Vector3(0f, 0f, -30f), Vector3.UnitZ, 56f, LayerMask.All, all));
    }

    [Fact]
    public void Layer_masks_choose_what_a_ray_sees_and_the_default_skips_the_ignore_layer()
    {
        World.Box("near character", new Vector3(0f, 0f, 3f), Vector3.One, layer: Layers.Character);
        World.Box("far wall", new Vector3(0f, 0f, 8f), Vector3.One);
        World.Box("nearest, ignored", new Vector3(0f, 0f, 1.5f), new Vector3(0.5f), layer: Layers.IgnoreRaycast);
        var physics = World.Physics();

        Assert.Equal("far wall", First(physics, LayerMask.Of(Layers.Default)));
        Assert.Equal("near character", First(physics, LayerMask.Of(Layers.Character)));
        // The default mask takes in the character layer as well as the default one, but not the
        // box at z = 1.5 on the ignore layer.
        Assert.Equal("near character", First(physics, LayerMask.Default));
        Assert.Equal("nearest, ignored", First(physics, LayerMask.All));
        Assert.Equal("far wall", First(physics, LayerMask.All.Without(Layers.Character).Without(Layers.IgnoreRaycast)));
        Assert.Null(First(physics, LayerMask.None));
        // The short overload, without mask or distance, must pick the same box as
        // LayerMask.Default.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var byDefault));
        Assert.Equal("near character", byDefault.Object.Name);
    }

    [Fact]
    public void Rays_pass_through_triggers_unless_asked_and_start_inside_a_collider_without_hitting_it()
    {
        World.Box("zone", new Vector3(0f, 0f, 3f), new Vector3(2f), trigger: true);
        World.Box("wall", new Vector3(0f, 0f, 8f), Vector3.One);
        // The capsule encloses the origin, where the rays below start, as when a character casts
        // from within its own body.
        var body = World.Capsule("own body", Vector3.Zero, 0.5f, 2f);
        var physics = World.Physics();

        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, LayerMask.All, out var hit));
        Assert.Equal("wall", hit.Object.Name);
        // The zone's near face is at z = 2 and the wall's at 7.5, so once triggers count, the zone
        // wins by being nearer.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, LayerMask.All, out hit, hitTriggers: true));
        Assert.Equal("zone", hit.Object.Name);

        // Looking back from inside the body: the body itself is not seen.
        Assert.False(physics.Raycast(Vector3.Zero, -Vector3.UnitZ, 100f, LayerMask.All, out _));
        // The same body is hit from outside, which shows that the miss above came from the
        // starting point and not from a missing collider.
        Assert.True(physics.Raycast(new Vector3(0f, 0f, -3f), Vector3.UnitZ, 100f, LayerMask.All, out hit));
        Assert.Same(body, hit.Collider);
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_colliders_are_not_seen_until_they_are_back()
    {
        var box = World.Box("box", new Vector3(0f, 0f, 5f), Vector3.One);
        var physics = World.Physics();

        // No frame is stepped between these switches and the queries, so enabling, disabling and
        // activating must take effect at once.
        box.Enabled = false;
        Assert.False(Hits(physics));
        box.Enabled = true;
        Assert.True(Hits(physics));

        box.Owner.SetActive(false);
        Assert.False(Hits(physics));
        box.Owner.SetActive(true);
        Assert.True(Hits(physics));

        World.Destroy(box.Owner);
        // Destruction is checked only after a frame has run. The collider count must then be zero
        // as well, so nothing is left registered.
        Step();
        Assert.False(Hits(physics));
        Assert.Equal(0, physics.ColliderCount);

        static bool Hits(PhysicsWorld p) => p.Raycast(Vector3.Zero, Vector3.UnitZ, out _);
    }

    [Fact]
    public void A_moved_or_resized_collider_is_found_at_its_new_place_after_the_next_frame()
    {
        var ball = World.Sphere("ball", new Vector3(0f, 0f, 5f), 1f);
        var physics = World.Physics();

        // Far off on both X and Z, so the old place must be empty and the new one filled. The near
        // surface is at 45 - 1 = 44.
        ball.Owner.Position = new Vector3(60f, 0f, 45f);
        Step();
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.True(physics.Raycast(new Vector3(60f, 0f, 0f), Vector3.UnitZ, out var hit));
        Assert.Equal(44f, hit.Distance, Tolerance);

        // Only the size changes here, not the transform; the near surface comes forward to 45 - 3
        // = 42.
        ball.Radius = 3f;
        Step();
        Assert.True(physics.Raycast(new Vector3(60f, 0f, 0f), Vector3.UnitZ, out hit));
        Assert.Equal(42f, hit.Distance, Tolerance);

        // Moving the parent moves the child's collider too.
        var parent = World.CreateObject("parent");
        // Keeping the world transform leaves the ball at (60, 0, 45). Moving the parent by -60
        // then brings it to x = 0, again 42 away from the origin.
        ball.Owner.SetParent(parent, keepWorldTransform: true);
        parent.Position = new Vector3(-60f, 0f, 0f);
        Step();
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(42f, hit.Distance, Tolerance);
    }

    [Fact]
    public void Copies_of_a_template_and_of_a_live_object_are_seen_at_their_own_places()
    {
        var template = World.CreateTemplate("crate");
        template.AddComponent<BoxCollider>().Size = new Vector3(2f);
        var live = World.Box("live crate", new Vector3(0f, 0f, 5f), new Vector3(2f));
        var physics = World.Physics();

        World.Instantiate(template, new Vector3(10f, 0f, 5f), Quaternion.Identity);
        var copy = World.Instantiate(live.Owner, new Vector3(20f, 0f, 5f), Quaternion.Identity);
        World.Destroy(live.Owner);
        Step();

        // Two remain, the crate made from the template and the copy of the live one. Neither the
        // template's own collider nor the destroyed original may count.
        Assert.Equal(2, physics.ColliderCount);
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.True(physics.Raycast(new Vector3(10f, 0f, 0f), Vector3.UnitZ, out var hit));
        Assert.Equal("crate(Clone)", hit.Object.Name);
        Assert.True(physics.Raycast(new Vector3(20f, 0f, 0f), Vector3.UnitZ, out hit));
        Assert.Same(copy, hit.Object);
        Assert.Equal(4f, hit.Distance, Tolerance);
    }

    [Fact]
    public void Zero_directions_and_negative_distances_hit_nothing()
    {
        World.Sphere("ball", Vector3.Zero, 1f);
        var physics = World.Physics();

        Assert.False(physics.Raycast(new Vector3(0f, 0f, -5f), Vector3.Zero, out _));
        Assert.False(physics.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ, -1f, LayerMask.All, out _));
        // A NaN component must give a plain miss, as the zero direction does, although the ball
        // lies on the +Z line from this origin.
        Assert.False(physics.Raycast(new Vector3(0f, 0f, -5f), new Vector3(float.NaN, 0f, 1f), out _));
    }

    /// <summary>
    /// Gives null on a miss, so a test can compare names without handling the hit flag.
    /// </summary>
    private static string? First(PhysicsWorld physics, LayerMask mask) =>
        physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, mask, out var hit) ? hit.Object.Name : null;

    /// <summary>
    /// Compares by straight-line distance, not by component. A NaN in either vector fails, because
    /// NaN &lt;= tolerance is false.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = Tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
