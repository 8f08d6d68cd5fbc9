using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>Keeps a weather effect around the viewer: each frame it stands at the main camera's position plus <see cref="offset"/>.</summary>
public sealed class Weather : Component
{
    public Vector3 offset;

    private Camera? _camera;

    public override void OnUpdate()
    {
        // The camera is looked up again only when the one found last stops being the main one:
        // a search of the whole scene every frame costs more the more players the world holds.
        if (!(_camera.IsAlive() && _camera.Owner.InScene && _camera.IsMain && _camera.Enabled))
        {
            _camera = OrbitCamera.FindMainCamera(World);
        }

        if (_camera is { } camera)
        {
            Owner.Position = camera.Owner.Position + offset;
        }
    }
}
