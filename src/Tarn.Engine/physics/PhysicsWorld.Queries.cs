using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Ray casts, sphere casts and sphere overlaps. Casts skip triggers unless asked to hit them;
/// overlaps include them unless asked not to, since the game's overlaps gather everything in reach
/// and sort by tag. A ray that starts inside a collider does not hit that collider (an eye inside a
/// character's own body sees past it); a sphere cast reports colliders it overlaps at its start at
/// distance 0, so a cast of length 0 is an overlap.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> _queryCandidates = [];

    /// <summary>The first collider on a ray of any length, on the default layers.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit) =>
        Raycast(origin, direction, float.PositiveInfinity, LayerMask.Default, out hit);

    /// <summary>The first collider on a ray within <paramref name="maxDistance"/>, on the mask's layers.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask layerMask, out RaycastHit hit,
        bool hitTriggers = false)
    {
        hit = default;
        if (!Normalize(ref direction) || !(maxDistance >= 0f))
        {
            return false;
        }

        var best = maxDistance;
        Collider? bestCollider = null;
        var bestPoint = Vector3.Zero;
        var bestNormal = Vector3.Zero;
        var stamp = NextStamp();
        var walk = new RayColumns(_grid, origin, direction, maxDistance);
        _queryCandidates.Clear();
        BroadphaseGrid.AddUnseen(_grid.Large, stamp, _queryCandidates);
        while (true)
        {
            foreach (var c in _queryCandidates)
            {
                if (Accepts(c, layerMask, hitTriggers) &&
                    ShapeMath.Cast(c.Shape, origin, direction, 0f, best, out var t, out var point, out var normal) &&
                    (bestCollider is null || t < best))
                {
                    best = t;
                    bestCollider = c;
                    bestPoint = point;
                    bestNormal = normal;
                }
            }

            // A hit inside the columns walked so far is nearer than anything in the columns ahead.
            if ((bestCollider is not null && best <= walk.Exit) || !walk.Next())
            {
                break;
            }

            _queryCandidates.Clear();
            if (_grid.At(walk.X, walk.Z) is { } list)
            {
                BroadphaseGrid.AddUnseen(list, stamp, _queryCandidates);
            }
        }

        _queryCandidates.Clear();
        if (bestCollider is null)
        {
            return false;
        }

        hit = new RaycastHit(bestPoint, bestNormal, best, bestCollider);
        return true;
    }

    /// <summary>Every collider on a ray, nearest first, into <paramref name="results"/> (cleared first); gives the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, LayerMask layerMask, List<RaycastHit> results,
        bool hitTriggers = false)
    {
        results.Clear();
        if (!Normalize(ref direction) || !(maxDistance >= 0f))
        {
            return 0;
        }

        var stamp = NextStamp();
        var walk = new RayColumns(_grid, origin, direction, maxDistance);
        _queryCandidates.Clear();
        BroadphaseGrid.AddUnseen(_grid.Large, stamp, _queryCandidates);
        do
        {
            foreach (var c in _queryCandidates)
            {
                if (Accepts(c, layerMask, hitTriggers) &&
                    ShapeMath.Cast(c.Shape, origin, direction, 0f, maxDistance, out var t, out var point, out var normal))
                {
                    results.Add(new RaycastHit(point, normal, t, c));
                }
            }

            _queryCandidates.Clear();
            if (walk.Next() && _grid.At(walk.X, walk.Z) is { } list)
            {
                BroadphaseGrid.AddUnseen(list, stamp, _queryCandidates);
            }
        }
        while (walk.Valid);

        _queryCandidates.Clear();
        SortByDistance(results);
        return results.Count;
    }

    /// <inheritdoc cref="RaycastAll(Vector3, Vector3, float, LayerMask, List{RaycastHit}, bool)"/>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, LayerMask layerMask, bool hitTriggers = false)
    {
        var results = new List<RaycastHit>();
        RaycastAll(origin, direction, maxDistance, layerMask, results, hitTriggers);
        return [.. results];
    }

    /// <summary>
    /// The first collider that a sphere of <paramref name="radius"/> meets moving from
    /// <paramref name="origin"/> along <paramref name="direction"/>; one it overlaps at the start
    /// is met at distance 0, with the normal facing back along the cast.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, LayerMask layerMask,
        out RaycastHit hit, bool hitTriggers = false)
    {
        hit = default;
        var found = false;
        foreach (var c in SphereCastCandidates(origin, radius, ref direction, maxDistance))
        {
            if (Accepts(c, layerMask, hitTriggers) &&
                CastSphere(c, origin, radius, direction, maxDistance, out var candidate) &&
                (!found || candidate.Distance < hit.Distance))
            {
                hit = candidate;
                found = true;
            }
        }

        _queryCandidates.Clear();
        return found;
    }

    /// <summary>Every collider that the moving sphere meets, nearest first, into <paramref name="results"/> (cleared first).</summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, LayerMask layerMask,
        List<RaycastHit> results, bool hitTriggers = false)
    {
        results.Clear();
        foreach (var c in SphereCastCandidates(origin, radius, ref direction, maxDistance))
        {
            if (Accepts(c, layerMask, hitTriggers) && CastSphere(c, origin, radius, direction, maxDistance, out var hit))
            {
                results.Add(hit);
            }
        }

        _queryCandidates.Clear();
        SortByDistance(results);
        return results.Count;
    }

    /// <summary>Every collider that reaches into the sphere (touching counts), into <paramref name="results"/> (cleared first).</summary>
    public int OverlapSphere(Vector3 center, float radius, LayerMask layerMask, List<Collider> results, bool hitTriggers = true)
    {
        results.Clear();
        if (!(radius >= 0f))
        {
            return 0;
        }

        var sphere = WorldShape.Capsule(center, center, radius);
        _queryCandidates.Clear();
        _grid.Gather(sphere.Min, sphere.Max, NextStamp(), _queryCandidates);
        foreach (var c in _queryCandidates)
        {
            if (Accepts(c, layerMask, hitTriggers) && ShapeMath.Overlaps(sphere, c.Shape))
            {
                results.Add(c);
            }
        }

        _queryCandidates.Clear();
        return results.Count;
    }

    /// <inheritdoc cref="OverlapSphere(Vector3, float, LayerMask, List{Collider}, bool)"/>
    public Collider[] OverlapSphere(Vector3 center, float radius, LayerMask layerMask, bool hitTriggers = true)
    {
        var results = new List<Collider>();
        OverlapSphere(center, radius, layerMask, results, hitTriggers);
        return [.. results];
    }

    private List<Collider> SphereCastCandidates(Vector3 origin, float radius, ref Vector3 direction, float maxDistance)
    {
        _queryCandidates.Clear();
        if (!(radius >= 0f) || !(maxDistance >= 0f))
        {
            return _queryCandidates;
        }

        if (!Normalize(ref direction))
        {
            // Without a direction the cast cannot move: it is an overlap at the origin.
            direction = Vector3.UnitZ;
            maxDistance = 0f;
        }

        var end = origin + (direction * (float.IsPositiveInfinity(maxDistance) ? 1e6f : maxDistance));
        var r = new Vector3(radius);
        _grid.Gather(Vector3.Min(origin, end) - r, Vector3.Max(origin, end) + r, NextStamp(), _queryCandidates);
        return _queryCandidates;
    }

    private static bool CastSphere(Collider c, Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        var closest = ShapeMath.ClosestPoint(c.Shape, origin);
        if (Vector3.DistanceSquared(closest, origin) <= radius * radius)
        {
            hit = new RaycastHit(closest, -direction, 0f, c);
            return true;
        }

        if (ShapeMath.Cast(c.Shape, origin, direction, radius, maxDistance, out var t, out var point, out var normal))
        {
            hit = new RaycastHit(point, normal, t, c);
            return true;
        }

        hit = default;
        return false;
    }

    private static bool Accepts(Collider c, LayerMask mask, bool hitTriggers) =>
        (hitTriggers || !c.IsTrigger) && mask.Contains(c.Owner.Layer);

    private static bool Normalize(ref Vector3 direction)
    {
        var length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length))
        {
            return false;
        }

        direction /= length;
        return true;
    }

    private static void SortByDistance(List<RaycastHit> hits)
    {
        // Insertion sort: hit lists are short, and this allocates nothing.
        for (var i = 1; i < hits.Count; i++)
        {
            var h = hits[i];
            var j = i - 1;
            while (j >= 0 && hits[j].Distance > h.Distance)
            {
                hits[j + 1] = hits[j];
                j--;
            }

            hits[j + 1] = h;
        }
    }
}
