/*
 * Renders one-shot voices into fresh float arrays that SoundLibrary wraps as mono clips. Blip
 * picks pitch and vowels from the variant and has Syllable add one or two syllables into its
 * buffer, while Scream runs its own loop on one fixed vowel. Both finish with a fade and then a
 * level. Every random value comes from one NoiseSource per call, so adding, dropping or reordering
 * draws changes the samples a seed gives.
 */
namespace Tarn.Game;

/// <summary>
/// Expression voices and the monster's scream: a buzzing glottal source (a band-limited saw with a
/// breath of noise) through three resonant filters at the formants of a vowel gliding to another.
/// </summary>
internal static class VoiceSounds
{
    /// <summary>
    /// SoundLibrary makes this many clips per sex, passing variants from 0 but naming them from 1.
    /// Above 4, vowels and base pitch repeat, leaving only the seed to tell clips apart.
    /// </summary>
    public const int Variants = 4;

    /// <summary>A syllable or two of babble; the female voice sits about an octave higher with brighter formants.</summary>
    public static float[] Blip(int seed, bool female, int variant)
    {
        var noise = new NoiseSource(seed);
        (Vowel From, Vowel To)[] glides = [(Vowel.A, Vowel.O), (Vowel.E, Vowel.A), (Vowel.O, Vowel.U), (Vowel.I, Vowel.E)];
        var (from, to) = glides[variant % glides.Length];
        // The variant scales the pitch by 0.91, 0.97, 1.03 or 1.09, then the seed shifts it up to
        // 3% either way: male variant 0 centres on 115 * 0.91, about 105 Hz.
        var pitch = (female ? 220f : 115f) * (1f + (0.06f * ((variant % Variants) - 1.5f))) * noise.Range(0.97f, 1.03f);
        var formants = female ? 1.17f : 1f;
        var buffer = new float[(int)(0.5f * Synth.SampleRate)];
        if (variant % 2 == 0)
        {
            Syllable(buffer, ref noise, 0.01f, 0.3f, pitch, from.Scaled(formants), to.Scaled(formants), rise: 0.12f);
        }
        else
        {
            // Odd variants speak twice, the second time lower and with the vowels swapped. The
            // first syllable ends at 0.18 s and the second runs from 0.22 to 0.44 s, inside the
            // 0.5 s buffer.
            Syllable(buffer, ref noise, 0.01f, 0.17f, pitch * 1.08f, from.Scaled(formants), to.Scaled(formants), rise: 0.05f);
            Syllable(buffer, ref noise, 0.22f, 0.22f, pitch * 0.94f, to.Scaled(formants), from.Scaled(formants), rise: -0.1f);
        }

        Synth.FadeEdges(buffer);
        Synth.Normalize(buffer, 0.7f);
        return buffer;
    }

    /// <summary>A long, rough howl that swoops up and falls, driven into distortion.</summary>
    public static float[] Scream(int seed)
    {
        var noise = new NoiseSource(seed);
        var buffer = new float[(int)(1.2f * Synth.SampleRate)];
        var length = 1.1f;
        // The loop writes buffer[n] unchecked, so length must stay within the buffer's 1.2 s.
        var count = (int)(length * Synth.SampleRate);
        var vowel = Vowel.A.Scaled(1.3f);
        var f1 = new StateVariableFilter(vowel.F1, 4f, Synth.SampleRate);
        var f2 = new StateVariableFilter(vowel.F2, 6f, Synth.SampleRate);
        var f3 = new StateVariableFilter(vowel.F3, 8f, Synth.SampleRate);
        var hiss = new StateVariableFilter(2600f, 1f, Synth.SampleRate);
        var envelope = new Envelope(0.04f, 0.3f, 0.8f, 0.4f);
        double phase = 0.5;
        for (var n = 0; n < count; n++)
        {
            var t = n / (float)Synth.SampleRate;
            var x = t / length;
            // Climbs from 380 to 700 Hz in the first quarter, then falls to 320 Hz.
            var swoop = x < 0.25f ? 380f + (320f * (x / 0.25f)) : 700f - (380f * ((x - 0.25f) / 0.75f));
            var frequency = swoop * (1f + (0.04f * MathF.Sin(t * 18f * MathF.Tau)) + (0.01f * noise.Next()));
            var increment = frequency / Synth.SampleRate;
            var source = Synth.Oscillate(Wave.Saw, phase, increment);
            phase += increment;
            f1.Process(source);
            f2.Process(source);
            f3.Process(source);
            hiss.Process(noise.Next());
            var voiced = f1.Band + (0.7f * f2.Band) + (0.4f * f3.Band) + (0.35f * hiss.Band);
            // The envelope comes after tanh, so the distortion stays equally rough as the sound
            // fades.
            buffer[n] = MathF.Tanh(voiced * 3f) * envelope.Gain(t, length - envelope.Release);
        }

        Synth.FadeEdges(buffer);
        Synth.Normalize(buffer, 0.85f);
        return buffer;
    }

    /// <summary>
    /// The noise is passed by ref because it is a struct: a copy would replay the same breath in
    /// the second syllable.
    /// </summary>
    private static void Syllable(float[] buffer, ref NoiseSource noise, float start, float length, float pitch, Vowel from, Vowel to, float rise)
    {
        var first = (int)(start * Synth.SampleRate);
        var count = (int)(length * Synth.SampleRate);
        var envelope = new Envelope(0.015f, 0.05f, 0.8f, 0.06f);
        var f1 = new StateVariableFilter(from.F1, 5f, Synth.SampleRate);
        var f2 = new StateVariableFilter(from.F2, 8f, Synth.SampleRate);
        var f3 = new StateVariableFilter(from.F3, 10f, Synth.SampleRate);
        double phase = 0.5;
        for (var n = 0; n < count && first + n < buffer.Length; n++)
        {
            var t = n / (float)Synth.SampleRate;
            var x = t / length;
            // The pitch leans up or down over the syllable like speech.
            var frequency = pitch * (1f + (rise * MathF.Sin(MathF.PI * x * 0.8f)));
            var increment = frequency / Synth.SampleRate;
            var source = Synth.Oscillate(Wave.Saw, phase, increment) + (0.08f * noise.Next());
            phase += increment;
            // Retuning every 32 samples, about 1.5 ms, saves a tangent per filter per sample; Tune
            // keeps the filter's memory, so the glide continues unbroken.
            if ((n & 31) == 0)
            {
                var vowel = Vowel.Lerp(from, to, x);
                f1.Tune(vowel.F1, 5f, Synth.SampleRate);
                f2.Tune(vowel.F2, 8f, Synth.SampleRate);
                f3.Tune(vowel.F3, 10f, Synth.SampleRate);
            }

            f1.Process(source);
            f2.Process(source);
            f3.Process(source);
            // Holding for the length less the release lets the release finish as the syllable
            // ends.
            var gain = envelope.Gain(t, length - envelope.Release);
            buffer[first + n] += (f1.Band + (0.6f * f2.Band) + (0.3f * f3.Band)) * gain;
        }
    }
}
