/*
 * Works out how deep two shapes overlap, nearest points, containment, and ray or sphere casts,
 * with no state kept between calls. Penetration chooses a routine by the kinds of the two shapes:
 * capsule pairs reduce to the closest points of two segments, a capsule and a box to a segment
 * test in the box's frame, and two boxes to a search over separating axes. Cast turns a moving
 * sphere into a ray by growing the target by the sphere's radius, then finds the touched point on
 * the ungrown shape. Spheres need no case of their own, being capsules whose ends coincide.
 */
using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Closest points, penetration and ray tests between world shapes. Directions given to the ray tests
/// are unit length, so a ray parameter is a distance. Penetration normals point from the second
/// shape toward the first: moving the first shape by normal × depth separates the two.
/// </summary>
internal static class ShapeMath
{
    /// <summary>
    /// Where this is compared with a squared length, as for segments, anything shorter than about
    /// 3e-5 units counts as having no length.
    /// </summary>
    private const float Epsilon = 1e-9f;

    /// <summary>
    /// Projects p onto the line and clamps to the ends: on one axis, a = 0, b = 4 and p = 5 give t
    /// = 20 / 16, clamped to 1, so the result is b.
    /// </summary>
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var length = ab.LengthSquared();
        // A sphere's segment has no length and would divide by zero below.
        if (length < Epsilon)
        {
            return a;
        }

        var t = Math.Clamp(Vector3.Dot(p - a, ab) / length, 0f, 1f);
        return a + (ab * t);
    }

    /// <summary>The closest pair of points of two segments.</summary>
    public static void SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        float s;
        float t;
        if (a < Epsilon && e < Epsilon)
        {
            c1 = p1;
            c2 = p2;
            return;
        }

        // The first segment is a point, so only t is free: that point projected onto the second
        // segment.
        if (a < Epsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e < Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denominator = (a * e) - (b * b);
                // The denominator is a·e times the squared sine of the angle between the segments,
                // so it nears zero when they are parallel. The choice of s is then open, and 0
                // serves as the start from which t is found.
                s = denominator > Epsilon ? Math.Clamp(((b * f) - (c * e)) / denominator, 0f, 1f) : 0f;
                t = ((b * s) + f) / e;
                // t was solved for the clamped s but is not yet limited itself. Once it is pinned
                // to an end, s must be solved again for that end, or the pair would no longer be
                // the closest.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        c1 = p1 + (d1 * s);
        c2 = p2 + (d2 * t);
    }

    /// <summary>
    /// The closest points of a segment and a box, in the box's frame. Returns the squared distance,
    /// 0 when the segment reaches into the box (then <paramref name="onSegment"/> is a point inside).
    /// </summary>
    public static float SegmentBoxLocal(Vector3 p0, Vector3 p1, Vector3 half, out Vector3 onSegment, out Vector3 onBox)
    {
        // The squared distance to the box along the segment is convex and piecewise quadratic; its
        // pieces change where a coordinate crosses a face plane, so each piece is minimised exactly.
        var d = p1 - p0;
        // Holds both ends plus two face crossings on each of three axes: 2 + 6 = 8.
        Span<float> breaks = stackalloc float[8];
        var count = 0;
        breaks[count++] = 0f;
        breaks[count++] = 1f;
        for (var k = 0; k < 3; k++)
        {
            var dk = Component(d, k);
            // A segment parallel to this pair of faces crosses neither, and the division below
            // would blow up.
            if (MathF.Abs(dk) < Epsilon)
            {
                continue;
            }

            var hk = Component(half, k);
            var pk = Component(p0, k);
            AddBreak(breaks, ref count, (hk - pk) / dk);
            AddBreak(breaks, ref count, (-hk - pk) / dk);
        }

        var used = breaks[..count];
        // Neighbouring entries become the pieces below, so they must be in ascending order.
        used.Sort();
        var bestT = 0f;
        var best = float.MaxValue;
        for (var i = 0; i < count - 1; i++)
        {
            var t0 = used[i];
            var t1 = used[i + 1];
            // No coordinate crosses a face plane inside a piece, so the midpoint shows which side
            // of the box each coordinate is on for the whole piece.
            var mid = (t0 + t1) * 0.5f;
            var pm = p0 + (d * mid);
            float sumAb = 0f;
            float sumBb = 0f;
            for (var k = 0; k < 3; k++)
            {
                var hk = Component(half, k);
                var v = Component(pm, k);
                float alpha;
                float beta;
                // Beyond a face, the excess along this axis is alpha + beta·t; between the two
                // faces the axis adds nothing to the distance.
                if (v > hk)
                {
                    alpha = Component(p0, k) - hk;
                    beta = Component(d, k);
                }
                else if (v < -hk)
                {
                    alpha = -hk - Component(p0, k);
                    beta = -Component(d, k);
                }
                else
                {
                    continue;
                }

                sumAb += alpha * beta;
                sumBb += beta * beta;
            }

            // The sum of (alpha + beta·t)² is least at -sumAb / sumBb. With half extents of 1 and
            // a segment from (-3, 2, 0) to (3, 2, 0), the first piece has sums -12 and 36, so t =
            // 1/3 and the squared distance is 1. When sumBb is near zero the distance is constant
            // over the piece, and its start will do.
            var t = sumBb > Epsilon ? Math.Clamp(-sumAb / sumBb, t0, t1) : t0;
            var p = p0 + (d * t);
            var g = Vector3.DistanceSquared(p, Vector3.Clamp(p, -half, half));
            if (g < best)
            {
                best = g;
                bestT = t;
            }
        }

        onSegment = p0 + (d * bestT);
        onBox = Vector3.Clamp(onSegment, -half, half);
        return best;
    }

    /// <summary>
    /// How far the first shape reaches into the second: a positive depth is an overlap, a negative
    /// one the gap between them. The normal points from the second toward the first.
    /// </summary>
    public static void Penetration(in WorldShape first, in WorldShape second, out Vector3 normal, out float depth)
    {
        if (first.Kind == ShapeKind.Capsule && second.Kind == ShapeKind.Capsule)
        {
            SegmentSegment(first.A, first.B, second.A, second.B, out var c1, out var c2);
            var delta = c1 - c2;
            var distance = delta.Length();
            // Cores that cross or coincide leave no direction to normalise. Otherwise radii of 0.5
            // and 0.5 with cores 0.8 apart give a depth of 0.2.
            normal = distance > 1e-6f ? delta / distance : FallbackNormal(first, second);
            depth = first.Radius + second.Radius - distance;
        }
        else if (first.Kind == ShapeKind.Capsule)
        {
            CapsuleBox(first, second, out normal, out depth);
        }
        else if (second.Kind == ShapeKind.Capsule)
        {
            // CapsuleBox gives a normal from the box toward the capsule. Here the box is the first
            // shape, so the normal is turned round to keep the second-to-first rule.
            CapsuleBox(second, first, out normal, out depth);
            normal = -normal;
        }
        else
        {
            BoxBox(first, second, out normal, out depth);
        }
    }

    public static bool Overlaps(in WorldShape first, in WorldShape second)
    {
        // The bounds enclose the shapes, so bounds that are apart rule out contact without the
        // costlier test.
        if (!BoundsOverlap(first.Min, first.Max, second.Min, second.Max))
        {
            return false;
        }

        Penetration(first, second, out _, out var depth);
        // Shapes that just touch, with a depth of exactly 0, count as overlapping.
        return depth >= 0f;
    }

    public static bool BoundsOverlap(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB) =>
        minA.X <= maxB.X && maxA.X >= minB.X && minA.Y <= maxB.Y && maxA.Y >= minB.Y && minA.Z <= maxB.Z && maxA.Z >= minB.Z;

    /// <summary>The point of the shape nearest to a point (the point itself when inside).</summary>
    public static Vector3 ClosestPoint(in WorldShape shape, Vector3 p)
    {
        if (shape.Kind == ShapeKind.Box)
        {
            return shape.FromBox(Vector3.Clamp(shape.ToBox(p), -shape.HalfExtents, shape.HalfExtents));
        }

        var onSegment = ClosestOnSegment(p, shape.A, shape.B);
        var delta = p - onSegment;
        var distance = delta.Length();
        // Points inside return early, which also keeps a point on the core segment from dividing
        // by a zero distance.
        return distance <= shape.Radius ? p : onSegment + (delta * (shape.Radius / distance));
    }

    /// <summary>
    /// Casts a sphere of the given radius (0 for a ray) from outside the shape along a unit direction.
    /// Gives the travelled distance, the touched point of the shape and its outward normal there.
    /// </summary>
    public static bool Cast(in WorldShape shape, Vector3 origin, Vector3 direction, float radius, float maxDistance,
        out float distance, out Vector3 point, out Vector3 normal)
    {
        point = default;
        normal = default;
        bool hit;
        if (shape.Kind == ShapeKind.Capsule)
        {
            // The moving sphere touches the capsule when its centre is at the sum of the two radii
            // from the core segment.
            hit = RayCapsule(origin, direction, shape.A, shape.B, shape.Radius + radius, out distance);
        }
        else
        {
            // The box's axes are unit length, so the turned direction keeps its length and the
            // distance found in the box's frame holds in the world too.
            var o = shape.ToBox(origin);
            var d = shape.ToBoxDirection(direction);
            hit = radius <= 0f
                ? RayBox(o, d, -shape.HalfExtents, shape.HalfExtents, out distance)
                : RayRoundedBox(o, d, shape.HalfExtents, radius, out distance);
        }

        if (!hit || distance > maxDistance)
        {
            distance = 0f;
            return false;
        }

        // For a sphere cast this is the sphere's centre at the moment of touching, not the contact
        // point.
        var center = origin + (direction * distance);
        if (shape.Kind == ShapeKind.Capsule)
        {
            var onSegment = ClosestOnSegment(center, shape.A, shape.B);
            normal = SafeNormalize(center - onSegment, -direction);
            // Only the shape's own radius is used here, which puts the point on the real surface
            // rather than the grown one.
            point = onSegment + (normal * shape.Radius);
        }
        else
        {
            var local = shape.ToBox(center);
            var onBox = Vector3.Clamp(local, -shape.HalfExtents, shape.HalfExtents);
            // A ray ends on the surface itself, where local minus onBox is about zero and gives no
            // direction, so the normal comes from the nearest face instead.
            var localNormal = radius > 0f ? local - onBox : FaceNormal(local, shape.HalfExtents);
            normal = SafeNormalize(shape.FromBoxDirection(localNormal), -direction);
            point = shape.FromBox(onBox);
        }

        return true;
    }

    /// <summary>Whether a point lies inside the shape (a ray starting there does not hit it).</summary>
    public static bool Contains(in WorldShape shape, Vector3 p)
    {
        // Points exactly on the surface count as inside, for boxes and capsules alike.
        if (shape.Kind == ShapeKind.Box)
        {
            var local = Vector3.Abs(shape.ToBox(p));
            var h = shape.HalfExtents;
            return local.X <= h.X && local.Y <= h.Y && local.Z <= h.Z;
        }

        return Vector3.DistanceSquared(p, ClosestOnSegment(p, shape.A, shape.B)) <= shape.Radius * shape.Radius;
    }

    /// <summary>
    /// The fallback is returned as it is, so callers must pass one that is already unit length.
    /// </summary>
    public static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        var length = v.Length();
        return length > 1e-7f ? v / length : fallback;
    }

    private static void CapsuleBox(in WorldShape capsule, in WorldShape box, out Vector3 normal, out float depth)
    {
        var p0 = box.ToBox(capsule.A);
        var p1 = box.ToBox(capsule.B);
        var h = box.HalfExtents;
        var distanceSquared = SegmentBoxLocal(p0, p1, h, out var onSegment, out var onBox);
        if (distanceSquared > 1e-12f)
        {
            var distance = MathF.Sqrt(distanceSquared);
            normal = box.FromBoxDirection((onSegment - onBox) / distance);
            depth = capsule.Radius - distance;
            return;
        }

        // The segment reaches inside: push it out through the face that needs the shortest move.
        var bestDepth = float.MaxValue;
        var bestNormal = MathUtil.Up;
        for (var k = 0; k < 3; k++)
        {
            var hk = Component(h, k);
            var a = Component(p0, k);
            var b = Component(p1, k);
            // Both ends must clear the face, so the end farthest from it sets the move. With hk =
            // 1 and ends at 0.5 and 0.8, up is 0.5 and down is 1.8.
            var up = hk - MathF.Min(a, b);
            var down = hk + MathF.Max(a, b);
            if (up < bestDepth)
            {
                bestDepth = up;
                bestNormal = Axis(k);
            }

            if (down < bestDepth)
            {
                bestDepth = down;
                bestNormal = -Axis(k);
            }
        }

        normal = box.FromBoxDirection(bestNormal);
        // Moving by bestDepth only brings the core segment to the face; the radius has to clear it
        // as well.
        depth = bestDepth + capsule.Radius;
    }

    /// <summary>
    /// Compares the boxes' extents along 15 axes: three face normals of each box and the nine cross
    /// products of their edges. The axis with the least overlap gives the normal and depth; a
    /// negative depth means that axis separates the boxes.
    /// </summary>
    private static void BoxBox(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        Span<Vector3> axes = [a.AxisX, a.AxisY, a.AxisZ, b.AxisX, b.AxisY, b.AxisZ];
        var between = a.A - b.A;
        depth = float.MaxValue;
        normal = MathUtil.Up;
        for (var i = 0; i < 15; i++)
        {
            Vector3 axis;
            if (i < 6)
            {
                axis = axes[i];
            }
            else
            {
                // Index 10, for example, pairs a.AxisY with b.AxisY: (10 - 6) / 3 = 1 and (10 - 6)
                // % 3 = 1.
                axis = Vector3.Cross(axes[(i - 6) / 3], axes[3 + ((i - 6) % 3)]);
                var length = axis.Length();
                // Parallel edges have no usable cross product, and normalising it would magnify
                // rounding noise into a false axis.
                if (length < 1e-5f)
                {
                    continue;
                }

                axis /= length;
            }

            var overlap = Reach(a, axis) + Reach(b, axis) - MathF.Abs(Vector3.Dot(between, axis));
            if (overlap < depth)
            {
                depth = overlap;
                // An axis has no preferred sign, so it is turned to point from b's centre toward
                // a's.
                normal = Vector3.Dot(between, axis) < 0f ? -axis : axis;
            }
        }
    }

    /// <summary>
    /// Half the length the box covers along the axis, measured from its centre. The axis must be
    /// unit length for the result to be a distance.
    /// </summary>
    private static float Reach(in WorldShape box, Vector3 axis) =>
        (box.HalfExtents.X * MathF.Abs(Vector3.Dot(box.AxisX, axis))) +
        (box.HalfExtents.Y * MathF.Abs(Vector3.Dot(box.AxisY, axis))) +
        (box.HalfExtents.Z * MathF.Abs(Vector3.Dot(box.AxisZ, axis)));

    /// <summary>
    /// Half the difference of the summed ends is the vector from the second segment's midpoint to
    /// the first's; coinciding midpoints fall back to up.
    /// </summary>
    private static Vector3 FallbackNormal(in WorldShape first, in WorldShape second)
    {
        // Core segments that touch: push sideways from the second's axis, or up when none is known.
        var side = (first.A + first.B - second.A - second.B) * 0.5f;
        return SafeNormalize(side, MathUtil.Up);
    }

    /// <summary>
    /// Solves t² + 2bt + cc = 0, which relies on d being unit length. From 5 units away, aimed at
    /// the centre of a sphere of radius 1, b = -5, cc = 24 and h = 1, so t = 4. A start inside is a
    /// miss.
    /// </summary>
    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        t = 0f;
        var oc = o - c;
        var b = Vector3.Dot(oc, d);
        var cc = oc.LengthSquared() - (r * r);
        if (cc < 0f)
        {
            return false;
        }

        var h = (b * b) - cc;
        if (h < 0f)
        {
            return false;
        }

        t = -b - MathF.Sqrt(h);
        // A negative near root means the sphere lies behind the start.
        return t >= 0f;
    }

    /// <summary>
    /// Takes the nearest hit among the side of the cylinder and a sphere at each end.
    /// float.MaxValue stands for no hit until one is found.
    /// </summary>
    private static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t)
    {
        t = float.MaxValue;
        if (Vector3.DistanceSquared(o, ClosestOnSegment(o, a, b)) < r * r)
        {
            return false;
        }

        var ba = b - a;
        var baba = ba.LengthSquared();
        if (baba > Epsilon)
        {
            var oa = o - a;
            var bard = Vector3.Dot(ba, d);
            var baoa = Vector3.Dot(ba, oa);
            var qa = baba - (bard * bard);
            // qa nears zero when the ray runs along the capsule's axis; only the end spheres can
            // then be hit first.
            if (qa > Epsilon)
            {
                var qb = (baba * Vector3.Dot(d, oa)) - (baoa * bard);
                var qc = (baba * oa.LengthSquared()) - (baoa * baoa) - (r * r * baba);
                var h = (qb * qb) - (qa * qc);
                if (h >= 0f)
                {
                    var body = (-qb - MathF.Sqrt(h)) / qa;
                    var y = baoa + (body * bard);
                    // y runs from 0 at a to baba at b. The quadratic describes an endless
                    // cylinder, so hits beyond the ends are left to the spheres.
                    if (body >= 0f && y > 0f && y < baba)
                    {
                        t = body;
                    }
                }
            }
        }

        if (RaySphere(o, d, a, r, out var ta) && ta < t)
        {
            t = ta;
        }

        if (baba > Epsilon && RaySphere(o, d, b, r, out var tb) && tb < t)
        {
            t = tb;
        }

        return t < float.MaxValue;
    }

    /// <summary>Slab test from outside the box; false when the ray starts inside.</summary>
    private static bool RayBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t)
    {
        // The ray is inside the box while it is between all three pairs of faces: from the latest
        // entry to the earliest exit. On one axis, a start at -3 moving toward faces at -1 and 1
        // enters at 2 and leaves at 4.
        var enter = float.MinValue;
        var exit = float.MaxValue;
        t = 0f;
        for (var k = 0; k < 3; k++)
        {
            var ok = Component(o, k);
            var dk = Component(d, k);
            var lo = Component(min, k);
            var hi = Component(max, k);
            if (MathF.Abs(dk) < Epsilon)
            {
                // A ray parallel to these faces either stays outside them for good or is not
                // limited by them.
                if (ok < lo || ok > hi)
                {
                    return false;
                }

                continue;
            }

            var t1 = (lo - ok) / dk;
            var t2 = (hi - ok) / dk;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            enter = MathF.Max(enter, t1);
            exit = MathF.Min(exit, t2);
            if (enter > exit)
            {
                return false;
            }
        }

        // A negative entry means the ray starts inside or the box is behind it; a start on the
        // face, moving in, hits at 0.
        if (enter < 0f)
        {
            return false;
        }

        t = enter;
        return true;
    }

    /// <summary>
    /// A ray against a box grown by a radius with rounded edges: the union of the box grown along
    /// each axis alone and a capsule on each of its twelve edges.
    /// </summary>
    private static bool RayRoundedBox(Vector3 o, Vector3 d, Vector3 half, float radius, out float t)
    {
        // Each piece rejects only starts inside itself, so the start must be outside the whole
        // rounded box for the smallest t to be its surface.
        t = float.MaxValue;
        for (var k = 0; k < 3; k++)
        {
            var grown = half + (Axis(k) * radius);
            if (RayBox(o, d, -grown, grown, out var tk) && tk < t)
            {
                t = tk;
            }
        }

        for (var k = 0; k < 3; k++)
        {
            var u = (k + 1) % 3;
            var v = (k + 2) % 3;
            for (var corner = 0; corner < 4; corner++)
            {
                // The two bits of corner choose the signs along u and v, giving the four edges
                // parallel to axis k; corner 1 is +u, -v.
                var offset = (Axis(u) * (Component(half, u) * ((corner & 1) == 0 ? -1f : 1f))) +
                             (Axis(v) * (Component(half, v) * ((corner & 2) == 0 ? -1f : 1f)));
                var along = Axis(k) * Component(half, k);
                if (RayCapsule(o, d, offset - along, offset + along, radius, out var tc) && tc < t)
                {
                    t = tc;
                }
            }
        }

        return t < float.MaxValue;
    }

    /// <summary>The outward normal of the box face that a point on its surface lies on.</summary>
    private static Vector3 FaceNormal(Vector3 local, Vector3 half)
    {
        var best = float.MaxValue;
        var result = MathUtil.Up;
        for (var k = 0; k < 3; k++)
        {
            // The face with the smallest gap wins. For half extents of 1, the point (0.2, -1, 0.3)
            // has gaps 0.8, 0 and 0.7, which gives the -Y face.
            var gap = Component(half, k) - MathF.Abs(Component(local, k));
            if (gap < best)
            {
                best = gap;
                result = Axis(k) * (Component(local, k) < 0f ? -1f : 1f);
            }
        }

        return result;
    }

    private static void AddBreak(Span<float> breaks, ref int count, float t)
    {
        // Crossings at or beyond the ends are dropped, since 0 and 1 are already in the list.
        if (t > 0f && t < 1f)
        {
            breaks[count++] = t;
        }
    }

    private static float Component(Vector3 v, int k) => k == 0 ? v.X : k == 1 ? v.Y : v.Z;

    /// <summary>
    /// Must return the unit vector of the coordinate that Component reads for the same k, as the
    /// box routines mix the two.
    /// </summary>
    private static Vector3 Axis(int k) => k == 0 ? Vector3.UnitX : k == 1 ? MathUtil.Up : Vector3.UnitZ;
}
