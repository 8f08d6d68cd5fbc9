using Tarn.Engine;

namespace Tarn.Game;

/// <summary>On the bed of a body of water, beside its collider: where the water's surface is.</summary>
public sealed class WaterVolume : Component
{
    public float surfaceHeight = WaterRules.SurfaceHeight;
}
