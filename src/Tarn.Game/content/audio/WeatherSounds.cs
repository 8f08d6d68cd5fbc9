namespace Tarn.Game;

/// <summary>
/// The weather's two seamless loops: wind (noise through a slowly wandering band, in gusts) and
/// rain (a bright hiss with a low rush under it and drops ticking through). Every slow change
/// completes whole cycles in the loop, and the filters run round it twice, so nothing jumps at the
/// loop point.
/// </summary>
internal static class WeatherSounds
{
    public const float WindSeconds = 12f;

    public const float RainSeconds = 8f;

    public static float[] Wind(int seed)
    {
        var noise = new NoiseSource(seed);
        var source = Noise(ref noise, (int)(WindSeconds * Synth.SampleRate));
        var buffer = new float[source.Length];
        var filter = new StateVariableFilter(400f, 1.4f, Synth.SampleRate);
        for (var pass = 0; pass < 2; pass++)
        {
            for (var n = 0; n < source.Length; n++)
            {
                var x = n / (float)source.Length;
                // The band wanders between a low moan and a thin whistle; gusts swell and drop.
                var cutoff = 380f + (260f * Cycle(x, 2, 0f)) + (120f * Cycle(x, 5, 1.3f)) + (40f * Cycle(x, 11, 0.4f));
                filter.Tune(cutoff, 1.6f + (0.8f * Cycle(x, 3, 2.1f)), Synth.SampleRate);
                filter.Process(source[n]);
                if (pass == 1)
                {
                    var gust = 0.55f + (0.3f * Cycle(x, 3, 0.9f)) + (0.15f * Cycle(x, 7, 2.6f));
                    buffer[n] = filter.Band * gust;
                }
            }
        }

        Synth.LowPass(buffer, 1800f);
        Synth.Normalize(buffer, 0.7f);
        return buffer;
    }

    public static float[] Rain(int seed)
    {
        var noise = new NoiseSource(seed);
        var source = Noise(ref noise, (int)(RainSeconds * Synth.SampleRate));
        var buffer = new float[source.Length];
        var hiss = new StateVariableFilter(3500f, 0.7f, Synth.SampleRate);
        var rush = new StateVariableFilter(500f, 0.8f, Synth.SampleRate);
        for (var pass = 0; pass < 2; pass++)
        {
            for (var n = 0; n < source.Length; n++)
            {
                var x = n / (float)source.Length;
                hiss.Process(source[n]);
                rush.Process(source[(n + (source.Length / 2)) % source.Length]);
                if (pass == 1)
                {
                    buffer[n] = (0.55f * hiss.High) + ((0.35f + (0.08f * Cycle(x, 2, 0.5f))) * rush.Band);
                }
            }
        }

        // Drops: short bright ticks at random, the ones near the end carried round to the start.
        var count = (int)(RainSeconds * 70f);
        for (var k = 0; k < count; k++)
        {
            Synth.NoiseBurst(buffer, ref noise, noise.Range(0f, RainSeconds), 0f, noise.Range(2500f, 6000f), 4f, noise.Range(0.1f, 0.35f), Envelope.Pluck(0.012f));
        }

        Synth.Normalize(buffer, 0.7f);
        return buffer;
    }

    private static float[] Noise(ref NoiseSource noise, int length)
    {
        var samples = new float[length];
        for (var n = 0; n < length; n++)
        {
            samples[n] = noise.Next();
        }

        return samples;
    }

    // Whole cycles over the loop, from 0 to 1.
    private static float Cycle(float x, int cycles, float phase) => 0.5f + (0.5f * MathF.Sin((x * cycles * MathF.Tau) + phase));
}
