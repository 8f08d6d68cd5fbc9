/*
 * Feeds ray queries one grid column at a time, so that they can stop at a hit nearer than the
 * columns still ahead. The constructor clips the ray to the rectangle of used columns and finds
 * where it starts; each call of Next then crosses the nearer of the next X and Z boundaries.
 * Distances are measured from the ray's origin in lengths of the direction, so the direction must
 * be a unit vector for them to compare with hit distances.
 */
using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Walks the grid columns that a ray crosses, nearest first, within the columns ever used and the
/// ray's length. <see cref="Exit"/> is the distance at which the ray leaves the current column.
/// </summary>
internal struct RayColumns
{
    private readonly float _limit;
    private readonly float _deltaX;
    private readonly float _deltaZ;
    private readonly int _stepX;
    private readonly int _stepZ;
    private readonly int _minX;
    private readonly int _minZ;
    private readonly int _maxX;
    private readonly int _maxZ;
    private float _nextX;
    private float _nextZ;
    private bool _done;
    private bool _started;

    public RayColumns(BroadphaseGrid grid, Vector3 origin, Vector3 direction, float maxDistance)
    {
        this = default;
        if (!grid.HasCells)
        {
            _done = true;
            return;
        }

        var size = grid.CellSize;
        _minX = grid.MinX;
        _minZ = grid.MinZ;
        _maxX = grid.MaxX;
        _maxZ = grid.MaxZ;
        var enter = 0f;
        var exit = maxDistance;
        if (!Clip(origin.X, direction.X, _minX * size, (_maxX + 1) * size, ref enter, ref exit) ||
            !Clip(origin.Z, direction.Z, _minZ * size, (_maxZ + 1) * size, ref enter, ref exit))
        {
            _done = true;
            return;
        }

        _limit = exit;
        var start = origin + (direction * enter);
        // The entry point can lie on the rectangle's far edge or round just past it, so the cell
        // is clamped back inside.
        X = Math.Clamp(grid.Cell(start.X), _minX, _maxX);
        Z = Math.Clamp(grid.Cell(start.Z), _minZ, _maxZ);
        _stepX = Math.Sign(direction.X);
        _stepZ = Math.Sign(direction.Z);
        // Ray length between two X boundaries: with size 4 and direction.X 0.5 it is 8. An axis
        // without movement gets infinity, so its boundary is never the nearer one.
        _deltaX = _stepX == 0 ? float.PositiveInfinity : size / MathF.Abs(direction.X);
        _deltaZ = _stepZ == 0 ? float.PositiveInfinity : size / MathF.Abs(direction.Z);
        _nextX = Boundary(origin.X, direction.X, X, _stepX, size);
        _nextZ = Boundary(origin.Z, direction.Z, Z, _stepZ, size);
    }

    public int X { get; private set; }

    public int Z { get; private set; }

    public float Exit { get; private set; }

    /// <summary>Whether the walk stands on a column.</summary>
    public bool Valid { get; private set; }

    public bool Next()
    {
        if (_done)
        {
            Valid = false;
            return false;
        }

        // The first call only exposes the starting column; stepping here would skip it.
        if (_started)
        {
            // A vertical ray has an infinite Exit, so it stops after its single column.
            if (Exit >= _limit)
            {
                return Stop();
            }

            if (_nextX < _nextZ)
            {
                X += _stepX;
                _nextX += _deltaX;
            }
            else
            {
                Z += _stepZ;
                _nextZ += _deltaZ;
            }

            if (X < _minX || X > _maxX || Z < _minZ || Z > _maxZ)
            {
                return Stop();
            }
        }

        _started = true;
        Exit = MathF.Min(_nextX, _nextZ);
        Valid = true;
        return true;
    }

    private bool Stop()
    {
        _done = true;
        Valid = false;
        return false;
    }

    private static bool Clip(float origin, float direction, float lo, float hi, ref float enter, ref float exit)
    {
        // A parallel ray never crosses these edges, so it is either between them all along or
        // misses.
        if (MathF.Abs(direction) < 1e-12f)
        {
            return origin >= lo && origin <= hi;
        }

        var t1 = (lo - origin) / direction;
        var t2 = (hi - origin) / direction;
        // A negative direction meets hi first: origin 10, direction -1 and edges 0 and 4 give 10
        // and 6, swapped to enter at 6.
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
        }

        enter = MathF.Max(enter, t1);
        exit = MathF.Min(exit, t2);
        return enter <= exit;
    }

    private static float Boundary(float origin, float direction, int cell, int step, float size) =>
        step > 0 ? (((cell + 1) * size) - origin) / direction
        : step < 0 ? ((cell * size) - origin) / direction
        : float.PositiveInfinity;
}
