using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Walks its object over the world's walkable surface (<see cref="NavMesh"/>). Setting a destination
/// plans a path; each frame, before the component hooks, the agent moves its object along the path
/// at <see cref="Speed"/> (reached with <see cref="Acceleration"/>), keeps it on the surface (its
/// height follows the floor), turns it about the vertical axis toward the next corner at
/// <see cref="AngularSpeed"/>, and stops within <see cref="StoppingDistance"/> of the end, where the
/// path is cleared. The agent places the object itself rather than through a character walker, so
/// an object with an agent should not also fall or collide by a walker of its own.
/// <para>
/// When enabled the agent puts its object onto the nearest surface point within
/// <see cref="NavMesh.SnapDistance"/>, so moving the object while the agent is disabled warps it
/// there; so does <see cref="Warp"/>. An object moved by other code while the agent is enabled is
/// taken where it was put, and the agent plans again from there to its destination.
/// </para>
/// <para>
/// Near destinations re-plan cheaply: a new destination in the cell of the old one, or one that the
/// last leg of the path sees in a straight line, only moves the path's end; any other change asks
/// the world for a new path (<see cref="PathPending"/> until it comes, the old path followed
/// meanwhile). A destination that cannot be reached gives a partial path to the reachable point
/// nearest to it (<see cref="PathStatus"/> <see cref="NavPathStatus.Partial"/>).
/// </para>
/// </summary>
public sealed class NavMeshAgent : Component
{
    /// <summary>Beyond this drift from the last planned destination, a cheaply moved end is planned again properly.</summary>
    private const float ReplanDrift = 2f;

    private NavMesh? _nav;
    private NavPath _path = new();
    private int _corner;
    private bool _hasPath;
    private bool _pending;
    private bool _replanWhenPlaced;
    private bool _warnedOffSurface;
    private Vector3 _destination;
    private Vector3 _plannedDestination;
    private Vector3 _placed;
    private Vector3 _lastTried = new(float.NaN);
    private Vector3 _velocity;
    private float _speedNow;
    private float _remainingAtStop;

    /// <summary>Top speed in units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>How fast the agent turns toward its next corner, in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>Units per second squared to reach <see cref="Speed"/> and to brake at the end; 0 or less moves at full speed at once.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>The agent stops this far (along the path) from the end.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Slow down before the end so as to stop there rather than overshoot it.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Turn the object toward the next corner while walking.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>The areas the agent may walk and plan on.</summary>
    public int AreaMask { get; set; } = NavMesh.AllAreas;

    /// <summary>Holds the agent still while keeping its path.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Where the agent is headed: the surface point nearest to the last destination set. Setting it plans a path.</summary>
    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>The agent has a path it is following (or holding, when stopped); false once it arrives.</summary>
    public bool HasPath => _hasPath;

    /// <summary>A path has been asked for and is not planned yet.</summary>
    public bool PathPending => _pending;

    public NavPathStatus PathStatus => _path.Status;

    /// <summary>Corners of the current path, starting where it was planned from; empty without a path.</summary>
    public IReadOnlyList<Vector3> Corners => _hasPath ? _path.Corners : [];

    /// <summary>The corner the agent walks toward now; its own position without a path.</summary>
    public Vector3 SteeringTarget => _hasPath ? _path.CornerList[_corner] : Owner.Position;

    /// <summary>
    /// Distance along the path (over the ground plane) to its end; without a path, what was left when
    /// the agent stopped (0 if it never walked), and infinity while the first path is pending.
    /// </summary>
    public float RemainingDistance
    {
        get
        {
            if (_hasPath)
            {
                return Remaining(Owner.Position);
            }

            return _pending ? float.PositiveInfinity : _remainingAtStop;
        }
    }

    /// <summary>How the agent moved in the last frame, in units per second.</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>The agent stands on the walkable surface and can plan.</summary>
    public bool IsOnNavMesh => Node >= 0;

    internal int Node { get; private set; } = -1;

    internal bool Queued { get; set; }

    internal int RequestVersion { get; private set; }

    internal bool WantsPath => _pending && IsActiveAndEnabled;

    internal Vector3 RequestedDestination => _destination;

    /// <summary>
    /// Asks for a path to the surface point nearest <paramref name="target"/>. False when the agent
    /// is not enabled or not on the surface, or nothing walkable lies within
    /// <see cref="NavMesh.SnapDistance"/> of the target; the current path is kept then.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled || _nav is null)
        {
            return false;
        }

        var grid = _nav.EnsureGrid();
        if (Node < 0 && !Place(grid, Owner.Position))
        {
            return false;
        }

        if (!NavMesh.FindNearest(grid, target, _nav.SnapDistance, AreaMask, -1, out var goal, out var point, out _))
        {
            return false;
        }

        _destination = point;
        if (_hasPath && !_pending && _path.Status == NavPathStatus.Complete && TryMoveEnd(grid, goal, point))
        {
            // A search still running for an older destination is stale now.
            RequestVersion++;
            if (Vector3.Distance(point, _plannedDestination) <= ReplanDrift)
            {
                return true;
            }
        }

        RequestPath();
        return true;
    }

    /// <summary>Drops the path and any pending request; the agent stops where it is.</summary>
    public void ResetPath()
    {
        _pending = false;
        _replanWhenPlaced = false;
        ClearPath();
        _remainingAtStop = 0f;
        RequestVersion++;
    }

    /// <summary>
    /// Puts the agent's object at the surface point nearest <paramref name="position"/> (within
    /// <see cref="NavMesh.SnapDistance"/>) without walking there, and drops the path. Works while the
    /// agent is disabled too. False, with nothing moved, when no surface is near.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        var nav = _nav ?? World.Navigation();
        var grid = nav.EnsureGrid();
        if (!NavMesh.FindNearest(grid, position, nav.SnapDistance, AreaMask, -1, out var node, out var point, out _))
        {
            return false;
        }

        _pending = false;
        _replanWhenPlaced = false;
        ClearPath();
        _remainingAtStop = 0f;
        RequestVersion++;
        Owner.Position = point;
        if (IsActiveAndEnabled)
        {
            Node = node;
            _placed = point;
        }

        return true;
    }

    public override void OnEnable()
    {
        _nav = World.Navigation();
        _nav.Register(this);
        Node = -1;
        _warnedOffSurface = false;
        _lastTried = new Vector3(float.NaN);
        if (_nav.Grid is { } grid)
        {
            Place(grid, Owner.Position);
        }
    }

    public override void OnDisable()
    {
        _nav?.Unregister(this);
        _pending = false;
        _replanWhenPlaced = false;
        ClearPath();
        Node = -1;
    }

    protected internal override void OnCopied(CopyContext context)
    {
        _path = new NavPath();
        _nav = null;
        Node = -1;
        Queued = false;
        _hasPath = false;
        _pending = false;
        _replanWhenPlaced = false;
        _velocity = Vector3.Zero;
        _speedNow = 0f;
    }

    /// <summary>The surface was baked again or dropped: find the object's place anew and plan again.</summary>
    internal void OnSurfaceChanged()
    {
        _replanWhenPlaced |= _hasPath || _pending;
        _pending = false;
        Queued = false;
        ClearPath();
        Node = -1;
        _warnedOffSurface = false;
        _lastTried = new Vector3(float.NaN);
    }

    /// <summary>
    /// Takes a planned path. One planned for an older destination is followed too, so that an agent
    /// whose destination changes every frame still walks, but its newer request stays pending.
    /// </summary>
    internal void AcceptPath(NavPath planned, bool current)
    {
        _pending = !current;
        _path.CopyFrom(planned);
        if (_path.CornerList.Count < 2)
        {
            ClearPath();
            return;
        }

        var corners = _path.CornerList;
        var plannedFrom = corners[0];
        var here = Owner.Position;
        corners[0] = here;
        _plannedDestination = corners[^1];
        _hasPath = true;
        _corner = 1;
        if (Node >= 0 && Flat(plannedFrom, here) > 1e-3f && _nav?.Grid is { } grid)
        {
            // Planned from where the agent was when the search began: go straight to the farthest
            // corner in sight rather than back to corners already passed.
            var from = new Vector2(here.X, here.Z);
            for (var k = corners.Count - 1; k > 1; k--)
            {
                if (grid.Walk(Node, from, new Vector2(corners[k].X, corners[k].Z), AreaMask, out var end) && end == _path.CornerNodes[k])
                {
                    corners.RemoveRange(1, k - 1);
                    _path.CornerNodes.RemoveRange(1, k - 1);
                    break;
                }
            }
        }
    }

    internal void PlanFailed()
    {
        _pending = false;
        ClearPath();
        _path.Status = NavPathStatus.Invalid;
    }

    /// <summary>One frame of walking, run by the world's <see cref="NavMesh"/>.</summary>
    internal void Step(NavGrid grid, float dt)
    {
        var position = Owner.Position;
        if (Node < 0)
        {
            if (position == _lastTried || !Place(grid, position))
            {
                return;
            }

            position = Owner.Position;
        }
        else if (Vector3.DistanceSquared(position, _placed) > 1e-6f)
        {
            // Moved by other code: carry on from where the object was put.
            _replanWhenPlaced |= _hasPath || _pending;
            _pending = false;
            ClearPath();
            if (!Place(grid, position))
            {
                return;
            }

            position = Owner.Position;
        }

        if (_replanWhenPlaced)
        {
            _replanWhenPlaced = false;
            RequestPath();
        }

        if (!_hasPath || IsStopped || dt <= 0f)
        {
            _velocity = Vector3.Zero;
            _speedNow = 0f;
            return;
        }

        Walk(grid, position, dt);
    }

    private void Walk(NavGrid grid, Vector3 position, float dt)
    {
        var remaining = Remaining(position);
        var left = remaining - StoppingDistance;
        if (left <= 1e-4f)
        {
            Arrive(remaining);
            return;
        }

        var desired = Speed;
        if (AutoBraking && Acceleration > 0f)
        {
            desired = MathF.Min(desired, MathF.Sqrt(2f * Acceleration * left));
        }

        _speedNow = Acceleration > 0f ? MathUtil.MoveTowards(_speedNow, desired, Acceleration * dt) : desired;
        var travel = MathF.Min(_speedNow * dt, left);
        var at = new Vector2(position.X, position.Z);
        var corners = _path.CornerList;
        var moved = 0f;
        while (travel > 1e-6f && _corner < corners.Count)
        {
            var corner = new Vector2(corners[_corner].X, corners[_corner].Z);
            var leg = Vector2.Distance(at, corner);
            var step = MathF.Min(leg, travel);
            var to = step >= leg ? corner : at + ((corner - at) * (step / leg));
            if (!grid.Walk(Node, at, to, AreaMask, out var end))
            {
                // The surface does not carry the leg (it was baked anew under the path): plan again from here.
                Node = end;
                _replanWhenPlaced = true;
                ClearPath();
                break;
            }

            Node = end;
            at = to;
            moved += step;
            travel -= step;
            if (step >= leg - 1e-6f)
            {
                _corner++;
            }
        }

        var placed = new Vector3(at.X, grid.HeightAt(Node, at.X, at.Y), at.Y);
        _velocity = (placed - position) / dt;
        Owner.Position = placed;
        _placed = placed;
        if (!_hasPath)
        {
            return;
        }

        if (_corner >= corners.Count || remaining - moved - StoppingDistance <= 1e-4f)
        {
            Arrive(MathF.Max(0f, remaining - moved));
            return;
        }

        if (UpdateRotation)
        {
            TurnToward(corners[_corner] - placed, dt);
        }
    }

    private void TurnToward(Vector3 direction, float dt)
    {
        if ((direction.X * direction.X) + (direction.Z * direction.Z) < 1e-8f)
        {
            return;
        }

        var forward = Owner.Forward;
        var yaw = MathF.Atan2(forward.X, forward.Z);
        var target = MathF.Atan2(direction.X, direction.Z);
        var turn = target - yaw;
        turn -= MathF.Round(turn / (2f * MathF.PI)) * 2f * MathF.PI;
        var maxTurn = MathF.Max(0f, AngularSpeed) * MathUtil.Deg2Rad * dt;
        yaw += Math.Clamp(turn, -maxTurn, maxTurn);
        Owner.Rotation = Quaternion.CreateFromAxisAngle(MathUtil.Up, yaw);
    }

    private float Remaining(Vector3 position)
    {
        var corners = _path.CornerList;
        if (_corner >= corners.Count)
        {
            return 0f;
        }

        var total = Flat(position, corners[_corner]);
        for (var i = _corner + 1; i < corners.Count; i++)
        {
            total += Flat(corners[i - 1], corners[i]);
        }

        return total;
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>Moves the path's last corner to a new end when the leg into it reaches the end straight.</summary>
    private bool TryMoveEnd(NavGrid grid, int goal, Vector3 point)
    {
        var corners = _path.CornerList;
        var nodes = _path.CornerNodes;
        var last = corners.Count - 1;
        var to = new Vector2(point.X, point.Z);
        if (nodes[last] != goal)
        {
            int fromNode;
            Vector2 from;
            if (_corner >= last)
            {
                fromNode = Node;
                from = new Vector2(Owner.Position.X, Owner.Position.Z);
            }
            else
            {
                fromNode = nodes[last - 1];
                from = new Vector2(corners[last - 1].X, corners[last - 1].Z);
            }

            if (!grid.Walk(fromNode, from, to, AreaMask, out var end) || end != goal)
            {
                return false;
            }
        }

        corners[last] = point;
        nodes[last] = goal;
        return true;
    }

    private void RequestPath()
    {
        _pending = true;
        RequestVersion++;
        if (!Queued && _nav is not null)
        {
            Queued = true;
            _nav.Enqueue(this);
        }
    }

    private bool Place(NavGrid grid, Vector3 position)
    {
        _lastTried = position;
        if (!NavMesh.FindNearest(grid, position, _nav!.SnapDistance, AreaMask, -1, out var node, out var point, out _))
        {
            Node = -1;
            if (!_warnedOffSurface)
            {
                _warnedOffSurface = true;
                World.Log.Warning($"NavMeshAgent on '{Owner.Name}' is not near the walkable surface");
            }

            return false;
        }

        Node = node;
        Owner.Position = point;
        _placed = point;
        return true;
    }

    private void Arrive(float remaining)
    {
        _remainingAtStop = remaining;
        ClearPath();
    }

    private void ClearPath()
    {
        _hasPath = false;
        _corner = 0;
        _velocity = Vector3.Zero;
        _speedNow = 0f;
        _path.CornerList.Clear();
        _path.CornerNodes.Clear();
    }
}
