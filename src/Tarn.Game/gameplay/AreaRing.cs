using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The look of an area effect: a glowing ring on the ground that sweeps out to the effect's radius,
/// then a disc that glows and fades over the effect's life.
/// </summary>
public sealed class AreaRing : Component
{
    /// <summary>The parent of the ring's segments, scaled across the ground.</summary>
    public SceneObject? ring;

    public List<MeshRenderer> segments = [];

    public MeshRenderer? disc;

    /// <summary>Radius the ring sweeps out to; the area effect's own when there is one.</summary>
    public float radius = 3f;

    /// <summary>Seconds the ring takes to reach the radius.</summary>
    public float sweepTime = 0.35f;

    /// <summary>Seconds over which the disc fades; the area effect's lifetime when there is one.</summary>
    public float fadeTime = 5f;

    private Color _ringColor;
    private Color _discColor;
    private float _age;

    public override void OnCreate()
    {
        if (GetComponent<AOE>() is { } area)
        {
            radius = area.attackRadius;
            fadeTime = area.DestroyAfterTimer;
        }

        _ringColor = segments.Count > 0 ? segments[0].Color : Color.White;
        _discColor = disc?.Color ?? Color.White;
        Apply();
    }

    public override void OnUpdate()
    {
        _age += World.Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        var sweep = MathUtil.Clamp01(_age / sweepTime);
        var eased = 1f - ((1f - sweep) * (1f - sweep));
        if (ring is not null)
        {
            var diameter = 2f * radius * (0.15f + (0.85f * eased));
            ring.LocalScale = new Vector3(diameter, ring.LocalScale.Y, diameter);
            var color = _ringColor with { A = _ringColor.A * (1f - (0.7f * sweep)) };
            foreach (var segment in segments)
            {
                segment.Color = color;
            }
        }

        if (disc is not null)
        {
            var fade = MathUtil.Clamp01(_age / MathF.Max(fadeTime, 0.01f));
            var pulse = 0.85f + (0.15f * MathF.Sin(_age * 12f));
            disc.Owner.LocalScale = new Vector3(2f * radius * eased, disc.Owner.LocalScale.Y, 2f * radius * eased);
            disc.Color = _discColor with { A = _discColor.A * (1f - fade) * pulse };
        }
    }
}
