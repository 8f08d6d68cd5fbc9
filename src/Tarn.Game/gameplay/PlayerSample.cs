using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// A minimal player controller on a plain character walker that does its own motion: it walks
/// along the world axes, faces where it walks, jumps and falls, and keeps its networked
/// character's movement state to STAND or JUMP.
/// </summary>
public sealed class PlayerSample : Component
{
    /// <summary>The character walker, moved by offsets with its own gravity off.</summary>
    public CharacterWalker? controller;

    public Vector3 playerVelocity;

    public bool groundedPlayer;

    public float playerSpeed = 2f;

    public float jumpHeight = 1f;

    public float gravityValue = -9.81f;

    public ActorParent? actorParent;

    public override void OnCreate()
    {
        controller ??= GetComponent<CharacterWalker>();
        if (controller is not null)
        {
            controller.UseGravity = false;
            controller.Direction = Vector3.Zero;
        }
    }

    public override void OnStart()
    {
        actorParent = GetComponent<ActorParent>();
        actorParent?.CreateActorObject();
    }

    public override void OnUpdate()
    {
        if (controller is null)
        {
            return;
        }

        var deltaTime = World.Time.DeltaTime;
        groundedPlayer = controller.IsGrounded;
        if (groundedPlayer && playerVelocity.Y < 0f)
        {
            playerVelocity.Y = 0f;
        }

        var menuOpen = World.FindWithTag(Tags.Menu) is not null;
        var input = World.GameInput;
        var move = menuOpen
            ? Vector3.Zero
            : new Vector3(Math.Clamp(input.GetAxis(InputNames.Horizontal), -1f, 1f), 0f, Math.Clamp(input.GetAxis(InputNames.Vertical), -1f, 1f));
        controller.Move(move * deltaTime * playerSpeed);
        if (move.LengthSquared() >= Actor.MovementEpsilon)
        {
            Owner.Rotation = MathUtil.LookRotation(move, MathUtil.Up);
        }

        if (input.GetButtonDown(GameButtons.Jump) && groundedPlayer && !menuOpen)
        {
            playerVelocity.Y += MathF.Sqrt(jumpHeight * -3f * gravityValue);
        }

        playerVelocity.Y += gravityValue * deltaTime;
        controller.Move(playerVelocity * deltaTime);
        if (actorParent?.actor is { } actor && actor.IsAlive())
        {
            actor.ChangeActorState(groundedPlayer ? ActorState.STAND : ActorState.JUMP);
        }
    }
}
