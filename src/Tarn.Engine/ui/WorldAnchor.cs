using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Keeps a UI element over a scene object: after each frame it places the element's pivot where the
/// target (raised by <see cref="WorldOffset"/>) appears through the main camera. While the target is
/// behind the camera, or gone, the element is neither drawn nor hit.
/// </summary>
public sealed class WorldAnchor : Component
{
    private Camera? _camera;

    public SceneObject? Target { get; set; }

    /// <summary>Added to the target's position, in world units (a bubble above a head).</summary>
    public Vector3 WorldOffset { get; set; }

    /// <summary>Added on screen, in reference pixels (y down).</summary>
    public Vector2 ScreenOffset { get; set; }

    /// <summary>The camera to project through; null uses the main camera.</summary>
    public Camera? Camera { get; set; }

    public bool IsOnScreen { get; private set; }

    /// <summary>Distance of the target in front of the camera, in world units.</summary>
    public float Depth { get; private set; }

    public override void OnLateUpdate() => Place();

    /// <summary>Places the element now, for the world's current screen size.</summary>
    public void Place()
    {
        IsOnScreen = false;
        var rect = Owner.GetComponent<RectTransform>();
        if (Target is null || Target.IsDestroyed || !Target.ActiveInHierarchy || rect is null)
        {
            return;
        }

        var camera = Camera ?? CachedMainCamera();
        if (camera is null)
        {
            return;
        }

        var input = World.Input;
        float width = input.ScreenWidth;
        float height = input.ScreenHeight;
        if (!ScreenProjection.WorldToScreen(camera, Target.Position + WorldOffset, width, height, out var screen, out var depth))
        {
            return;
        }

        var canvas = UILayout.CanvasOf(Owner);
        var scale = canvas?.ScaleFactor(width, height) ?? 1f;
        var parent = Owner.Parent is { } p ? UILayout.ScreenRect(p, width, height) : new UIRect(0, 0, width, height);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = ((screen - parent.Min) / scale) + ScreenOffset;
        Depth = depth;
        IsOnScreen = true;
    }

    private Camera? CachedMainCamera()
    {
        if (_camera is not { IsActiveAndEnabled: true })
        {
            _camera = ScreenProjection.FindMainCamera(World);
        }

        return _camera;
    }
}
