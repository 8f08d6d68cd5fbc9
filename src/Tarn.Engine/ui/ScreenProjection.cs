using System.Numerics;

namespace Tarn.Engine;

/// <summary>Where a point of the scene lands on the screen through a camera, as the scene renderer draws it.</summary>
public static class ScreenProjection
{
    /// <summary>
    /// The point's screen position in pixels (y down) and its distance in front of the camera; false
    /// when it is behind the camera or nearer than its near plane.
    /// </summary>
    public static bool WorldToScreen(Camera camera, Vector3 point, float screenWidth, float screenHeight, out Vector2 screen, out float depth)
    {
        var eye = camera.Owner;
        var forward = Vector3.Normalize(eye.Forward);
        var up = eye.Up;

        // The scene is left-handed: looking along +Z with +Y up, +X is screen right.
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        var trueUp = Vector3.Cross(forward, right);
        var relative = point - eye.Position;
        depth = Vector3.Dot(relative, forward);
        if (depth <= Math.Max(camera.NearClip, 1e-4f))
        {
            screen = default;
            return false;
        }

        var halfHeight = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2f) * depth;
        var aspect = screenHeight <= 0 ? 1f : screenWidth / screenHeight;
        var x = Vector3.Dot(relative, right) / (halfHeight * aspect);
        var y = Vector3.Dot(relative, trueUp) / halfHeight;
        screen = new Vector2((x + 1f) * 0.5f * screenWidth, (1f - y) * 0.5f * screenHeight);
        return true;
    }

    /// <summary>The main camera: the first enabled one marked main, else the first enabled one.</summary>
    public static Camera? FindMainCamera(World world)
    {
        Camera? fallback = null;
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (Search(roots[i], ref fallback) is { } main)
            {
                return main;
            }
        }

        return fallback;
    }

    private static Camera? Search(SceneObject obj, ref Camera? fallback)
    {
        if (!obj.ActiveSelf)
        {
            return null;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Camera { IsActiveAndEnabled: true } camera)
            {
                if (camera.IsMain)
                {
                    return camera;
                }

                fallback ??= camera;
            }
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (Search(children[i], ref fallback) is { } main)
            {
                return main;
            }
        }

        return null;
    }
}
