using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The movement kit's input reader: turns the "Vertical" and "Horizontal" axes into a walk along
/// the ground relative to the camera, jumps on "Jump", and turns the body toward where it walks.
/// Two switches stop it: <see cref="forceDisable"/>, written every frame by the player controller
/// while the character is busy or dead, and <see cref="disabled"/>, set by whatever holds the
/// keyboard (a menu, the chat). A full-screen menu (an object tagged "Menu") stops it as well.
/// </summary>
public sealed class MovementInput : Component
{
    /// <summary>Held off by the player controller; rewritten every frame.</summary>
    public bool forceDisable;

    /// <summary>Switched off from outside; the controller reads it before attacking.</summary>
    public bool disabled;

    public CharacterWalker? walker;

    /// <summary>The camera whose horizontal angle "forward" follows; the body's own forward without one.</summary>
    public OrbitCamera? orbit;

    /// <summary>How fast the body turns toward the walk, as a blend factor per second.</summary>
    public float turnSpeed = 12f;

    /// <summary>The walk asked for this frame, on the ground plane, at most 1 long.</summary>
    public Vector3 Direction { get; private set; }

    public override void OnCreate()
    {
        walker ??= GetComponent<CharacterWalker>();
        orbit ??= Owner.GetComponentInChildren<OrbitCamera>(includeInactive: true);
    }

    public override void OnUpdate()
    {
        if (forceDisable || disabled || World.FindWithTag(Tags.Menu) is not null)
        {
            Direction = Vector3.Zero;
            if (walker is not null)
            {
                walker.Direction = Vector3.Zero;
            }

            return;
        }

        var input = World.GameInput;
        var vertical = input.GetAxis(InputNames.Vertical);
        var horizontal = input.GetAxis(InputNames.Horizontal);
        var (forward, right) = GroundAxes();
        var direction = (forward * vertical) + (right * horizontal);
        if (direction.LengthSquared() > 1f)
        {
            direction = Vector3.Normalize(direction);
        }

        Direction = direction;
        if (walker is not null)
        {
            walker.Direction = direction;
            if (input.GetButtonDown(GameButtons.Jump) && walker.IsGrounded)
            {
                walker.Jump();
            }
        }

        if (direction.LengthSquared() > 0.0001f)
        {
            var facing = MathUtil.LookRotation(direction, MathUtil.Up);
            Owner.Rotation = Quaternion.Slerp(Owner.Rotation, facing, MathUtil.Clamp01(turnSpeed * World.Time.DeltaTime));
        }
    }

    private (Vector3 Forward, Vector3 Right) GroundAxes()
    {
        if (orbit is not null)
        {
            var radians = orbit.horizontalAngle * MathUtil.Deg2Rad;
            var forward = new Vector3(MathF.Sin(radians), 0f, MathF.Cos(radians));
            return (forward, new Vector3(forward.Z, 0f, -forward.X));
        }

        var own = Owner.Forward with { Y = 0f };
        own = own.LengthSquared() > 1e-6f ? Vector3.Normalize(own) : Vector3.UnitZ;
        return (own, new Vector3(own.Z, 0f, -own.X));
    }
}
