using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// The baked walkable surface: square columns over the ground plane, each holding the walkable
/// floors found in it (lowest first), one node per floor. A node links to at most one node in each
/// of the eight neighbouring columns, the one whose floor is within a climbable step; a diagonal
/// link exists only where both straight links around it do, so paths never cut a wall's corner.
/// Every node also carries its area and the number of the connected region it belongs to.
/// </summary>
internal sealed class NavGrid
{
    /// <summary>Column offsets of the eight directions; even directions are straight, odd ones diagonal.</summary>
    public static ReadOnlySpan<int> DirX => [1, 1, 0, -1, -1, -1, 0, 1];

    public static ReadOnlySpan<int> DirZ => [0, 1, 1, 1, 0, -1, -1, -1];

    public NavGrid(float originX, float originZ, float cellSize, int width, int depth, float climb,
        int[] columnStart, float[] nodeY, int[] nodeColumn, byte[] nodeArea)
    {
        OriginX = originX;
        OriginZ = originZ;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        Climb = climb;
        ColumnStart = columnStart;
        NodeY = nodeY;
        NodeColumn = nodeColumn;
        NodeArea = nodeArea;
        NodeXs = new int[nodeY.Length];
        NodeZs = new int[nodeY.Length];
        for (var n = 0; n < nodeY.Length; n++)
        {
            NodeXs[n] = nodeColumn[n] % width;
            NodeZs[n] = nodeColumn[n] / width;
        }

        Links = new int[nodeY.Length * 8];
        Region = new int[nodeY.Length];
        BuildLinks();
        RegionCount = BuildRegions();
    }

    public float OriginX { get; }

    public float OriginZ { get; }

    public float CellSize { get; }

    public int Width { get; }

    public int Depth { get; }

    /// <summary>The highest step between neighbouring floors that still links them.</summary>
    public float Climb { get; }

    /// <summary>Nodes of column c are ColumnStart[c] up to (not including) ColumnStart[c + 1].</summary>
    public int[] ColumnStart { get; }

    public float[] NodeY { get; }

    public int[] NodeColumn { get; }

    public byte[] NodeArea { get; }

    /// <summary>Column coordinates of each node, kept apart so that searches need no division.</summary>
    public int[] NodeXs { get; }

    public int[] NodeZs { get; }

    /// <summary>Links[node * 8 + direction]: the linked node, or -1.</summary>
    public int[] Links { get; }

    public int[] Region { get; }

    public int RegionCount { get; }

    public int NodeCount => NodeY.Length;

    public int ColumnX(float x) => (int)MathF.Floor((x - OriginX) / CellSize);

    public int ColumnZ(float z) => (int)MathF.Floor((z - OriginZ) / CellSize);

    public bool InGrid(int cx, int cz) => cx >= 0 && cz >= 0 && cx < Width && cz < Depth;

    public float CenterX(int cx) => OriginX + ((cx + 0.5f) * CellSize);

    public float CenterZ(int cz) => OriginZ + ((cz + 0.5f) * CellSize);

    public int NodeX(int node) => NodeXs[node];

    public int NodeZ(int node) => NodeZs[node];

    public Vector3 NodePosition(int node)
    {
        var column = NodeColumn[node];
        return new Vector3(CenterX(column % Width), NodeY[node], CenterZ(column / Width));
    }

    public int Link(int node, int direction) => Links[(node * 8) + direction];

    public static bool InMask(int area, int areaMask) => (areaMask & (1 << area)) != 0;

    /// <summary>
    /// The node under a point: in the point's column, the floor nearest to the point's height among
    /// those no more than <paramref name="maxBelow"/> under it or a climbable step over it.
    /// </summary>
    public int NodeAt(Vector3 p, float maxBelow, int areaMask)
    {
        var cx = ColumnX(p.X);
        var cz = ColumnZ(p.Z);
        if (!InGrid(cx, cz))
        {
            return -1;
        }

        var column = cx + (cz * Width);
        var best = -1;
        var bestGap = float.MaxValue;
        for (var n = ColumnStart[column]; n < ColumnStart[column + 1]; n++)
        {
            var gap = p.Y - NodeY[n];
            if (gap < -Climb || gap > maxBelow || !InMask(NodeArea[n], areaMask))
            {
                continue;
            }

            if (MathF.Abs(gap) < bestGap)
            {
                bestGap = MathF.Abs(gap);
                best = n;
            }
        }

        return best;
    }

    /// <summary>
    /// Whether a straight line on the surface from a point on <paramref name="start"/> to
    /// <paramref name="to"/> crosses only linked nodes of the mask's areas; gives the node it ends on.
    /// A line through a column corner needs both columns beside the corner.
    /// </summary>
    public bool Walk(int start, Vector2 from, Vector2 to, int areaMask, out int end)
    {
        end = start;
        var cx = NodeX(start);
        var cz = NodeZ(start);

        // The line starts inside the start node's column, whatever rounding put the point on its edge.
        var gx = Math.Clamp((from.X - OriginX) / CellSize, cx, cx + 0.9999f);
        var gz = Math.Clamp((from.Y - OriginZ) / CellSize, cz, cz + 0.9999f);
        var tx = (to.X - OriginX) / CellSize;
        var tz = (to.Y - OriginZ) / CellSize;
        var endX = (int)MathF.Floor(tx);
        var endZ = (int)MathF.Floor(tz);
        var dx = tx - gx;
        var dz = tz - gz;
        var stepX = dx > 0f ? 1 : dx < 0f ? -1 : 0;
        var stepZ = dz > 0f ? 1 : dz < 0f ? -1 : 0;
        var deltaX = stepX != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        var deltaZ = stepZ != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        var nextX = stepX > 0 ? (cx + 1 - gx) * deltaX : stepX < 0 ? (gx - cx) * deltaX : float.PositiveInfinity;
        var nextZ = stepZ > 0 ? (cz + 1 - gz) * deltaZ : stepZ < 0 ? (gz - cz) * deltaZ : float.PositiveInfinity;
        var dirX = stepX > 0 ? 0 : 4;
        var dirZ = stepZ > 0 ? 2 : 6;
        var diagonal = DiagonalOf(stepX, stepZ);
        var node = start;
        var guard = Math.Abs(endX - cx) + Math.Abs(endZ - cz) + 2;
        while ((cx != endX || cz != endZ) && guard-- > 0)
        {
            const float cornerTolerance = 1e-4f;
            int next;
            var throughCorner = diagonal >= 0 && MathF.Abs(nextX - nextZ) <= cornerTolerance * MathF.Max(deltaX, deltaZ);
            if (throughCorner && cx + stepX == endX && cz == endZ)
            {
                // A line that ends on the corner touches the end column only there: one straight step.
                nextZ = float.PositiveInfinity;
                throughCorner = false;
            }
            else if (throughCorner && cz + stepZ == endZ && cx == endX)
            {
                nextX = float.PositiveInfinity;
                throughCorner = false;
            }

            if (throughCorner)
            {
                next = Link(node, diagonal);
                cx += stepX;
                cz += stepZ;
                nextX += deltaX;
                nextZ += deltaZ;
            }
            else if (nextX < nextZ)
            {
                next = Link(node, dirX);
                cx += stepX;
                nextX += deltaX;
            }
            else
            {
                next = Link(node, dirZ);
                cz += stepZ;
                nextZ += deltaZ;
            }

            if (next < 0 || !InMask(NodeArea[next], areaMask))
            {
                end = node;
                return false;
            }

            node = next;
        }

        end = node;
        return cx == endX && cz == endZ;
    }

    /// <summary>
    /// The floor height under a point on <paramref name="node"/>, blended between the centres of the
    /// node and its linked neighbours so that agents glide up ramps rather than climb cell steps.
    /// </summary>
    public float HeightAt(int node, float x, float z)
    {
        var cx = NodeX(node);
        var cz = NodeZ(node);
        var fx = ((x - CenterX(cx)) / CellSize);
        var fz = ((z - CenterZ(cz)) / CellSize);
        var sx = fx >= 0f ? 0 : 4;
        var sz = fz >= 0f ? 2 : 6;
        fx = MathF.Min(MathF.Abs(fx), 1f);
        fz = MathF.Min(MathF.Abs(fz), 1f);
        var h = NodeY[node];
        var nx = Link(node, sx);
        var nz = Link(node, sz);
        var nxz = nx >= 0 ? Link(nx, sz) : -1;
        var hx = nx >= 0 ? NodeY[nx] : h;
        var hz = nz >= 0 ? NodeY[nz] : h;
        var hxz = nxz >= 0 ? NodeY[nxz] : nx >= 0 && nz >= 0 ? hx + hz - h : h;
        var near = h + ((hx - h) * fx);
        var far = hz + ((hxz - hz) * fx);
        return near + ((far - near) * fz);
    }

    public static int DiagonalOf(int stepX, int stepZ) => (stepX, stepZ) switch
    {
        (1, 1) => 1,
        (-1, 1) => 3,
        (-1, -1) => 5,
        (1, -1) => 7,
        _ => -1,
    };

    private void BuildLinks()
    {
        Array.Fill(Links, -1);
        for (var n = 0; n < NodeCount; n++)
        {
            var cx = NodeX(n);
            var cz = NodeZ(n);
            for (var d = 0; d < 8; d += 2)
            {
                Links[(n * 8) + d] = NearestInColumn(cx + DirX[d], cz + DirZ[d], NodeY[n]);
            }
        }

        for (var n = 0; n < NodeCount; n++)
        {
            for (var d = 1; d < 8; d += 2)
            {
                // The two straight links on either side of the diagonal must meet in the same node.
                var a = Link(n, d - 1);
                var b = Link(n, (d + 1) % 8);
                if (a < 0 || b < 0)
                {
                    continue;
                }

                var viaA = Link(a, (d + 1) % 8);
                var viaB = Link(b, d - 1);
                if (viaA >= 0 && viaA == viaB)
                {
                    Links[(n * 8) + d] = viaA;
                }
            }
        }
    }

    private int NearestInColumn(int cx, int cz, float y)
    {
        if (!InGrid(cx, cz))
        {
            return -1;
        }

        var column = cx + (cz * Width);
        var best = -1;
        var bestGap = Climb;
        for (var n = ColumnStart[column]; n < ColumnStart[column + 1]; n++)
        {
            var gap = MathF.Abs(NodeY[n] - y);
            if (gap <= bestGap)
            {
                bestGap = gap;
                best = n;
            }
        }

        return best;
    }

    private int BuildRegions()
    {
        Array.Fill(Region, -1);
        var stack = new Stack<int>();
        var regions = 0;
        for (var seed = 0; seed < NodeCount; seed++)
        {
            if (Region[seed] >= 0)
            {
                continue;
            }

            Region[seed] = regions;
            stack.Push(seed);
            while (stack.Count > 0)
            {
                var n = stack.Pop();
                for (var d = 0; d < 8; d += 2)
                {
                    var m = Link(n, d);
                    if (m >= 0 && Region[m] < 0)
                    {
                        Region[m] = regions;
                        stack.Push(m);
                    }
                }
            }

            regions++;
        }

        return regions;
    }
}
