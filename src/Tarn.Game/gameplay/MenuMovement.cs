using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>Endless scrolling of a menu backdrop along its own x axis; past <see cref="maxPos"/> it starts again at -<see cref="maxPos"/>.</summary>
public sealed class MenuMovement : Component
{
    public float speed = 3f;
    public float maxPos = 12.5f;

    public override void OnUpdate()
    {
        var local = Owner.LocalPosition + (Vector3.Transform(Vector3.UnitX, Owner.LocalRotation) * (speed * World.Time.DeltaTime));
        if (local.X > maxPos)
        {
            local.X = -maxPos;
        }

        Owner.LocalPosition = local;
    }
}
