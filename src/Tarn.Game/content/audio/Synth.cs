namespace Tarn.Game;

/// <summary>
/// The building blocks of the generated sounds: oscillators, notes written into a buffer (wrapping
/// round the end of a loop, so a note held over the loop point carries on at its start), drones
/// that complete whole cycles in a loop, and the finishing touches (fades, level).
/// </summary>
internal static class Synth
{
    public const int SampleRate = 22050;

    /// <summary>Frequency of a MIDI note number (69 = A 440 Hz).</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>One sample of a wave at a phase in cycles, band-limited at its jumps.</summary>
    public static float Oscillate(Wave wave, double phase, float increment)
    {
        var p = (float)(phase - Math.Floor(phase));
        return wave switch
        {
            Wave.Sine => MathF.Sin(p * MathF.Tau),
            Wave.Triangle => 1f - (4f * MathF.Abs(p - 0.5f)),
            Wave.Saw => (2f * p) - 1f - Blep(p, increment),
            _ => (p < 0.5f ? 1f : -1f) + Blep(p, increment) - Blep((p + 0.5f) % 1f, increment),
        };
    }

    /// <summary>Writes a note into the buffer, wrapping at its end when it loops.</summary>
    public static void Note(float[] buffer, float start, float held, float frequency, Wave wave, float amplitude, Envelope envelope, bool loop = true, float vibrato = 0f)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(envelope.Span(held) * SampleRate);
        var increment = frequency / SampleRate;
        // Saws and squares start half a cycle in, where they cross zero.
        double phase = wave is Wave.Saw or Wave.Square ? 0.5 : 0.0;
        for (var n = 0; n < count; n++)
        {
            var t = n / (float)SampleRate;
            var gain = envelope.Gain(t, held);
            var index = first + n;
            if (index >= buffer.Length)
            {
                if (!loop)
                {
                    break;
                }

                index %= buffer.Length;
            }

            buffer[index] += Oscillate(wave, phase, increment) * gain * amplitude;
            var bend = vibrato == 0f ? 1f : 1f + (vibrato * MathF.Sin(t * 5.5f * MathF.Tau) * Math.Min(1f, t * 3f));
            phase += increment * bend;
        }
    }

    /// <summary>
    /// A held tone over the whole loop, tuned to the nearest frequency that completes whole cycles in
    /// it, and swelling with a slow tremolo of whole cycles too, so the loop point is invisible.
    /// </summary>
    public static void Drone(float[] buffer, float frequency, Wave wave, float amplitude, int tremoloCycles = 0, float tremoloDepth = 0f)
    {
        var n = buffer.Length;
        var cycles = Math.Max(1, (int)Math.Round(frequency * n / SampleRate));
        var increment = cycles / (float)n;
        var offset = wave is Wave.Saw or Wave.Square ? 0.5 : 0.0;
        for (var i = 0; i < n; i++)
        {
            var phase = offset + ((double)i * cycles / n);
            var tremolo = 1f - (tremoloDepth * 0.5f * (1f - MathF.Cos(MathF.Tau * tremoloCycles * i / n)));
            buffer[i] += Oscillate(wave, phase, increment) * amplitude * tremolo;
        }
    }

    /// <summary>A tone that glides from one frequency to another while it decays, like a drum.</summary>
    public static void Sweep(float[] buffer, float start, float length, float from, float to, float amplitude, Wave wave = Wave.Sine, bool loop = true)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        double phase = 0;
        for (var n = 0; n < count; n++)
        {
            var x = n / (float)count;
            var frequency = to + ((from - to) * MathF.Exp(-6f * x));
            var gain = Math.Min(1f, n / (0.002f * SampleRate)) * (1f - x) * (1f - x);
            var index = first + n;
            if (index >= buffer.Length)
            {
                if (!loop)
                {
                    break;
                }

                index %= buffer.Length;
            }

            buffer[index] += Oscillate(wave, phase, frequency / SampleRate) * gain * amplitude;
            phase += frequency / SampleRate;
        }
    }

    /// <summary>A burst of filtered noise: band-passed at the centre, shaped by the envelope.</summary>
    public static void NoiseBurst(float[] buffer, ref NoiseSource noise, float start, float held, float centre, float q, float amplitude, Envelope envelope, bool loop = true, bool highPass = false)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(envelope.Span(held) * SampleRate);
        var filter = new StateVariableFilter(centre, q, SampleRate);
        for (var n = 0; n < count; n++)
        {
            filter.Process(noise.Next());
            var index = first + n;
            if (index >= buffer.Length)
            {
                if (!loop)
                {
                    break;
                }

                index %= buffer.Length;
            }

            var shaped = highPass ? filter.High : filter.Band;
            buffer[index] += shaped * envelope.Gain(n / (float)SampleRate, held) * amplitude;
        }
    }

    /// <summary>
    /// A one-pole low-pass. Over a loop it runs twice and keeps the settled second pass, so the
    /// filter enters the loop's start as it left its end.
    /// </summary>
    public static void LowPass(float[] buffer, float cutoff, bool loop = true)
    {
        var a = 1f - MathF.Exp(-MathF.Tau * cutoff / SampleRate);
        var y = 0f;
        for (var pass = loop ? 0 : 1; pass < 2; pass++)
        {
            for (var i = 0; i < buffer.Length; i++)
            {
                y += a * (buffer[i] - y);
                if (pass == 1)
                {
                    buffer[i] = y;
                }
            }
        }
    }

    /// <summary>Ramps the first and last milliseconds to silence, so a one-shot starts and ends clean.</summary>
    public static void FadeEdges(float[] buffer, float fadeIn = 0.002f, float fadeOut = 0.01f)
    {
        var inCount = Math.Min(buffer.Length, (int)(fadeIn * SampleRate));
        for (var i = 0; i < inCount; i++)
        {
            buffer[i] *= i / (float)inCount;
        }

        var outCount = Math.Min(buffer.Length, (int)(fadeOut * SampleRate));
        for (var i = 0; i < outCount; i++)
        {
            buffer[buffer.Length - 1 - i] *= i / (float)outCount;
        }
    }

    /// <summary>Scales the buffer so its loudest sample sits at the given peak.</summary>
    public static void Normalize(float[] buffer, float peak)
    {
        var max = 0f;
        foreach (var s in buffer)
        {
            max = Math.Max(max, Math.Abs(s));
        }

        if (max <= 0f)
        {
            return;
        }

        var scale = peak / max;
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= scale;
        }
    }

    /// <summary>Samples in a loop of whole beats at a tempo.</summary>
    public static int LoopLength(float beatsPerMinute, int beats) => (int)Math.Round(beats * 60.0 / beatsPerMinute * SampleRate);

    // Two-sample polynomial step correction for a jump at phase 0.
    private static float Blep(float p, float dt)
    {
        if (p < dt)
        {
            p /= dt;
            return p + p - (p * p) - 1f;
        }

        if (p > 1f - dt)
        {
            p = (p - 1f) / dt;
            return (p * p) + p + p + 1f;
        }

        return 0f;
    }
}
