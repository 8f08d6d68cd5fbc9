using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Columns of a uniform grid over the ground plane (X and Z), each listing the colliders whose bounds
/// reach into it. Colliders spanning very many columns (ground plates, say) go on a list that every
/// query looks at, so they cost one entry and not hundreds.
/// </summary>
internal sealed class BroadphaseGrid
{
    /// <summary>A collider over more columns than this goes on the large list.</summary>
    public const int LargeColumnCount = 256;

    private readonly Dictionary<long, List<Collider>> _cells = [];
    private readonly List<Collider> _large = [];
    private readonly float _inverseCell;

    public BroadphaseGrid(float cellSize)
    {
        CellSize = cellSize;
        _inverseCell = 1f / cellSize;
    }

    public float CellSize { get; }

    /// <summary>The range of columns ever used; rays are clipped to it.</summary>
    public int MinX { get; private set; } = int.MaxValue;

    public int MinZ { get; private set; } = int.MaxValue;

    public int MaxX { get; private set; } = int.MinValue;

    public int MaxZ { get; private set; } = int.MinValue;

    public bool HasCells => MinX <= MaxX;

    public List<Collider> Large => _large;

    public int Cell(float coordinate) => (int)MathF.Floor(coordinate * _inverseCell);

    public void Insert(Collider c)
    {
        var minX = Cell(c.Shape.Min.X);
        var minZ = Cell(c.Shape.Min.Z);
        var maxX = Cell(c.Shape.Max.X);
        var maxZ = Cell(c.Shape.Max.Z);
        c.InGrid = true;
        c.CellMinX = minX;
        c.CellMinZ = minZ;
        c.CellMaxX = maxX;
        c.CellMaxZ = maxZ;
        if (IsLarge(minX, minZ, maxX, maxZ))
        {
            c.InLargeList = true;
            _large.Add(c);
            return;
        }

        c.InLargeList = false;
        MinX = Math.Min(MinX, minX);
        MinZ = Math.Min(MinZ, minZ);
        MaxX = Math.Max(MaxX, maxX);
        MaxZ = Math.Max(MaxZ, maxZ);
        for (var x = minX; x <= maxX; x++)
        {
            for (var z = minZ; z <= maxZ; z++)
            {
                var key = Key(x, z);
                if (!_cells.TryGetValue(key, out var list))
                {
                    list = [];
                    _cells[key] = list;
                }

                list.Add(c);
            }
        }
    }

    public void Remove(Collider c)
    {
        if (!c.InGrid)
        {
            return;
        }

        c.InGrid = false;
        if (c.InLargeList)
        {
            _large.Remove(c);
            return;
        }

        for (var x = c.CellMinX; x <= c.CellMaxX; x++)
        {
            for (var z = c.CellMinZ; z <= c.CellMaxZ; z++)
            {
                if (_cells.TryGetValue(Key(x, z), out var list))
                {
                    list.Remove(c);
                }
            }
        }
    }

    /// <summary>Moves a collider whose bounds changed; nothing happens while it stays in the same columns.</summary>
    public void Update(Collider c)
    {
        if (c.InGrid && !c.InLargeList &&
            Cell(c.Shape.Min.X) == c.CellMinX && Cell(c.Shape.Min.Z) == c.CellMinZ &&
            Cell(c.Shape.Max.X) == c.CellMaxX && Cell(c.Shape.Max.Z) == c.CellMaxZ)
        {
            return;
        }

        Remove(c);
        Insert(c);
    }

    /// <summary>The list of one column, or null when nothing was ever there.</summary>
    public List<Collider>? At(int x, int z) => _cells.TryGetValue(Key(x, z), out var list) ? list : null;

    /// <summary>Adds the colliders whose columns meet the box and that this query has not seen yet.</summary>
    public void Gather(Vector3 min, Vector3 max, int stamp, List<Collider> into)
    {
        AddUnseen(_large, stamp, into);
        if (!HasCells)
        {
            return;
        }

        var minX = Math.Max(Cell(min.X), MinX);
        var minZ = Math.Max(Cell(min.Z), MinZ);
        var maxX = Math.Min(Cell(max.X), MaxX);
        var maxZ = Math.Min(Cell(max.Z), MaxZ);
        if (minX > maxX || minZ > maxZ)
        {
            return;
        }

        if ((long)(maxX - minX + 1) * (maxZ - minZ + 1) > _cells.Count)
        {
            foreach (var list in _cells.Values)
            {
                AddUnseen(list, stamp, into);
            }

            return;
        }

        for (var x = minX; x <= maxX; x++)
        {
            for (var z = minZ; z <= maxZ; z++)
            {
                if (_cells.TryGetValue(Key(x, z), out var list))
                {
                    AddUnseen(list, stamp, into);
                }
            }
        }
    }

    public static void AddUnseen(List<Collider> from, int stamp, List<Collider> into)
    {
        foreach (var c in from)
        {
            if (c.QueryStamp != stamp)
            {
                c.QueryStamp = stamp;
                into.Add(c);
            }
        }
    }

    private static bool IsLarge(int minX, int minZ, int maxX, int maxZ) =>
        (long)(maxX - minX + 1) * (maxZ - minZ + 1) > LargeColumnCount;

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;
}
