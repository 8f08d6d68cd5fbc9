/*
 * Builds the corner lists of six primitive shapes once, when the type is initialised, and keeps
 * them in static arrays. The box, the round shapes and the cylinder's side are cut into
 * four-cornered patches that Quad splits into triangles, while the caps and the cone's side are
 * added as single triangles. Callers get a read-only view of the shared array, so a lookup builds
 * nothing.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// Triangle lists of the primitive shapes at unit size, centred on the origin, for drawing without a
/// window: three corners a triangle. Each fills the unit box except the capsule (1 wide, 2 high) and
/// the plane (1 by 1, flat).
/// </summary>
public static class UnitMeshes
{
    /// <summary>
    /// Steps of 30 degrees around the vertical axis. A multiple of 4 puts corners exactly on the X
    /// and Z axes, which is what makes the round shapes reach the full 0.5 both ways.
    /// </summary>
    private const int Segments = 12;
    /// <summary>
    /// Bands from pole to pole, 22.5 degrees each. Must stay even: BuildSphere takes ring Rings / 2
    /// as the equator.
    /// </summary>
    private const int Rings = 8;

    private static readonly Vector3[] BoxMesh = BuildBox();
    private static readonly Vector3[] SphereMesh = BuildSphere(0f);
    private static readonly Vector3[] CapsuleMesh = BuildSphere(0.5f);
    private static readonly Vector3[] CylinderMesh = BuildCylinder(0.5f);
    private static readonly Vector3[] ConeMesh = BuildCylinder(0f);
    private static readonly Vector3[] PlaneMesh =
    [
        new(-0.5f, 0f, -0.5f), new(-0.5f, 0f, 0.5f), new(0.5f, 0f, 0.5f),
        new(-0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f), new(0.5f, 0f, -0.5f),
    ];

    /// <summary>
    /// Any shape without a case of its own gets the box rather than an exception.
    /// </summary>
    public static ReadOnlySpan<Vector3> Of(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Sphere => SphereMesh,
        PrimitiveShape.Capsule => CapsuleMesh,
        PrimitiveShape.Cylinder => CylinderMesh,
        PrimitiveShape.Cone => ConeMesh,
        PrimitiveShape.Plane => PlaneMesh,
        _ => BoxMesh,
    };

    /// <summary>
    /// Three axes times two sides give 6 faces, so 36 corners.
    /// </summary>
    private static Vector3[] BuildBox()
    {
        var triangles = new List<Vector3>();
        for (var axis = 0; axis < 3; axis++)
        {
            foreach (var side in (ReadOnlySpan<float>)[-0.5f, 0.5f])
            {
                Vector3 Corner(float u, float v) => axis switch
                {
                    0 => new Vector3(side, u, v),
                    1 => new Vector3(u, side, v),
                    _ => new Vector3(u, v, side),
                };

                Quad(triangles, Corner(-0.5f, -0.5f), Corner(0.5f, -0.5f), Corner(0.5f, 0.5f), Corner(-0.5f, 0.5f));
            }
        }

        return [.. triangles];
    }

    // A sphere of radius 0.5; a stretch moves the upper half up and the lower half down by that much, giving a capsule.
    private static Vector3[] BuildSphere(float stretch)
    {
        Vector3 Point(int ring, int segment)
        {
            // Ring 0 is the top pole, ring 4 the equator and ring 8 the bottom pole.
            var polar = MathF.PI * ring / Rings;
            var around = 2f * MathF.PI * segment / Segments;
            var y = 0.5f * MathF.Cos(polar);
            var p = new Vector3(0.5f * MathF.Sin(polar) * MathF.Cos(around), y, 0.5f * MathF.Sin(polar) * MathF.Sin(around));
            // The equator ring itself is not shifted and stays at y = 0. With a stretch of 0.5 the
            // poles land at y = 1 and y = -1, hence the height of 2.
            return p + new Vector3(0f, ring < Rings / 2 ? stretch : ring > Rings / 2 ? -stretch : 0f, 0f);
        }

        var triangles = new List<Vector3>();
        for (var ring = 0; ring < Rings; ring++)
        {
            for (var segment = 0; segment < Segments; segment++)
            {
                // At the poles two corners of the patch coincide, so one of its two triangles has
                // no area.
                Quad(triangles, Point(ring, segment), Point(ring, segment + 1), Point(ring + 1, segment + 1), Point(ring + 1, segment));
            }
        }

        if (stretch > 0f)
        {
            // The straight middle between the two halves.
            for (var segment = 0; segment < Segments; segment++)
            {
                // Equator points lie at y = 0, so the wall gets its height from the offsets added
                // below: from 0.5 down to -0.5.
                var a = Point(Rings / 2, segment);
                var b = Point(Rings / 2, segment + 1);
                Quad(triangles, a + new Vector3(0f, stretch, 0f), b + new Vector3(0f, stretch, 0f), b - new Vector3(0f, stretch, 0f), a - new Vector3(0f, stretch, 0f));
            }
        }

        return [.. triangles];
    }

    // A cylinder of radius 0.5 and height 1 whose top has the given radius: 0 gives a cone.
    private static Vector3[] BuildCylinder(float topRadius)
    {
        var triangles = new List<Vector3>();
        var bottomCentre = new Vector3(0f, -0.5f, 0f);
        var topCentre = new Vector3(0f, 0.5f, 0f);
        for (var segment = 0; segment < Segments; segment++)
        {
            var a = 2f * MathF.PI * segment / Segments;
            var b = 2f * MathF.PI * (segment + 1) / Segments;
            var bottomA = new Vector3(0.5f * MathF.Cos(a), -0.5f, 0.5f * MathF.Sin(a));
            var bottomB = new Vector3(0.5f * MathF.Cos(b), -0.5f, 0.5f * MathF.Sin(b));
            var topA = new Vector3(topRadius * MathF.Cos(a), 0.5f, topRadius * MathF.Sin(a));
            var topB = new Vector3(topRadius * MathF.Cos(b), 0.5f, topRadius * MathF.Sin(b));
            triangles.AddRange([bottomCentre, bottomA, bottomB]);
            // With a top radius of 0, topA and topB both equal topCentre, so a cap and a second
            // side triangle would be empty; one triangle per segment closes the cone's side.
            if (topRadius > 0f)
            {
                triangles.AddRange([topCentre, topB, topA]);
                Quad(triangles, bottomA, topA, topB, bottomB);
            }
            else
            {
                triangles.AddRange([bottomA, topCentre, bottomB]);
            }
        }

        return [.. triangles];
    }

    /// <summary>
    /// Corners must be given in order around the edge, since the split runs along the diagonal from
    /// a to c.
    /// </summary>
    private static void Quad(List<Vector3> triangles, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        triangles.AddRange([a, b, c]);
        triangles.AddRange([a, c, d]);
    }
}
