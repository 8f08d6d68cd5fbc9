using System.Buffers;
using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Trigger and collision contacts. A trigger pair is a trigger and any other collider, at least one
/// of them on an object with a rigid body or a walker (the things that move into zones and
/// pick-ups); static pairs are never looked at. Enter and exit are reported once each per pair, to
/// every enabled component of both objects. When one side goes (destroyed, disabled, deactivated),
/// the side that remains is told of the exit.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> _pairCandidates = [];
    private readonly List<ContactEvent> _events = [];
    private readonly List<ContactEvent> _collisions = [];
    private Dictionary<long, ContactEvent> _pairs = [];
    private Dictionary<long, ContactEvent> _previousPairs = [];

    private enum ContactKind : byte
    {
        TriggerEnter,
        TriggerExit,
        Collision,
    }

    internal void QueueCollision(Collider body, Collider other) =>
        _collisions.Add(new ContactEvent(ContactKind.Collision, body, other));

    private void FindTriggerContacts()
    {
        (_previousPairs, _pairs) = (_pairs, _previousPairs);
        _pairs.Clear();
        foreach (var body in _bodies)
        {
            AddTriggerPairsOf(body.Owner);
        }

        foreach (var walker in _walkers)
        {
            AddTriggerPairsOf(walker.Owner);
        }

        foreach (var (key, pair) in _pairs)
        {
            if (!_previousPairs.ContainsKey(key))
            {
                _events.Add(pair with { Kind = ContactKind.TriggerEnter });
            }
        }

        foreach (var (key, pair) in _previousPairs)
        {
            if (!_pairs.ContainsKey(key))
            {
                _events.Add(pair with { Kind = ContactKind.TriggerExit });
            }
        }
    }

    private void AddTriggerPairsOf(SceneObject owner)
    {
        foreach (var component in owner.ComponentList)
        {
            if (component is not Collider mine || !IsRegistered(mine))
            {
                continue;
            }

            _pairCandidates.Clear();
            _grid.Gather(mine.Shape.Min, mine.Shape.Max, NextStamp(), _pairCandidates);
            foreach (var other in _pairCandidates)
            {
                // A mover's own parts (a trigger on a child of the player, say) are no contact of its own.
                if (other.Owner.IsChildOf(owner) || owner.IsChildOf(other.Owner) || !(mine.IsTrigger || other.IsTrigger) ||
                    !ShapeMath.Overlaps(mine.Shape, other.Shape))
                {
                    continue;
                }

                var (a, b) = mine.Id < other.Id ? (mine, other) : (other, mine);
                _pairs[PairKey(a.Id, b.Id)] = new ContactEvent(ContactKind.TriggerEnter, a, b);
            }
        }

        _pairCandidates.Clear();
    }

    private void DispatchTriggers()
    {
        // Hooks may move, add or remove colliders, so they run only once every pair is known.
        for (var i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            Notify(e.A.Owner, e.B, e.Kind);
            Notify(e.B.Owner, e.A, e.Kind);
        }

        _events.Clear();
    }

    private void DispatchCollisions()
    {
        for (var i = 0; i < _collisions.Count; i++)
        {
            var e = _collisions[i];
            Notify(e.A.Owner, e.B, ContactKind.Collision);
            Notify(e.B.Owner, e.A, ContactKind.Collision);
        }

        _collisions.Clear();
    }

    private void Notify(SceneObject target, Collider other, ContactKind kind)
    {
        if (!target.ActiveInHierarchy)
        {
            return;
        }

        var components = target.ComponentList;
        var count = components.Count;
        var snapshot = ArrayPool<Component>.Shared.Rent(count);
        components.CopyTo(snapshot);
        for (var i = 0; i < count; i++)
        {
            var c = snapshot[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case ContactKind.TriggerEnter:
                        c.OnTriggerEnter(other);
                        break;
                    case ContactKind.TriggerExit:
                        c.OnTriggerExit(other);
                        break;
                    case ContactKind.Collision:
                        c.OnCollisionEnter(other);
                        break;
                }
            }
            catch (Exception ex)
            {
                World.Log.Error($"{c.GetType().Name} on '{c.Owner.Name}' failed in a contact: {ex}");
            }
        }

        Array.Clear(snapshot, 0, count);
        ArrayPool<Component>.Shared.Return(snapshot);
    }

    /// <summary>
    /// Moves a rigid body by its velocity in steps no longer than half its collider's thinnest
    /// extent, pushing it out of solid colliders and taking away (or, with bounciness, turning
    /// round) the velocity into them. Each collider first touched is queued as a collision.
    /// </summary>
    private void StepBody(Rigidbody body, float dt)
    {
        var owner = body.Owner;
        var collider = body.SolidCollider();
        if (body.IsKinematic || collider is null)
        {
            if (!body.IsKinematic && body.UseGravity)
            {
                body.Velocity += Gravity * dt;
            }

            owner.Position += body.Velocity * dt;
            if (collider is not null)
            {
                Refresh(collider);
            }

            return;
        }

        if (body.UseGravity)
        {
            body.Velocity += Gravity * dt;
        }

        var shape = collider.Shape;
        var thinnest = shape.Kind == ShapeKind.Capsule
            ? shape.Radius
            : MathF.Min(shape.HalfExtents.X, MathF.Min(shape.HalfExtents.Y, shape.HalfExtents.Z));
        var stepLength = MathF.Max(thinnest, 0.01f);
        var steps = Math.Clamp((int)MathF.Ceiling(body.Velocity.Length() * dt / stepLength), 1, MaxSubsteps);
        var sub = dt / steps;
        var moved = Vector3.Zero;
        var touching = body.TouchingNow;
        touching.Clear();
        for (var s = 0; s < steps; s++)
        {
            var step = body.Velocity * sub;
            Translate(ref shape, step);
            moved += step;
            var bounds = new Vector3(ContactOffset);
            foreach (var other in GatherSolids(shape.Min - bounds, shape.Max + bounds, body.CollisionMask, owner))
            {
                ShapeMath.Penetration(shape, other.Shape, out var normal, out var depth);
                if (depth <= -ContactOffset)
                {
                    continue;
                }

                if (!touching.Contains(other))
                {
                    touching.Add(other);
                }

                if (depth > 0f)
                {
                    Translate(ref shape, normal * depth);
                    moved += normal * depth;
                    var into = Vector3.Dot(body.Velocity, normal);
                    if (into < 0f)
                    {
                        body.Velocity -= normal * (into * (1f + body.Bounciness));
                    }
                }
            }
        }

        owner.Position += moved;
        Refresh(collider);
        foreach (var other in touching)
        {
            if (!body.Touching.Contains(other))
            {
                QueueCollision(collider, other);
            }
        }

        body.SwapTouching();
    }

    internal const int MaxSubsteps = 128;

    internal static void Translate(ref WorldShape shape, Vector3 delta)
    {
        shape.A += delta;
        shape.B += delta;
        shape.Min += delta;
        shape.Max += delta;
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private readonly record struct ContactEvent(ContactKind Kind, Collider A, Collider B);
}
