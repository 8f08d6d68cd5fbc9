using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// Dust kicked up behind a sprinting character: each puff rises and drifts back from its starting
/// place, swells and fades, then starts again, the puffs out of step with one another. It runs
/// while its object is active (the actor switches it on while sprinting).
/// </summary>
public sealed class DustPuffs : Component
{
    public List<MeshRenderer> puffs = [];

    /// <summary>Seconds one puff lives.</summary>
    public float period = 0.45f;

    /// <summary>How far a puff drifts over its life, in the object's own space.</summary>
    public Vector3 drift = new(0f, 0.35f, -0.7f);

    private Vector3[] _starts = [];
    private Vector3[] _sizes = [];
    private Color[] _colors = [];
    private float _age;

    public override void OnCreate()
    {
        _starts = new Vector3[puffs.Count];
        _sizes = new Vector3[puffs.Count];
        _colors = new Color[puffs.Count];
        for (var i = 0; i < puffs.Count; i++)
        {
            _starts[i] = puffs[i].Owner.LocalPosition;
            _sizes[i] = puffs[i].Owner.LocalScale;
            _colors[i] = puffs[i].Color;
        }
    }

    public override void OnUpdate()
    {
        _age += World.Time.DeltaTime;
        for (var i = 0; i < puffs.Count; i++)
        {
            var t = ((_age / period) + ((float)i / puffs.Count)) % 1f;
            var puff = puffs[i];
            puff.Owner.LocalPosition = _starts[i] + (drift * t);
            puff.Owner.LocalScale = _sizes[i] * (0.6f + (0.9f * t));
            puff.Color = _colors[i] with { A = _colors[i].A * (1f - t) };
        }
    }
}
