using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// The physics of one world: its colliders in a grid, the queries over them, the rigid bodies and
/// character walkers it moves, and the trigger and collision contacts it reports. Get it with
/// <c>world.Physics()</c>, which adds it on first use; colliders and bodies join it when enabled.
/// <para>
/// A frame: before the component hooks, moved colliders are re-bucketed, rigid bodies and then
/// walkers move (collision contacts are reported once all have moved); after the after-frame
/// hooks, colliders are re-bucketed again and trigger contacts are found and reported. Queries see
/// the colliders as of the last of these updates, plus the bodies and walkers that moved since.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld : WorldSystem
{
    /// <summary>Contacts within this gap still count (a body resting on a floor stays in touch).</summary>
    internal const float ContactOffset = 0.01f;

    private readonly List<Collider> _colliders = [];
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<CharacterWalker> _walkers = [];
    private readonly List<Rigidbody> _bodySnapshot = [];
    private readonly List<CharacterWalker> _walkerSnapshot = [];
    private readonly List<Collider> _candidates = [];
    private readonly BroadphaseGrid _grid;
    private int _stamp;
    private int _nextId;

    /// <param name="cellSize">Width of a grid column in world units.</param>
    public PhysicsWorld(float cellSize = 4f)
    {
        if (!(cellSize > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "A grid column must have a positive width.");
        }

        _grid = new BroadphaseGrid(cellSize);
    }

    /// <summary>Acceleration of rigid bodies and walkers that use gravity, in units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>How many colliders the queries see now.</summary>
    public int ColliderCount => _colliders.Count;

    public override void BeforeFrame()
    {
        SyncTransforms();
        var dt = World.Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        _bodySnapshot.Clear();
        _bodySnapshot.AddRange(_bodies);
        foreach (var body in _bodySnapshot)
        {
            if (body.IsActiveAndEnabled)
            {
                StepBody(body, dt);
            }
        }

        _walkerSnapshot.Clear();
        _walkerSnapshot.AddRange(_walkers);
        foreach (var walker in _walkerSnapshot)
        {
            if (walker.IsActiveAndEnabled)
            {
                walker.Step(dt);
            }
        }

        _bodySnapshot.Clear();
        _walkerSnapshot.Clear();
        DispatchCollisions();
    }

    public override void AfterFrame()
    {
        SyncTransforms();
        FindTriggerContacts();
        DispatchTriggers();
    }

    /// <summary>Brings every collider's shape and grid place up to date with its transform and settings.</summary>
    public void SyncTransforms()
    {
        foreach (var c in _colliders)
        {
            var m = c.Owner.LocalToWorld;
            if (c.ShapeDirty || m != c.SyncedTransform)
            {
                Refresh(c, m);
            }
        }
    }

    internal void Add(Collider c)
    {
        if (IsRegistered(c))
        {
            return;
        }

        c.Slot = _colliders.Count;
        c.Id = ++_nextId;
        c.InGrid = false;
        c.InLargeList = false;
        c.QueryStamp = 0;
        _colliders.Add(c);
        Refresh(c, c.Owner.LocalToWorld);
    }

    internal void Remove(Collider c)
    {
        if (!IsRegistered(c))
        {
            return;
        }

        var last = _colliders[^1];
        _colliders[c.Slot] = last;
        last.Slot = c.Slot;
        _colliders.RemoveAt(_colliders.Count - 1);
        _grid.Remove(c);
        c.Slot = -1;
    }

    internal bool IsRegistered(Collider c) => c.Slot >= 0 && c.Slot < _colliders.Count && _colliders[c.Slot] == c;

    /// <summary>Updates one collider now, after its object was moved by a body or a walker.</summary>
    internal void Refresh(Collider c)
    {
        if (IsRegistered(c))
        {
            Refresh(c, c.Owner.LocalToWorld);
        }
    }

    internal void AddBody(Rigidbody body)
    {
        if (!_bodies.Contains(body))
        {
            _bodies.Add(body);
        }
    }

    internal void RemoveBody(Rigidbody body) => _bodies.Remove(body);

    internal void AddWalker(CharacterWalker walker)
    {
        if (!_walkers.Contains(walker))
        {
            _walkers.Add(walker);
        }
    }

    internal void RemoveWalker(CharacterWalker walker) => _walkers.Remove(walker);

    /// <summary>
    /// The solid colliders near a box that a moving object collides with: not triggers, in the mask,
    /// and not on the mover's own object or below it. The list is reused by the next call.
    /// </summary>
    internal List<Collider> GatherSolids(Vector3 min, Vector3 max, LayerMask mask, SceneObject self)
    {
        _candidates.Clear();
        _grid.Gather(min, max, NextStamp(), _candidates);
        var kept = 0;
        for (var i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (c.IsTrigger || !mask.Contains(c.Owner.Layer) || c.Owner.IsChildOf(self) ||
                !ShapeMath.BoundsOverlap(min, max, c.Shape.Min, c.Shape.Max))
            {
                continue;
            }

            _candidates[kept++] = c;
        }

        _candidates.RemoveRange(kept, _candidates.Count - kept);
        return _candidates;
    }

    private void Refresh(Collider c, in Matrix4x4 m)
    {
        c.SyncedTransform = m;
        c.ShapeDirty = false;
        c.Shape = c.ComputeShape(m);
        _grid.Update(c);
    }

    private int NextStamp()
    {
        if (++_stamp == int.MaxValue)
        {
            _stamp = 1;
            foreach (var c in _colliders)
            {
                c.QueryStamp = 0;
            }
        }

        return _stamp;
    }
}
