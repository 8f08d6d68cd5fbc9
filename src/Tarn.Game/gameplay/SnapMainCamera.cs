using Tarn.Engine;

namespace Tarn.Game;

/// <summary>Hands the main camera to this fixed viewpoint: the camera leaves its parent when this is first enabled and takes this object's place every frame.</summary>
public sealed class SnapMainCamera : Component
{
    public Camera? cam;

    public override void OnEnable()
    {
        cam ??= OrbitCamera.FindMainCamera(World);
        cam?.Owner.SetParent(null, keepWorldTransform: true);
    }

    public override void OnUpdate() => cam?.Owner.SetPositionAndRotation(Owner.Position, Owner.Rotation);
}
