namespace Tarn.Game;

/// <summary>
/// A two-pole resonant filter (trapezoidal state-variable form) that gives low-pass, band-pass and
/// high-pass at once; stable at any cutoff below half the sample rate, so it can be swept.
/// </summary>
internal struct StateVariableFilter
{
    private float _ic1;
    private float _ic2;
    private float _a1;
    private float _a2;
    private float _a3;
    private float _k;

    public StateVariableFilter(float cutoff, float q, int sampleRate)
    {
        _ic1 = 0f;
        _ic2 = 0f;
        _a1 = _a2 = _a3 = _k = 0f;
        Tune(cutoff, q, sampleRate);
    }

    public float Low { get; private set; }

    public float Band { get; private set; }

    public float High { get; private set; }

    public void Tune(float cutoff, float q, int sampleRate)
    {
        var g = MathF.Tan(MathF.PI * Math.Clamp(cutoff, 10f, sampleRate * 0.45f) / sampleRate);
        _k = 1f / Math.Max(q, 0.1f);
        _a1 = 1f / (1f + (g * (g + _k)));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public void Process(float x)
    {
        var v3 = x - _ic2;
        var v1 = (_a1 * _ic1) + (_a2 * v3);
        var v2 = _ic2 + (_a2 * _ic1) + (_a3 * v3);
        _ic1 = (2f * v1) - _ic1;
        _ic2 = (2f * v2) - _ic2;
        Low = v2;
        Band = v1;
        High = x - (_k * v1) - v2;
    }
}
