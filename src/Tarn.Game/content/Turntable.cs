using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>Turns its object slowly about the vertical axis and lets it breathe, as a figure on display.</summary>
public sealed class Turntable : Component
{
    private Vector3 _restPosition;
    private Vector3 _restScale;

    public float DegreesPerSecond { get; set; } = 12f;

    /// <summary>How far the object rises and sinks with each breath, in world units.</summary>
    public float BreathHeight { get; set; } = 0.03f;

    public float BreathsPerSecond { get; set; } = 0.35f;

    public override void OnStart()
    {
        _restPosition = Owner.LocalPosition;
        _restScale = Owner.LocalScale;
    }

    public override void OnUpdate()
    {
        var t = (float)World.Time.Time;
        var yaw = Quaternion.CreateFromAxisAngle(MathUtil.Up, DegreesPerSecond * MathUtil.Deg2Rad * World.Time.DeltaTime);
        Owner.LocalRotation = yaw * Owner.LocalRotation;
        var breath = MathF.Sin(t * BreathsPerSecond * 2f * MathF.PI);
        Owner.LocalPosition = _restPosition + new Vector3(0f, BreathHeight * breath, 0f);
        Owner.LocalScale = _restScale * new Vector3(1f - (0.01f * breath), 1f + (0.015f * breath), 1f - (0.01f * breath));
    }
}
