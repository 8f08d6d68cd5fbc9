using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>Keeps its object's world rotation as it was made, whatever its parent does, by setting it back after every frame.</summary>
public sealed class LockRotation : Component
{
    public Quaternion rotation;

    public override void OnCreate() => rotation = Owner.Rotation;

    public override void OnLateUpdate() => Owner.Rotation = rotation;
}
