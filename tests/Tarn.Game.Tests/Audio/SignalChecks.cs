namespace Tarn.Game.Tests.Audio;

/// <summary>Measurements of a clip's samples.</summary>
internal static class SignalChecks
{
    public static float Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (var s in samples)
        {
            sum += s * s;
        }

        return samples.Length == 0 ? 0f : (float)Math.Sqrt(sum / samples.Length);
    }

    /// <summary>The RMS of the sample-to-sample steps over a stretch.</summary>
    public static float StepRms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        for (var i = 1; i < samples.Length; i++)
        {
            var d = samples[i] - samples[i - 1];
            sum += d * d;
        }

        return samples.Length < 2 ? 0f : (float)Math.Sqrt(sum / (samples.Length - 1));
    }

    /// <summary>
    /// The strongest repetition period between the given frequencies, by autocorrelation, as a
    /// frequency in hertz: the fundamental of a voiced sound.
    /// </summary>
    public static float Fundamental(ReadOnlySpan<float> samples, int sampleRate, float lowest, float highest)
    {
        var bestLag = 0;
        var best = double.MinValue;
        for (var lag = (int)(sampleRate / highest); lag <= (int)(sampleRate / lowest); lag++)
        {
            double sum = 0;
            for (var i = 0; i + lag < samples.Length; i++)
            {
                sum += samples[i] * samples[i + lag];
            }

            sum /= samples.Length - lag;
            if (sum > best)
            {
                best = sum;
                bestLag = lag;
            }
        }

        return sampleRate / (float)bestLag;
    }
}
