/*
 * Places shapes at distances worked out by hand, just inside or just outside a sphere's reach, and
 * checks which ones the queries return and at what distance. Overlaps are tested as a sphere at
 * rest, and casts as a sphere moving along Z, including the case of length 0 where a cast acts as
 * an overlap. The result lists are reused between calls, and the exact comparisons show that a
 * call replaces the old contents.
 */
using System.Numerics;
using Tarn.Engine.Tests.Support;

namespace Tarn.Engine.Tests.Physics;

/// <summary>Sphere overlaps (the area attacks' hit lists) and sphere casts, moving or of length 0.</summary>
public sealed class OverlapAndSphereCastTests : WorldTest
{
    [Fact]
    public void An_overlap_finds_every_shape_reaching_into_the_sphere_triggers_included_unless_asked()
    {
        // Its nearest point is at 3 - 1 = 2, exactly the query's radius, so touching counts as
        // overlapping. The next ball is at 2.01 and does not.
        World.Sphere("ball just touching", new Vector3(3f, 0f, 0f), 1f);
        World.Sphere("ball just apart", new Vector3(-3.01f, 0f, 0f), 1f);
        // The height includes the round ends, so the lowest point is at 3.4 - 1.5 = 1.9.
        World.Capsule("capsule reaching in from above", new Vector3(0f, 3.4f, 0f), 0.5f, 3f);
        // Equally far away; the corner of the first points at the centre, the turned one shows a face.
        World.Box("box corner reaching in", new Vector3(1.9f, 0f, 1.9f), Vector3.One);
        // The first box's nearest edge is at 1.4 × √2 ≈ 1.98, inside the radius of 2. This one's
        // face is at 1.9 × √2 - 0.5 ≈ 2.19, outside it.
        World.Box("turned box outside", new Vector3(-1.9f, 0f, -1.9f), Vector3.One, Quaternion.CreateFromAxisAngle(MathUtil.Up, MathF.PI / 4));
        World.Sphere("pick-up zone", new Vector3(0f, 0f, -2f), 0.5f, trigger: true);
        World.Sphere("ignored layer", Vector3.Zero, 0.1f, layer: Layers.IgnoreRaycast);
        var physics = World.Physics();
        var found = new List<Collider>();

        physics.OverlapSphere(Vector3.Zero, 2f, LayerMask.All, found);
        Assert.Equal(
            ["ball just touching", "box corner reaching in", "capsule reaching in from above", "ignored layer", "pick-up zone"],
            found.Select(c => c.Name).Order());

        // The narrower mask drops "ignored layer", and leaving out triggers drops "pick-up zone".
        physics.OverlapSphere(Vector3.Zero, 2f, LayerMask.Default, found, hitTriggers: false);
        Assert.Equal(["ball just touching", "box corner reaching in", "capsule reaching in from above"], found.Select(c => c.Name).Order());
        Assert.Empty(physics.OverlapSphere(new Vector3(100f, 0f, 0f), 2f, LayerMask.All));
    }

    [Fact]
    public void A_sphere_cast_of_length_0_gives_what_overlaps_it_at_distance_0()
    {
        // The near face is at Z = 2, within the radius of 2.1; the second box begins at 3.5.
        var near = World.Box("target", new Vector3(0f, 0f, 2.5f), Vector3.One);
        World.Box("out of reach", new Vector3(0f, 0f, 4f), Vector3.One);
        var physics = World.Physics();
        var hits = new List<RaycastHit>();

        Assert.Equal(1, physics.SphereCastAll(Vector3.Zero, 2.1f, Vector3.UnitZ, 0f, LayerMask.All, hits));
        Assert.Same(near, hits[0].Collider);
        Assert.Equal(0f, hits[0].Distance);
        // With a length of 0 the direction does not matter, and even a zero vector is accepted.
        Assert.True(physics.SphereCast(Vector3.Zero, 2.1f, Vector3.Zero, 0f, LayerMask.All, out var hit));
        Assert.Same(near, hit.Collider);
    }

    /// <summary>
    /// The box's face is at Z = 4, so a head-on sphere stops at 3.5. Started at X = 1.3, the sphere
    /// is 0.3 past the box's side and meets the edge at 4 - √(0.25 - 0.09) = 3.6. At 1.6 the gap of
    /// 0.6 exceeds the radius, and NaN marks the miss.
    /// </summary>
    public static TheoryData<string, Vector3, float> CastCases() => new()
    {
        // what the sphere of radius 0.5 meets, start on X, distance travelled along +Z
        { "face", new Vector3(0f, 0f, 0f), 3.5f },
        { "rounded edge", new Vector3(1.3f, 0f, 0f), 4f - MathF.Sqrt((0.5f * 0.5f) - (0.3f * 0.3f)) },
        { "nothing beside", new Vector3(1.6f, 0f, 0f), float.NaN },
    };

    [Theory]
    [MemberData(nameof(CastCases))]
    public void A_moving_sphere_meets_a_box_where_its_surface_first_touches(string what, Vector3 start, float distance)
    {
        var box = World.Box(what, new Vector3(0f, 0f, 5f), new Vector3(2f));
        var physics = World.Physics();

        var found = physics.SphereCast(start, 0.5f, Vector3.UnitZ, 20f, LayerMask.All, out var hit);

        Assert.Equal(!float.IsNaN(distance), found);
        if (found)
        {
            Assert.Same(box, hit.Collider);
            Assert.Equal(distance, hit.Distance, 1e-4f);
            var center = start + (Vector3.UnitZ * distance);
            Assert.Equal(0.5f, Vector3.Distance(center, hit.Point), 1e-4f);
            // The normal points from the contact towards the sphere's centre, which on the edge is
            // neither face's direction.
            RaycastTests.AssertNear(Vector3.Normalize(center - hit.Point), hit.Normal);
        }
    }

    [Fact]
    public void A_sphere_cast_meets_spheres_and_capsules_and_skips_triggers_unless_asked()
    {
        World.Sphere("trigger", new Vector3(0f, 0f, 3f), 0.5f, trigger: true);
        World.Capsule("pole", new Vector3(0.8f, 0f, 6f), 0.25f, 4f);
        World.Sphere("ball", new Vector3(0f, 0f, 9f), 1f);
        var physics = World.Physics();
        var hits = new List<RaycastHit>();

        physics.SphereCastAll(Vector3.Zero, 0.75f, Vector3.UnitZ, 20f, LayerMask.All, hits);
        Assert.Equal(["pole", "ball"], hits.Select(h => h.Object.Name));
        // Sphere and pole touch when their axes are 0.75 + 0.25 = 1 apart. With 0.8 of that
        // sideways, 0.6 is left along Z, so the distance is 5.4.
        Assert.Equal(6f - MathF.Sqrt(1f - (0.8f * 0.8f)), hits[0].Distance, 1e-4f);
        Assert.Equal(9f - 1.75f, hits[1].Distance, 1e-4f);

        physics.SphereCastAll(Vector3.Zero, 0.75f, Vector3.UnitZ, 20f, LayerMask.All, hits, hitTriggers: true);
        Assert.Equal(["trigger", "pole", "ball"], hits.Select(h => h.Object.Name));
    }
}
