using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Bakes a <see cref="NavGrid"/> from solid shapes. In each column a vertical ray through the
/// column's centre finds the top of every shape there; a top that is flat enough is a floor, unless
/// another floor lies within a climbable step above it (a mat on a floor, two tiles at one height).
/// A floor is walkable when the agent's body, a capsule of the agent's radius from a step above the
/// floor to the agent's height, touches no shape (that keeps the agent's centre a radius away from
/// walls and obstacles of any thickness, and needs head room under ceilings), and when there is
/// floor under all of the body (that keeps it a radius from drops).
/// </summary>
internal static class NavGridBaker
{
    /// <summary>Columns per side of the tiles that shapes are sorted into while baking.</summary>
    private const int TileColumns = 16;

    public static NavGrid Bake(IReadOnlyList<(WorldShape Shape, byte Area)> shapes, NavBakeSettings settings)
    {
        settings.Validate();
        var cell = settings.CellSize;
        var radius = settings.AgentRadius;
        var climb = settings.MaxClimb;
        var height = settings.AgentHeight;
        var floorCos = MathF.Cos(settings.MaxSlope * MathUtil.Deg2Rad) - 1e-4f;

        Bounds(shapes, settings, out var minX, out var minZ, out var maxX, out var maxZ);
        var originX = MathF.Floor(minX / cell) * cell;
        var originZ = MathF.Floor(minZ / cell) * cell;
        var width = Math.Max(1, (int)MathF.Ceiling((maxX - originX) / cell));
        var depth = Math.Max(1, (int)MathF.Ceiling((maxZ - originZ) / cell));
        if ((long)width * depth > settings.MaxColumns)
        {
            throw new InvalidOperationException(
                $"A walkable grid of {width} x {depth} columns is more than the {settings.MaxColumns} allowed; bake a smaller area or a larger cell.");
        }

        var tiles = SortIntoTiles(shapes, originX, originZ, cell, width, depth, radius + cell, out var tilesX);

        // First the floors of every column, then which of them the agent can stand on.
        var floorStart = new int[(width * depth) + 1];
        var floorY = new List<float>();
        var floorArea = new List<byte>();
        Span<float> floors = stackalloc float[64];
        Span<byte> areas = stackalloc byte[64];
        for (var cz = 0; cz < depth; cz++)
        {
            var z = originZ + ((cz + 0.5f) * cell);
            for (var cx = 0; cx < width; cx++)
            {
                var column = cx + (cz * width);
                floorStart[column] = floorY.Count;
                var nearby = tiles[(cx / TileColumns) + ((cz / TileColumns) * tilesX)];
                if (nearby is null)
                {
                    continue;
                }

                var x = originX + ((cx + 0.5f) * cell);
                var count = FindFloors(shapes, nearby, x, z, floorCos, floors, areas);
                var kept = 0;
                for (var i = 0; i < count; i++)
                {
                    // Highest first: a floor within a step under a kept one is covered by it.
                    if (kept > 0 && floors[kept - 1] - floors[i] <= climb)
                    {
                        continue;
                    }

                    floors[kept] = floors[i];
                    areas[kept] = areas[i];
                    kept++;
                }

                for (var i = kept - 1; i >= 0; i--)
                {
                    floorY.Add(floors[i]);
                    floorArea.Add(areas[i]);
                }
            }
        }

        floorStart[width * depth] = floorY.Count;
        var support = SupportOffsets(cell, radius);
        var slopeRise = MathF.Tan(MathF.Min(settings.MaxSlope, 80f) * MathUtil.Deg2Rad);
        var columnStart = new int[(width * depth) + 1];
        var nodeY = new List<float>();
        var nodeColumn = new List<int>();
        var nodeArea = new List<byte>();
        for (var cz = 0; cz < depth; cz++)
        {
            var z = originZ + ((cz + 0.5f) * cell);
            for (var cx = 0; cx < width; cx++)
            {
                var column = cx + (cz * width);
                columnStart[column] = nodeY.Count;
                var x = originX + ((cx + 0.5f) * cell);
                var nearby = tiles[(cx / TileColumns) + ((cz / TileColumns) * tilesX)];
                for (var f = floorStart[column]; f < floorStart[column + 1]; f++)
                {
                    var y = floorY[f];
                    var bottom = y + climb + radius;
                    var top = MathF.Max(bottom, y + height - radius);
                    var body = WorldShape.Capsule(new Vector3(x, bottom, z), new Vector3(x, top, z), radius);
                    if (TouchesAny(shapes, nearby!, body) || !Supported(cx, cz, y))
                    {
                        continue;
                    }

                    nodeY.Add(y);
                    nodeColumn.Add(column);
                    nodeArea.Add(floorArea[f]);
                }
            }
        }

        columnStart[width * depth] = nodeY.Count;
        return new NavGrid(originX, originZ, cell, width, depth, climb, columnStart, [.. nodeY], [.. nodeColumn], [.. nodeArea]);

        // Ground under the whole body: every column within the radius has a floor near this one's
        // height (allowing for a slope), so agents keep a radius from drops and the edge of the
        // baked area, and the tops of walls and pillars are no places to stand.
        bool Supported(int cx, int cz, float y)
        {
            foreach (var (dx, dz, distance) in support)
            {
                var x = cx + dx;
                var z = cz + dz;
                if (x < 0 || z < 0 || x >= width || z >= depth)
                {
                    return false;
                }

                var column = x + (z * width);
                var reach = climb + (distance * slopeRise);
                var found = false;
                for (var f = floorStart[column]; f < floorStart[column + 1] && !found; f++)
                {
                    found = MathF.Abs(floorY[f] - y) <= reach;
                }

                if (!found)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Column offsets within the agent's radius of a column's centre (the centre itself left out), with their distances.</summary>
    private static List<(int X, int Z, float Distance)> SupportOffsets(float cell, float radius)
    {
        var offsets = new List<(int, int, float)>();
        var reach = (int)MathF.Floor(radius / cell);
        for (var dz = -reach; dz <= reach; dz++)
        {
            for (var dx = -reach; dx <= reach; dx++)
            {
                var distance = MathF.Sqrt((dx * dx) + (dz * dz)) * cell;
                if ((dx != 0 || dz != 0) && distance <= radius + 1e-4f)
                {
                    offsets.Add((dx, dz, distance));
                }
            }
        }

        return offsets;
    }

    /// <summary>Tops of the shapes over a point that are flat enough to stand on, highest first.</summary>
    private static int FindFloors(IReadOnlyList<(WorldShape Shape, byte Area)> shapes, List<int> nearby, float x, float z,
        float floorCos, Span<float> floors, Span<byte> areas)
    {
        var count = 0;
        foreach (var index in nearby)
        {
            var (shape, area) = shapes[index];
            if (x < shape.Min.X || x > shape.Max.X || z < shape.Min.Z || z > shape.Max.Z)
            {
                continue;
            }

            var origin = new Vector3(x, shape.Max.Y + 1f, z);
            if (!ShapeMath.Cast(shape, origin, -MathUtil.Up, 0f, shape.Max.Y - shape.Min.Y + 2f, out _, out var point, out var normal) ||
                normal.Y < floorCos)
            {
                continue;
            }

            // Insert in order, highest first; a column crossed by more shapes than the buffer holds keeps the highest.
            if (count == floors.Length)
            {
                if (point.Y <= floors[count - 1])
                {
                    continue;
                }

                count--;
            }

            var at = count;
            while (at > 0 && floors[at - 1] < point.Y)
            {
                floors[at] = floors[at - 1];
                areas[at] = areas[at - 1];
                at--;
            }

            floors[at] = point.Y;
            areas[at] = area;
            count++;
        }

        return count;
    }

    private static bool TouchesAny(IReadOnlyList<(WorldShape Shape, byte Area)> shapes, List<int> nearby, in WorldShape body)
    {
        foreach (var index in nearby)
        {
            if (ShapeMath.Overlaps(body, shapes[index].Shape))
            {
                return true;
            }
        }

        return false;
    }

    private static List<int>?[] SortIntoTiles(IReadOnlyList<(WorldShape Shape, byte Area)> shapes, float originX, float originZ,
        float cell, int width, int depth, float reach, out int tilesX)
    {
        var tileSize = cell * TileColumns;
        tilesX = (width + TileColumns - 1) / TileColumns;
        var tilesZ = (depth + TileColumns - 1) / TileColumns;
        var tiles = new List<int>?[tilesX * tilesZ];
        for (var i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i].Shape;
            var x0 = Math.Max(0, (int)MathF.Floor((s.Min.X - reach - originX) / tileSize));
            var z0 = Math.Max(0, (int)MathF.Floor((s.Min.Z - reach - originZ) / tileSize));
            var x1 = Math.Min(tilesX - 1, (int)MathF.Floor((s.Max.X + reach - originX) / tileSize));
            var z1 = Math.Min(tilesZ - 1, (int)MathF.Floor((s.Max.Z + reach - originZ) / tileSize));
            for (var tz = z0; tz <= z1; tz++)
            {
                for (var tx = x0; tx <= x1; tx++)
                {
                    (tiles[tx + (tz * tilesX)] ??= []).Add(i);
                }
            }
        }

        return tiles;
    }

    private static void Bounds(IReadOnlyList<(WorldShape Shape, byte Area)> shapes, NavBakeSettings settings,
        out float minX, out float minZ, out float maxX, out float maxZ)
    {
        if (settings.Bounds is { } b)
        {
            minX = MathF.Min(b.Min.X, b.Max.X);
            minZ = MathF.Min(b.Min.Z, b.Max.Z);
            maxX = MathF.Max(b.Min.X, b.Max.X);
            maxZ = MathF.Max(b.Min.Z, b.Max.Z);
            return;
        }

        minX = minZ = float.MaxValue;
        maxX = maxZ = float.MinValue;
        foreach (var (shape, _) in shapes)
        {
            minX = MathF.Min(minX, shape.Min.X);
            minZ = MathF.Min(minZ, shape.Min.Z);
            maxX = MathF.Max(maxX, shape.Max.X);
            maxZ = MathF.Max(maxZ, shape.Max.Z);
        }

        if (minX > maxX)
        {
            minX = minZ = maxX = maxZ = 0f;
        }
    }
}
