using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>Drifts its object in a slow loop around where it started, like a firefly or a floating ember.</summary>
public sealed class Hover : Component
{
    private Vector3 _origin;

    public float Radius { get; set; } = 0.3f;

    public float Speed { get; set; } = 0.6f;

    /// <summary>Where in the loop this object starts, so that neighbours do not move in step.</summary>
    public float Phase { get; set; }

    public override void OnStart() => _origin = Owner.LocalPosition;

    public override void OnUpdate()
    {
        var t = ((float)World.Time.Time * Speed) + Phase;
        Owner.LocalPosition = _origin + new Vector3(
            MathF.Sin(t) * Radius,
            MathF.Sin(t * 1.7f) * Radius * 0.6f,
            MathF.Cos(t * 0.8f) * Radius);
    }
}
