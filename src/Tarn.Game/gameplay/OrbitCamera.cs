using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The movement kit's camera controller: it turns its object about the player (up and down by
/// <see cref="verticalAngle"/>, around by <see cref="horizontalAngle"/>) from mouse movement and a
/// look stick, and brings the main camera to the first active of its <see cref="views"/> (the
/// orbit's end, or another view that takes over for a moment), pulled in where a wall is between.
/// </summary>
public sealed class OrbitCamera : Component, IOrbitCamera
{
    /// <summary>Degrees down from level; negative looks up.</summary>
    public float verticalAngle = 20f;

    /// <summary>Degrees about the vertical axis; 0 looks along +Z.</summary>
    public float horizontalAngle;

    public float minVerticalAngle = -35f;

    public float maxVerticalAngle = 70f;

    /// <summary>Degrees per unit of the mouse axes.</summary>
    public float mouseSensitivity = 2f;

    /// <summary>Degrees per second at full tilt of the look stick.</summary>
    public float stickSpeed = 140f;

    /// <summary>A touch stick that looks around, if the screen has one.</summary>
    public IInputStick? lookStick;

    /// <summary>Where the camera may be; the first one active in the scene wins.</summary>
    public List<SceneObject> views = [];

    /// <summary>Holds and hides the cursor while no full-screen menu is open.</summary>
    public bool lockCursor = true;

    /// <summary>Closest the camera comes to a wall behind the player.</summary>
    public float wallMargin = 0.25f;

    /// <summary>The layers that block the view; characters do not.</summary>
    public LayerMask viewBlockers = LayerMask.Default.Without(Layers.Character);

    private Camera? _camera;

    /// <summary>The camera this controller moves: the scene's main camera.</summary>
    public Camera? MainCamera => _camera.IsAlive() && _camera.Owner.InScene ? _camera : _camera = FindMainCamera(World);

    public void SetAngles(float vertical, float horizontal)
    {
        verticalAngle = Math.Clamp(vertical, minVerticalAngle, maxVerticalAngle);
        horizontalAngle = MathUtil.Wrap360(horizontal);
        Owner.Rotation = MathUtil.FromEulerDegrees(new Vector3(verticalAngle, horizontalAngle, 0f));
    }

    /// <summary>The first enabled main camera of the scene.</summary>
    public static Camera? FindMainCamera(World world)
    {
        foreach (var camera in world.FindObjectsOfType<Camera>())
        {
            if (camera.IsMain && camera.Enabled)
            {
                return camera;
            }
        }

        return null;
    }

    public override void OnLateUpdate()
    {
        var input = World.Input;
        var menuOpen = World.FindWithTag(Tags.Menu) is not null;
        if (lockCursor)
        {
            input.CursorLockMode = menuOpen ? CursorLockMode.None : CursorLockMode.Locked;
            input.CursorVisible = menuOpen;
        }

        var vertical = verticalAngle;
        var horizontal = horizontalAngle;
        if (!menuOpen)
        {
            var deltaTime = World.Time.DeltaTime;
            horizontal += input.GetAxis(InputNames.MouseX) * mouseSensitivity;
            vertical -= input.GetAxis(InputNames.MouseY) * mouseSensitivity;
            if (lookStick is not null)
            {
                horizontal += lookStick.Value.X * stickSpeed * deltaTime;
                vertical -= lookStick.Value.Y * stickSpeed * deltaTime;
            }
        }

        SetAngles(vertical, horizontal);
        FollowView();
    }

    public override void OnDisable()
    {
        if (lockCursor)
        {
            World.Input.CursorLockMode = CursorLockMode.None;
            World.Input.CursorVisible = true;
        }
    }

    private void FollowView()
    {
        if (MainCamera is not { } camera)
        {
            return;
        }

        SceneObject? view = null;
        foreach (var candidate in views)
        {
            if (candidate.IsAlive() && candidate.ActiveInHierarchy)
            {
                view = candidate;
                break;
            }
        }

        if (view is null)
        {
            return;
        }

        var pivot = Owner.Position;
        var position = view.Position;
        var toView = position - pivot;
        var distance = toView.Length();
        if (distance > 0.01f && World.Physics().Raycast(pivot, toView / distance, distance, viewBlockers, out var hit))
        {
            position = pivot + (toView / distance * MathF.Max(0f, hit.Distance - wallMargin));
        }

        camera.Owner.SetPositionAndRotation(position, view.Rotation);
    }
}
