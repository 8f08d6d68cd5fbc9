namespace Tarn.Game;

/// <summary>White noise for synthesis, the same sequence for the same seed (xorshift).</summary>
internal struct NoiseSource
{
    private uint _state;

    public NoiseSource(int seed)
    {
        _state = ((uint)seed * 2654435761u) ^ 0x9E3779B9u;
        if (_state == 0)
        {
            _state = 1;
        }
    }

    /// <summary>A value from -1 to 1.</summary>
    public float Next()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x * (2f / uint.MaxValue)) - 1f;
    }

    /// <summary>A value from min to max.</summary>
    public float Range(float min, float max) => min + ((max - min) * (Next() + 1f) * 0.5f);
}
