using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>Keeps a weather effect around the viewer: each frame it stands at the main camera's position plus <see cref="offset"/>.</summary>
public sealed class Weather : Component
{
    public Vector3 offset;

    public override void OnUpdate()
    {
        if (OrbitCamera.FindMainCamera(World) is { } camera)
        {
            Owner.Position = camera.Owner.Position + offset;
        }
    }
}
