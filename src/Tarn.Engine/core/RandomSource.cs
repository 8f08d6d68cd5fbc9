using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// A world's seedable random source. Integer ranges exclude the upper bound (0 and 999 give 0 to
/// 998); float ranges include both ends.
/// </summary>
public sealed class RandomSource
{
    private Random _random;

    public RandomSource(int seed)
    {
        _random = new Random(seed);
    }

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>An integer from min (included) to max (excluded); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float from min to max, both ends included.</summary>
    public float Range(float min, float max)
    {
        if (max <= min)
        {
            return min;
        }

        // NextDouble never reaches 1, so draw over one more step of 2^-24 and clamp: both ends occur.
        const double steps = 1 << 24;
        var k = _random.Next(0, (1 << 24) + 1);
        return (float)(min + ((max - min) * (k / steps)));
    }

    /// <summary>A float from 0 to 1, both included.</summary>
    public float Value => Range(0f, 1f);

    /// <summary>A random point inside the sphere of radius 1.</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }

    /// <summary>A random point inside the circle of radius 1.</summary>
    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }
}
