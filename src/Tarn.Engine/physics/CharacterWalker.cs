using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Walks a character's capsule (the <see cref="CapsuleCollider"/> on its object, added standing on
/// the object's position when missing) against the solid colliders: it falls with gravity, slides
/// along walls, climbs steps up to <see cref="StepHeight"/>, follows the ground down slopes and
/// steps, and is pushed out of anything it starts inside. Each frame, before the component hooks,
/// it moves by <see cref="Direction"/> × <see cref="MoveSpeed"/> plus its vertical speed; set
/// <see cref="Direction"/> each frame. <see cref="Move"/> moves it by a given offset at once, for
/// controllers that do their own motion (leave <see cref="Direction"/> zero and gravity off).
/// Motion is cut into steps of at most half the capsule's radius, so it cannot pass through a wall
/// or floor of any thickness.
/// </summary>
public sealed class CharacterWalker : Component
{
    private const int PushPasses = 4;

    private CapsuleCollider? _capsule;
    private PhysicsWorld? _physics;
    private WorldShape _shape;
    private Vector3 _shapeOrigin;
    private bool _jumpRequested;
    private bool _touchedCeiling;

    /// <summary>Walking speed in units per second.</summary>
    public float MoveSpeed { get; set; } = 5f;

    /// <summary>Where to walk this frame, on the ground plane (Y is ignored); a length below 1 walks slower.</summary>
    public Vector3 Direction { get; set; }

    /// <summary>Upward speed that a jump starts with, in units per second.</summary>
    public float JumpSpeed { get; set; } = 5f;

    /// <summary>The highest ledge that the walker steps up onto, and drops down from without falling.</summary>
    public float StepHeight { get; set; } = 0.3f;

    /// <summary>The steepest ground, in degrees, that counts as ground; steeper surfaces are walls.</summary>
    public float SlopeLimit { get; set; } = 45f;

    public bool UseGravity { get; set; } = true;

    /// <summary>The layers whose colliders block the walker.</summary>
    public LayerMask CollisionMask { get; set; } = LayerMask.All;

    /// <summary>Standing on ground after the last move.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Whether the last move touched something too steep to stand on.</summary>
    public bool HitWall { get; private set; }

    /// <summary>The velocity of the last frame's move, as it came out after collisions.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Speed along Y that gravity and jumps change; cleared on landing and on hitting a ceiling.</summary>
    public float VerticalSpeed { get; set; }

    public CapsuleCollider? Capsule => _capsule;

    public override void OnEnable()
    {
        _capsule = Owner.GetComponent<CapsuleCollider>() ??
                   Owner.AddComponent(new CapsuleCollider { Center = new Vector3(0f, 1f, 0f) });
        (_physics ??= World.Physics()).AddWalker(this);
    }

    public override void OnDisable() => _physics?.RemoveWalker(this);

    /// <summary>Jumps at the next move if standing on ground then.</summary>
    public void Jump() => _jumpRequested = true;

    /// <summary>Puts the walker at a position without sweeping there, and stops its fall.</summary>
    public void Teleport(Vector3 position)
    {
        Owner.Position = position;
        VerticalSpeed = 0f;
        Velocity = Vector3.Zero;
        IsGrounded = false;
        if (_capsule is not null)
        {
            _physics?.Refresh(_capsule);
        }
    }

    /// <summary>Moves by an offset now, colliding and sliding; updates <see cref="IsGrounded"/>.</summary>
    public void Move(Vector3 motion)
    {
        if (IsActiveAndEnabled)
        {
            MoveBy(motion, allowSnap: motion.Y <= 0f);
        }
    }

    internal void Step(float dt)
    {
        if (IsGrounded && VerticalSpeed < 0f)
        {
            VerticalSpeed = 0f;
        }

        if (UseGravity && _physics is not null)
        {
            VerticalSpeed += _physics.Gravity.Y * dt;
        }

        var jumped = false;
        if (_jumpRequested)
        {
            _jumpRequested = false;
            if (IsGrounded)
            {
                VerticalSpeed = JumpSpeed;
                jumped = true;
            }
        }

        var horizontal = new Vector3(Direction.X, 0f, Direction.Z);
        if (horizontal.LengthSquared() > 1f)
        {
            horizontal = Vector3.Normalize(horizontal);
        }

        if (!float.IsFinite(horizontal.X) || !float.IsFinite(horizontal.Z))
        {
            horizontal = Vector3.Zero;
        }

        var before = Owner.Position;
        var motion = ((horizontal * MoveSpeed) + new Vector3(0f, VerticalSpeed, 0f)) * dt;
        MoveBy(motion, allowSnap: !jumped && VerticalSpeed <= 0f);
        Velocity = (Owner.Position - before) / dt;
    }

    private void MoveBy(Vector3 motion, bool allowSnap)
    {
        if (_capsule is null || _physics is null || !_physics.IsRegistered(_capsule))
        {
            return;
        }

        _physics.Refresh(_capsule);
        var start = Owner.Position;
        _shape = _capsule.Shape;
        _shapeOrigin = start;
        HitWall = false;
        _touchedCeiling = false;
        var wasGrounded = IsGrounded;
        var position = start;
        var grounded = Slide(ref position, motion);

        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        var wanted = horizontal.Length();
        if (wasGrounded && StepHeight > 0f && wanted > 1e-5f)
        {
            var along = horizontal / wanted;
            var progress = Vector3.Dot(position - start, along);
            // Blocked: try again from a step higher, then come down onto whatever is there. A
            // frame's walk may end on the step's edge, too steep to stand on, so a second try goes
            // on far enough to stand on top of it.
            if (progress < wanted * 0.9f &&
                (TryStep(start, horizontal, motion.Y, along, progress, ref position) ||
                 (wanted < _shape.Radius && TryStep(start, along * _shape.Radius, motion.Y, along, progress, ref position, mustRise: true))))
            {
                grounded = true;
            }
        }

        if (allowSnap && wasGrounded && !grounded && StepHeight > 0f)
        {
            // Walking off a low ledge or down a slope keeps the feet on the ground.
            var snapped = position;
            if (Slide(ref snapped, new Vector3(0f, -StepHeight, 0f)))
            {
                position = snapped;
                grounded = true;
            }
        }

        IsGrounded = grounded;
        if (_touchedCeiling && VerticalSpeed > 0f)
        {
            VerticalSpeed = 0f;
        }

        if (position != start)
        {
            Owner.Position = position;
            _physics.Refresh(_capsule);
        }
    }

    private bool TryStep(Vector3 start, Vector3 horizontal, float fall, Vector3 along, float progress, ref Vector3 position,
        bool mustRise = false)
    {
        var stepped = start;
        Slide(ref stepped, new Vector3(0f, StepHeight, 0f));
        var rise = stepped.Y - start.Y;
        Slide(ref stepped, horizontal);
        var landed = Slide(ref stepped, new Vector3(0f, -(rise + MathF.Max(0f, -fall)), 0f));
        var climbed = stepped.Y - start.Y;
        if (!landed || Vector3.Dot(stepped - start, along) <= progress + 1e-4f || climbed > StepHeight + 1e-3f ||
            (mustRise && climbed < 0.01f))
        {
            return false;
        }

        position = stepped;
        return true;
    }

    /// <summary>Moves in short steps, pushing out after each; gives whether it stands on ground at the end.</summary>
    private bool Slide(ref Vector3 position, Vector3 motion)
    {
        var length = motion.Length();
        var stepLength = MathF.Max(_shape.Radius * 0.5f, 0.01f);
        var steps = length < 1e-7f ? 0 : Math.Clamp((int)MathF.Ceiling(length / stepLength), 1, PhysicsWorld.MaxSubsteps);
        if (steps == 0)
        {
            return PushOut(ref position);
        }

        var step = motion / steps;
        var grounded = false;
        for (var i = 0; i < steps; i++)
        {
            position += step;
            grounded = PushOut(ref position);
        }

        return grounded;
    }

    /// <summary>Pushes the capsule out of the solid colliders it reaches into; gives whether one of them is ground.</summary>
    private bool PushOut(ref Vector3 position)
    {
        var groundCos = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * (MathF.PI / 180f));
        var grounded = false;
        var margin = new Vector3(PhysicsWorld.ContactOffset);
        for (var pass = 0; pass < PushPasses; pass++)
        {
            var shape = _shape;
            PhysicsWorld.Translate(ref shape, position - _shapeOrigin);
            var pushed = false;
            foreach (var other in _physics!.GatherSolids(shape.Min - margin, shape.Max + margin, CollisionMask, Owner))
            {
                ShapeMath.Penetration(shape, other.Shape, out var normal, out var depth);
                if (depth <= -PhysicsWorld.ContactOffset)
                {
                    continue;
                }

                var push = normal * depth;
                if (normal.Y >= groundCos)
                {
                    // Ground pushes straight up, so the walker neither creeps down a slope it
                    // stands on nor loses pace walking up one.
                    grounded = true;
                    push = new Vector3(0f, depth / MathF.Max(normal.Y, 0.5f), 0f);
                }
                else if (normal.Y <= -0.7f)
                {
                    _touchedCeiling = true;
                }
                else
                {
                    HitWall = true;

                    // Walls and edges push sideways only, so the walker does not ride up a step's
                    // edge or a steep slope; the sideways move still clears the same depth.
                    var side = new Vector3(normal.X, 0f, normal.Z);
                    var sideSquared = side.LengthSquared();
                    if (sideSquared > 0.25f)
                    {
                        push = side * (depth / sideSquared);
                    }
                }

                if (depth > 0f)
                {
                    position += push;
                    PhysicsWorld.Translate(ref shape, push);
                    pushed = true;
                }
            }

            if (!pushed)
            {
                break;
            }
        }

        return grounded;
    }
}
