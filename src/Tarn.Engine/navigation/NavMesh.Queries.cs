using System.Numerics;

namespace Tarn.Engine;

/// <summary>Sampling, random points and paths on demand.</summary>
public sealed partial class NavMesh
{
    private readonly List<int> _queryNodes = [];

    /// <summary>
    /// The walkable point nearest to <paramref name="point"/> (straight distance) within
    /// <paramref name="maxDistance"/>, on a floor of an area in <paramref name="areaMask"/>. A point
    /// over a walkable cell drops straight down onto it; one beside the surface lands on the edge of
    /// the nearest walkable cell. Without such a point the hit is empty and the answer false.
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, int areaMask, out NavHit hit)
    {
        var grid = EnsureGrid();
        if (FindNearest(grid, point, maxDistance, areaMask, -1, out var node, out var found, out var distance))
        {
            hit = new NavHit(found, distance, grid.NodeArea[node], true);
            return true;
        }

        hit = new NavHit(Vector3.Zero, float.PositiveInfinity, 0, false);
        return false;
    }

    /// <summary>
    /// A point drawn uniformly inside the sphere of <paramref name="radius"/> around
    /// <paramref name="origin"/> (from the world's random source), sampled onto the surface within
    /// the same radius of it.
    /// </summary>
    public bool RandomPointInSphere(Vector3 origin, float radius, int areaMask, out NavHit hit) =>
        SamplePosition(origin + (World.Random.InsideUnitSphere() * radius), radius, areaMask, out hit);

    /// <summary>A point drawn uniformly over the walkable cells of the mask's areas, anywhere on the surface.</summary>
    public bool RandomPoint(int areaMask, out NavHit hit)
    {
        var grid = EnsureGrid();
        hit = new NavHit(Vector3.Zero, float.PositiveInfinity, 0, false);
        if (grid.NodeCount == 0)
        {
            return false;
        }

        // Draws until a cell of the mask turns up; a mask that holds few cells falls back to a scan.
        for (var attempt = 0; attempt < 64; attempt++)
        {
            var node = World.Random.Range(0, grid.NodeCount);
            if (NavGrid.InMask(grid.NodeArea[node], areaMask))
            {
                hit = CellHit(grid, node);
                return true;
            }
        }

        var matching = 0;
        for (var n = 0; n < grid.NodeCount; n++)
        {
            matching += NavGrid.InMask(grid.NodeArea[n], areaMask) ? 1 : 0;
        }

        if (matching == 0)
        {
            return false;
        }

        var pick = World.Random.Range(0, matching);
        for (var n = 0; n < grid.NodeCount; n++)
        {
            if (NavGrid.InMask(grid.NodeArea[n], areaMask) && pick-- == 0)
            {
                hit = CellHit(grid, n);
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Plans a path now, however long the search, from the surface under <paramref name="source"/>
    /// to the point nearest <paramref name="target"/> (both within <see cref="SnapDistance"/>).
    /// A target in a region that the source cannot reach gives a partial path to the reachable
    /// point nearest to it. False, with an invalid path, when either end is off the surface.
    /// </summary>
    public bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavPath path)
    {
        path.Clear();
        var grid = EnsureGrid();
        if (!FindNearest(grid, source, SnapDistance, areaMask, -1, out var start, out var startPoint, out _) ||
            !BeginSearch(grid, _queryFinder!, start, target, areaMask, out var endPoint, out var retargeted))
        {
            return false;
        }

        var budget = int.MaxValue;
        _queryFinder!.Run(ref budget);
        FinishPath(grid, _queryFinder, startPoint, endPoint, retargeted, path);
        return true;
    }

    /// <summary>
    /// Starts a search from a node toward the surface point nearest to a target: in the start's own
    /// region when the target's region is another one, so that an unreachable target costs one
    /// search to its nearest reachable point rather than a flood of the whole region.
    /// </summary>
    private bool BeginSearch(NavGrid grid, NavPathfinder finder, int start, Vector3 target, int areaMask, out Vector3 endPoint, out bool retargeted)
    {
        retargeted = false;
        if (!FindNearest(grid, target, SnapDistance, areaMask, -1, out var goal, out endPoint, out _))
        {
            return false;
        }

        if (grid.Region[goal] != grid.Region[start])
        {
            var far = (grid.Width + grid.Depth) * grid.CellSize;
            if (!FindNearest(grid, endPoint, far, areaMask, grid.Region[start], out goal, out endPoint, out _))
            {
                goal = start;
                endPoint = grid.NodePosition(start);
            }

            retargeted = true;
        }

        finder.Begin(start, goal, areaMask);
        return true;
    }

    /// <summary>Turns the finished search into corners from the start point to the end point (or the node the search got nearest).</summary>
    private void FinishPath(NavGrid grid, NavPathfinder finder, Vector3 startPoint, Vector3 endPoint, bool retargeted, NavPath path)
    {
        finder.CopyPath(_queryNodes);
        if (!finder.ReachedGoal)
        {
            endPoint = grid.NodePosition(finder.EndNode);
        }

        finder.Straighten(_queryNodes, startPoint, endPoint, path.CornerList, path.CornerNodes);
        path.Status = finder.ReachedGoal && !retargeted ? NavPathStatus.Complete : NavPathStatus.Partial;
    }

    /// <summary>
    /// The nearest surface point to <paramref name="p"/> within <paramref name="maxDistance"/>, in a
    /// region (or any, for -1). Looks at rings of columns around the point's column, outward,
    /// until a ring is farther than the best point found.
    /// </summary>
    internal static bool FindNearest(NavGrid grid, Vector3 p, float maxDistance, int areaMask, int region,
        out int node, out Vector3 point, out float distance)
    {
        node = -1;
        point = default;
        distance = float.PositiveInfinity;
        if (!(maxDistance >= 0f) || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
        {
            return false;
        }

        var cell = grid.CellSize;
        var cx = grid.ColumnX(p.X);
        var cz = grid.ColumnZ(p.Z);
        var rings = (int)MathF.Min(MathF.Ceiling(maxDistance / cell) + 1f, grid.Width + grid.Depth + 2);

        // The ring of columns k steps out is at least (k - 1) cells away from the point.
        var best = maxDistance;
        for (var k = 0; k <= rings; k++)
        {
            if ((k - 1) * cell > best)
            {
                break;
            }

            var x0 = Math.Max(cx - k, 0);
            var x1 = Math.Min(cx + k, grid.Width - 1);
            var z0 = Math.Max(cz - k, 0);
            var z1 = Math.Min(cz + k, grid.Depth - 1);
            for (var z = z0; z <= z1; z++)
            {
                var edgeRow = z == cz - k || z == cz + k;
                for (var x = x0; x <= x1; x++)
                {
                    if (!edgeRow && x != cx - k && x != cx + k)
                    {
                        // Inside the ring: jump to its right-hand edge.
                        if (cx + k > x1)
                        {
                            break;
                        }

                        x = cx + k - 1;
                        continue;
                    }

                    var column = x + (z * grid.Width);
                    var start = grid.ColumnStart[column];
                    var end = grid.ColumnStart[column + 1];
                    if (start == end)
                    {
                        continue;
                    }

                    var minX = grid.OriginX + (x * cell);
                    var minZ = grid.OriginZ + (z * cell);
                    // A cell holds its low edges but not its high ones, so the point stays in this column.
                    var high = cell * 0.9999f;
                    var qx = Math.Clamp(p.X, minX, minX + high);
                    var qz = Math.Clamp(p.Z, minZ, minZ + high);
                    for (var n = start; n < end; n++)
                    {
                        if (!NavGrid.InMask(grid.NodeArea[n], areaMask) || (region >= 0 && grid.Region[n] != region))
                        {
                            continue;
                        }

                        var q = new Vector3(qx, grid.NodeY[n], qz);
                        var d = Vector3.Distance(p, q);
                        if (d <= best && (node < 0 || d < distance))
                        {
                            best = d;
                            distance = d;
                            node = n;
                            point = q;
                        }
                    }
                }
            }
        }

        return node >= 0;
    }

    private NavHit CellHit(NavGrid grid, int node)
    {
        var half = grid.CellSize * 0.5f;
        var p = grid.NodePosition(node);
        var x = p.X + World.Random.Range(-half, half);
        var z = p.Z + World.Random.Range(-half, half);
        return new NavHit(new Vector3(x, grid.HeightAt(node, x, z), z), 0f, grid.NodeArea[node], true);
    }
}
