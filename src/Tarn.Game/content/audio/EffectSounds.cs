/*
 * Synthesizes one-shot sounds as sample arrays. Each method sizes a buffer in seconds times the
 * sample rate, adds its tones and noise to it, and passes it through Finish, which sets the edges
 * and the peak. The Synth calls are given loop: false, so a tail is not wrapped back to the start
 * as in music; a buffer therefore has to be long enough for its last voice. Noise comes from a
 * seeded source, so a given seed repeats the same sound.
 */
namespace Tarn.Game;

/// <summary>Footsteps on each surface, and the short sounds of combat, pick-ups and the interface.</summary>
internal static class EffectSounds
{
    /// <summary>
    /// Footstep centres its pitch on variant 1, so the variants run from 0 to 2. A different count
    /// would need that centre moved.
    /// </summary>
    public const int FootstepVariants = 3;

    /// <summary>One step on a surface; each variant is a slightly different foot.</summary>
    public static float[] Footstep(int seed, string surface, int variant)
    {
        var noise = new NoiseSource(seed);
        var buffer = new float[(int)(0.25f * Synth.SampleRate)];
        // Scales the pitch by 0.92, 1 or 1.08 for variants 0, 1 and 2, plus up to 0.03 either way.
        // The jitter is smaller than half a step, so the variants never overlap in pitch.
        var tone = 1f + (0.08f * (variant - 1)) + noise.Range(-0.03f, 0.03f);
        switch (surface)
        {
            case SoundNames.Grass:
                // Several tiny crackles of bright noise: blades bending under the foot.
                for (var k = 0; k < 6; k++)
                {
                    // The source is passed by ref so that each crackle draws on from the last.
                    // Adding or reordering draws changes the sound that a seed gives.
                    Synth.NoiseBurst(buffer, ref noise, noise.Range(0f, 0.06f), 0f, 3200f * tone, 0.8f, noise.Range(0.3f, 0.6f), Envelope.Pluck(0.05f), loop: false);
                }

                // With no sustain, the envelope stretches the 0.02 s hold to attack plus decay,
                // 0.06 s, and the release ends it at 0.1 s.
                Synth.NoiseBurst(buffer, ref noise, 0f, 0.02f, 500f * tone, 0.7f, 0.3f, new Envelope(0.01f, 0.05f, 0f, 0.04f), loop: false);
                break;
            case SoundNames.Wood:
                Synth.Sweep(buffer, 0f, 0.09f, 240f * tone, 150f * tone, 0.7f, loop: false);
                Synth.NoiseBurst(buffer, ref noise, 0f, 0f, 850f * tone, 4f, 0.9f, Envelope.Pluck(0.06f), loop: false);
                break;
            case SoundNames.Stone:
                Synth.NoiseBurst(buffer, ref noise, 0f, 0f, 2400f * tone, 1.2f, 0.8f, Envelope.Pluck(0.035f), loop: false);
                Synth.Sweep(buffer, 0f, 0.05f, 160f * tone, 100f * tone, 0.4f, loop: false);
                break;
            case SoundNames.Metal:
                // The partials are not whole multiples of 520, which makes the ring metallic
                // rather than tuned, and the higher ones die away sooner.
                foreach (var (partial, decay) in ((float, float)[])[(520f, 0.18f), (1234f, 0.12f), (2110f, 0.09f), (3370f, 0.06f)])
                {
                    Synth.Note(buffer, 0f, 0f, partial * tone, Wave.Sine, 0.2f, Envelope.Pluck(decay), loop: false);
                }

                Synth.NoiseBurst(buffer, ref noise, 0f, 0f, 4000f, 1f, 0.4f, Envelope.Pluck(0.02f), loop: false);
                break;
            case SoundNames.Water:
                // A slosh: a soft low rush and a few bright droplets after it.
                Synth.NoiseBurst(buffer, ref noise, 0f, 0.04f, 650f * tone, 0.6f, 0.7f, new Envelope(0.02f, 0.08f, 0f, 0.08f), loop: false);
                for (var k = 0; k < 3; k++)
                {
                    // The latest droplet starts at 0.12 s and lasts 0.054 s, so it ends well
                    // inside the 0.25 s buffer.
                    Synth.NoiseBurst(buffer, ref noise, noise.Range(0.04f, 0.12f), 0f, 2600f * tone, 3f, noise.Range(0.15f, 0.3f), Envelope.Pluck(0.03f), loop: false);
                }

                break;
            // A surface name without a case of its own, null included, gets a dull thud instead of
            // an error.
            default:
                Synth.NoiseBurst(buffer, ref noise, 0f, 0f, 420f * tone, 0.8f, 0.9f, Envelope.Pluck(0.07f), loop: false);
                Synth.Sweep(buffer, 0f, 0.06f, 120f * tone, 70f * tone, 0.5f, loop: false);
                break;
        }

        return Finish(buffer, 0.8f);
    }

    /// <summary>A heavy body blow: a falling low tone and a dull crunch.</summary>
    public static float[] Hit(int seed)
    {
        var noise = new NoiseSource(seed);
        var buffer = new float[(int)(0.35f * Synth.SampleRate)];
        // The tone stops at 0.3 s, inside the 0.35 s buffer, so the blow is not cut off.
        Synth.Sweep(buffer, 0f, 0.3f, 160f, 45f, 0.9f, loop: false);
        Synth.NoiseBurst(buffer, ref noise, 0f, 0f, 700f, 0.8f, 0.9f, Envelope.Pluck(0.09f), loop: false);
        return Finish(buffer, 0.9f);
    }

    /// <summary>Air cut by a swing: noise through a band that sweeps up and back down.</summary>
    public static float[] Whoosh(int seed)
    {
        var noise = new NoiseSource(seed);
        var length = 0.38f;
        var buffer = new float[(int)(length * Synth.SampleRate)];
        var filter = new StateVariableFilter(300f, 2f, Synth.SampleRate);
        for (var n = 0; n < buffer.Length; n++)
        {
            var x = n / (float)buffer.Length;
            var swell = MathF.Sin(MathF.PI * x);
            // Retuned for each sample, while the filter keeps its state. The squared sine takes
            // the band from 300 to 2900 at the middle and back; a quarter of the way in it is at
            // 1600.
            filter.Tune(300f + (2600f * swell * swell), 2.2f, Synth.SampleRate);
            filter.Process(noise.Next());
            // The same swell shapes the loudness, so the sound starts from zero and is loudest
            // where the band is highest.
            buffer[n] = filter.Band * swell * swell;
        }

        return Finish(buffer, 0.8f);
    }

    /// <summary>A bell of inharmonic partials, struck twice a third apart, ringing in a small room.</summary>
    public static float[] Chime()
    {
        var buffer = new float[(int)(1.6f * Synth.SampleRate)];
        // Notes 84 and 88 are four semitones apart, a major third. The second starts at 0.12 s and
        // rings until about 1.24 s, which leaves the rest of the 1.6 s for the reverb's tail.
        foreach (var (start, note) in ((float, int)[])[(0f, 84), (0.12f, 88)])
        {
            var root = Synth.Midi(note);
            foreach (var (ratio, level, decay) in ((float, float, float)[])[(1f, 0.3f, 1.1f), (2.76f, 0.12f, 0.6f), (5.4f, 0.06f, 0.3f)])
            {
                Synth.Note(buffer, start, 0f, root * ratio, Wave.Sine, level, Envelope.Pluck(decay), loop: false);
            }
        }

        new Reverb(Synth.SampleRate, room: 0.6f, echoSeconds: 0.2f, echoFeedback: 0.2f, wet: 0.3f, echoMix: 0.1f).Apply(buffer);
        return Finish(buffer, 0.75f);
    }

    /// <summary>A short, soft tick for buttons.</summary>
    public static float[] Click(int seed)
    {
        var noise = new NoiseSource(seed);
        var buffer = new float[(int)(0.05f * Synth.SampleRate)];
        Synth.Note(buffer, 0f, 0f, 1900f, Wave.Sine, 0.6f, Envelope.Pluck(0.012f), loop: false);
        Synth.NoiseBurst(buffer, ref noise, 0f, 0f, 5000f, 1f, 0.3f, Envelope.Pluck(0.004f), loop: false);
        return Finish(buffer, 0.6f);
    }

    /// <summary>The swelling low brass chord that sounds with an event banner.</summary>
    public static float[] Banner()
    {
        var buffer = new float[(int)(2.2f * Synth.SampleRate)];
        var swell = new Envelope(0.35f, 0.3f, 0.8f, 0.7f);
        foreach (var note in (int[])[38, 45, 50, 53])
        {
            // Each note is played twice, 0.2% sharp and 0.2% flat, so the pair beats slowly and
            // sounds wider. Held for 1.2 s with a 0.7 s release, the chord ends at 1.9 s of 2.2.
            Synth.Note(buffer, 0f, 1.2f, Synth.Midi(note) * 1.002f, Wave.Saw, 0.08f, swell, loop: false);
            Synth.Note(buffer, 0f, 1.2f, Synth.Midi(note) * 0.998f, Wave.Saw, 0.08f, swell, loop: false);
        }

        // Filtered before the reverb, so the room answers the softened brass and not the raw saw
        // waves.
        Synth.LowPass(buffer, 1200f, loop: false);
        new Reverb(Synth.SampleRate, room: 0.7f, echoSeconds: 0.3f, echoFeedback: 0.2f, wet: 0.35f, echoMix: 0.1f).Apply(buffer);
        return Finish(buffer, 0.8f);
    }

    /// <summary>
    /// Works in place and returns the same array. Fading comes first because it can lower the
    /// loudest sample; normalizing afterwards still brings the result to the requested peak. The
    /// peaks passed in set the balance between effects, from 0.6 for a click to 0.9 for a hit.
    /// </summary>
    private static float[] Finish(float[] buffer, float peak)
    {
        Synth.FadeEdges(buffer);
        Synth.Normalize(buffer, peak);
        return buffer;
    }
}
