/*
 * Renders each track into one buffer that holds exactly one pass of the loop. The voices are
 * placed with Beat, Chord and Synth calls left at their looping default, so a tail that runs past
 * the end sounds at the start. Parts that need their own low-pass go into a separate buffer and
 * are added by Mix. Each track then ends with ApplyLooped and Normalize, in that order, because
 * the reverb changes the peak. The seed affects only the noise draws; the notes are fixed.
 */
namespace Tarn.Game;

/// <summary>
/// The soundtrack: seamless loops of a few synthesized voices, each through a cyclic room reverb.
/// Notes are MIDI numbers; times are in beats of the loop's tempo.
/// </summary>
internal static class MusicLoops
{
    /// <summary>A low, slowly breathing drone with wind and a few far-off bells.</summary>
    public static float[] Atmosphere(int seed)
    {
        var noise = new NoiseSource(seed);
        // This track has no tempo: the loop is 16 seconds, and the start times below are plain
        // seconds.
        var buffer = new float[16 * Synth.SampleRate];
        // The tremolo makes a whole number of cycles per loop, so its level at the end meets its
        // level at the start. A fractional count would make a step at the loop point.
        Synth.Drone(buffer, 55f, Wave.Sine, 0.35f, tremoloCycles: 2, tremoloDepth: 0.4f);
        Synth.Drone(buffer, 82.4f, Wave.Sine, 0.14f, tremoloCycles: 3, tremoloDepth: 0.7f);

        // The saws and wind get a buffer of their own because LowPass works on the whole of it;
        // the sine drones and bells stay unfiltered.
        var dark = new float[buffer.Length];
        // The two saws differ by 0.6 Hz, so they drift in and out of phase about every 1.7
        // seconds.
        Synth.Drone(dark, 110.3f, Wave.Saw, 0.07f, tremoloCycles: 1, tremoloDepth: 0.6f);
        Synth.Drone(dark, 109.7f, Wave.Saw, 0.07f, tremoloCycles: 1, tremoloDepth: 0.6f);
        // Two gusts of wind that overlap and wrap round, so the noise fades across the loop point.
        var gust = new Envelope(5f, 0f, 1f, 5f);
        Synth.NoiseBurst(dark, ref noise, 0f, 6f, 420f, 0.8f, 0.5f, gust);
        // Each gust lasts 11 seconds: 6 held and 5 of release. This one starts at 8, so it runs to
        // 19 and wraps to 3, while the first is rising again. At the loop point it is still at 60%
        // of its level.
        Synth.NoiseBurst(dark, ref noise, 8f, 6f, 300f, 0.8f, 0.5f, gust);
        Synth.LowPass(dark, 700f);
        Mix(buffer, dark);

        // Having no sustain, the bell rings through its 3 second decay although it is held for
        // 0.1. The last, at 13.2, ends near 16.7 and so wraps round.
        var bell = new Envelope(0.01f, 3f, 0f, 0.5f);
        Synth.Note(buffer, 3f, 0.1f, Synth.Midi(76), Wave.Sine, 0.09f, bell);
        // One semitone above the previous bell and 0.02 s later, which gives the strike a sour
        // edge.
        Synth.Note(buffer, 3.02f, 0.1f, Synth.Midi(77), Wave.Sine, 0.05f, bell);
        Synth.Note(buffer, 10.5f, 0.1f, Synth.Midi(71), Wave.Sine, 0.08f, bell);
        Synth.Note(buffer, 13.2f, 0.1f, Synth.Midi(64), Wave.Triangle, 0.06f, bell);

        new Reverb(Synth.SampleRate, room: 0.84f, echoSeconds: 0.61f, echoFeedback: 0.45f, wet: 0.7f, echoMix: 0.3f).ApplyLooped(buffer);
        Synth.Normalize(buffer, 0.8f);
        return buffer;
    }

    /// <summary>Fast sixteenth-note bass pulses over a driving kick, hats and minor stabs.</summary>
    public static float[] Chase(int seed)
    {
        const float bpm = 150f;
        var noise = new NoiseSource(seed);
        var buffer = new float[Synth.LoopLength(bpm, 16)];
        var bass = new float[buffer.Length];
        // One row per bar, holding either one note for the whole bar or one for each beat.
        int[][] bars = [[40], [40, 40, 43, 40], [41], [40, 40, 39, 40]];
        for (var step = 0; step < 64; step++)
        {
            var bar = bars[step / 16];
            // Gives the beat within the bar, wrapped to the row's length so that one-note rows
            // repeat. Step 24 is bar 1, beat 2, and picks 43; in bar 0 each beat picks 40.
            var note = bar[(step % 16) / 4 % bar.Length];
            var accent = step % 4 == 0 ? 1f : 0.55f;
            // A sixteenth lasts 0.1 s at this tempo. The hold of 0.06 s and release of 0.03 s end
            // just before the next, which keeps the pulses apart.
            Synth.Note(bass, Beat(bpm, step / 4f), Beat(bpm, 0.15f), Synth.Midi(note), Wave.Saw, 0.3f * accent, new Envelope(0.003f, 0.05f, 0.4f, 0.03f));
        }

        Synth.LowPass(bass, 1100f);
        Mix(buffer, bass);

        for (var beat = 0; beat < 16; beat++)
        {
            Synth.Sweep(buffer, Beat(bpm, beat), 0.15f, 150f, 45f, 0.6f);
            Synth.NoiseBurst(buffer, ref noise, Beat(bpm, beat + 0.5f), 0f, 7000f, 0.7f, 0.35f, Envelope.Pluck(0.04f), highPass: true);
            // Counting from zero, the odd beats are the second and fourth of each bar, the
            // backbeat.
            if (beat % 2 == 1)
            {
                Synth.NoiseBurst(buffer, ref noise, Beat(bpm, beat), 0f, 1800f, 0.6f, 0.45f, Envelope.Pluck(0.12f));
            }
        }

        var stab = new Envelope(0.005f, 0.15f, 0.2f, 0.1f);
        for (var bar = 0; bar < 4; bar++)
        {
            // Follows the bass an octave higher: 41 in bar 2 becomes 53, and 40 elsewhere becomes
            // 52. The offsets of 3 and 7 semitones make a minor triad.
            var root = bar == 2 ? 53 : 52;
            foreach (var at in (float[])[0f, 2.5f])
            {
                Chord(buffer, Beat(bpm, (bar * 4) + at), Beat(bpm, 0.4f), [root, root + 3, root + 7], Wave.Square, 0.05f, stab);
            }
        }

        new Reverb(Synth.SampleRate, room: 0.6f, echoSeconds: Beat(bpm, 0.75f), echoFeedback: 0.3f, wet: 0.25f, echoMix: 0.15f).ApplyLooped(buffer);
        Synth.Normalize(buffer, 0.85f);
        return buffer;
    }

    /// <summary>A bright major fanfare phrase over a bouncing bass.</summary>
    public static float[] Victory(int seed)
    {
        const float bpm = 120f;
        var noise = new NoiseSource(seed);
        var buffer = new float[Synth.LoopLength(bpm, 8)];
        var lead = new Envelope(0.01f, 0.1f, 0.6f, 0.15f);
        (float Beat, int Note, float Length)[] melody =
            [(0f, 72, 0.4f), (0.5f, 76, 0.4f), (1f, 79, 0.4f), (1.5f, 84, 1.3f), (3f, 83, 0.4f), (3.5f, 84, 0.4f), (4f, 88, 1.4f), (5.5f, 86, 0.4f), (6f, 84, 1.2f)];
        // The tune is doubled an octave higher by a quieter triangle wave, which brightens it.
        // Starts and lengths are in beats, so Beat converts both.
        foreach (var (beat, note, length) in melody)
        {
            Synth.Note(buffer, Beat(bpm, beat), Beat(bpm, length), Synth.Midi(note), Wave.Square, 0.08f, lead);
            Synth.Note(buffer, Beat(bpm, beat), Beat(bpm, length), Synth.Midi(note + 12), Wave.Triangle, 0.05f, lead);
        }

        var pad = new Envelope(0.05f, 0.2f, 0.7f, 0.4f);
        Chord(buffer, 0f, Beat(bpm, 3.6f), [60, 64, 67], Wave.Saw, 0.04f, pad);
        Chord(buffer, Beat(bpm, 4f), Beat(bpm, 1.6f), [65, 69, 72], Wave.Saw, 0.04f, pad);
        // Held to beat 7.4, or 3.7 s, this chord releases until 4.1 s. The loop is 4 s long, so
        // the last 0.1 s falls under the opening chord.
        Chord(buffer, Beat(bpm, 6f), Beat(bpm, 1.4f), [67, 71, 74], Wave.Saw, 0.04f, pad);
        // Each bass note is the root of the chord above it, an octave down, so a change to a chord
        // has to be repeated here.
        foreach (var (beat, note) in ((float, int)[])[(0f, 48), (2f, 48), (4f, 53), (6f, 55)])
        {
            Synth.Note(buffer, Beat(bpm, beat), Beat(bpm, 1.6f), Synth.Midi(note), Wave.Triangle, 0.3f, new Envelope(0.005f, 0.3f, 0.6f, 0.2f));
        }

        foreach (var beat in (float[])[1.5f, 5.5f])
        {
            Synth.Note(buffer, Beat(bpm, beat), 0.05f, Synth.Midi(96), Wave.Sine, 0.06f, Envelope.Pluck(0.8f));
        }

        for (var beat = 0; beat < 8; beat++)
        {
            Synth.Sweep(buffer, Beat(bpm, beat), 0.12f, 130f, 50f, 0.35f);
            Synth.NoiseBurst(buffer, ref noise, Beat(bpm, beat + 0.5f), 0f, 8000f, 0.7f, 0.2f, Envelope.Pluck(0.03f), highPass: true);
        }

        new Reverb(Synth.SampleRate, room: 0.7f, echoSeconds: Beat(bpm, 0.75f), echoFeedback: 0.3f, wet: 0.35f, echoMix: 0.2f).ApplyLooped(buffer);
        Synth.Normalize(buffer, 0.85f);
        return buffer;
    }

    /// <summary>Slow pads, a soft plucked arpeggio and a quiet bass: the world at rest.</summary>
    public static float[] OpenWorld(int seed)
    {
        const float bpm = 84f;
        var noise = new NoiseSource(seed);
        var buffer = new float[Synth.LoopLength(bpm, 16)];
        int[][] chords = [[55, 59, 62], [52, 55, 59], [48, 52, 55], [50, 54, 57]];
        var pads = new float[buffer.Length];
        var pad = new Envelope(0.9f, 0.5f, 0.8f, 1.3f);
        for (var bar = 0; bar < 4; bar++)
        {
            var chord = chords[bar];
            foreach (var note in chord)
            {
                // Each pad note is a pair tuned 0.3% up and down, and the slow beating between
                // them thickens the chord. The last bar's release passes the end by about a second
                // and blends into the first bar.
                Synth.Note(pads, Beat(bpm, bar * 4), Beat(bpm, 3.6f), Synth.Midi(note + 12) * 1.003f, Wave.Saw, 0.035f, pad);
                Synth.Note(pads, Beat(bpm, bar * 4), Beat(bpm, 3.6f), Synth.Midi(note + 12) * 0.997f, Wave.Saw, 0.035f, pad);
            }

            Synth.Note(buffer, Beat(bpm, bar * 4), Beat(bpm, 1.5f), Synth.Midi(chord[0] - 12), Wave.Triangle, 0.28f, new Envelope(0.02f, 0.4f, 0.6f, 0.5f));
            Synth.Note(buffer, Beat(bpm, (bar * 4) + 2.5f), Beat(bpm, 1f), Synth.Midi(chord[0] - 12), Wave.Triangle, 0.2f, new Envelope(0.02f, 0.4f, 0.6f, 0.5f));

            // Indexes into the chord's three notes, so one pattern serves each bar.
            int[] arpeggio = [0, 1, 2, 1, 0, 2, 1, 2];
            for (var step = 0; step < 8; step++)
            {
                // The second half of the bar jumps up an octave: in bar 0, step 5 takes the third
                // note, 62, and plays it at 86.
                var note = chord[arpeggio[step]] + (step >= 4 ? 24 : 12);
                // Varies the loudness of each pluck by up to 15%, so the pattern sounds less
                // mechanical. It is the only use of the seed in this track.
                var wobble = noise.Range(0.85f, 1f);
                Synth.Note(buffer, Beat(bpm, (bar * 4) + (step * 0.5f)), 0.05f, Synth.Midi(note), Wave.Triangle, 0.09f * wobble, Envelope.Pluck(0.45f));
            }
        }

        Synth.LowPass(pads, 1600f);
        Mix(buffer, pads);
        foreach (var (beat, note) in ((float, int)[])[(1.5f, 74), (6f, 71), (9.5f, 76), (13f, 74)])
        {
            Synth.Note(buffer, Beat(bpm, beat), Beat(bpm, 1.2f), Synth.Midi(note), Wave.Sine, 0.08f, new Envelope(0.08f, 0.3f, 0.7f, 0.8f), vibrato: 0.004f);
        }

        new Reverb(Synth.SampleRate, room: 0.8f, echoSeconds: Beat(bpm, 1f), echoFeedback: 0.35f, wet: 0.45f, echoMix: 0.25f).ApplyLooped(buffer);
        Synth.Normalize(buffer, 0.8f);
        return buffer;
    }

    /// <summary>A four-on-the-floor march with a minor eighth-note riff and brass stabs.</summary>
    public static float[] Invasion(int seed)
    {
        const float bpm = 132f;
        var noise = new NoiseSource(seed);
        var buffer = new float[Synth.LoopLength(bpm, 16)];
        for (var beat = 0; beat < 16; beat++)
        {
            Synth.Sweep(buffer, Beat(bpm, beat), 0.18f, 160f, 42f, 0.7f);
            if (beat % 2 == 1)
            {
                Synth.NoiseBurst(buffer, ref noise, Beat(bpm, beat), 0f, 1900f, 0.6f, 0.5f, Envelope.Pluck(0.14f));
                Synth.Sweep(buffer, Beat(bpm, beat), 0.08f, 230f, 180f, 0.2f);
            }

            for (var sixteenth = 0; sixteenth < 4; sixteenth++)
            {
                // The third of the four hats falls on the off-beat and is accented, which gives
                // the march its lift.
                var accent = sixteenth == 2 ? 0.3f : 0.12f;
                Synth.NoiseBurst(buffer, ref noise, Beat(bpm, beat + (sixteenth * 0.25f)), 0f, 7500f, 0.7f, accent, Envelope.Pluck(0.03f), highPass: true);
            }
        }

        var bass = new float[buffer.Length];
        int[] riff = [38, 38, 50, 38, 41, 38, 43, 40];
        // Transposes the whole riff by bar, in semitones. In bar 3 the third note, 50, becomes 52.
        // Both this and stabs need one entry for each of the four bars.
        int[] shift = [0, 0, -2, 2];
        for (var bar = 0; bar < 4; bar++)
        {
            for (var step = 0; step < 8; step++)
            {
                // An eighth lasts about 0.227 s here, and hold plus release about 0.222 s, so
                // repeated notes are struck separately.
                Synth.Note(bass, Beat(bpm, (bar * 4) + (step * 0.5f)), Beat(bpm, 0.4f), Synth.Midi(riff[step] + shift[bar]), Wave.Saw, 0.3f, new Envelope(0.003f, 0.08f, 0.5f, 0.04f));
            }
        }

        Synth.LowPass(bass, 900f);
        Mix(buffer, bass);

        int[][] stabs = [[62, 65, 69], [58, 62, 65], [62, 65, 69], [60, 64, 67]];
        var brass = new Envelope(0.01f, 0.2f, 0.4f, 0.15f);
        for (var bar = 0; bar < 4; bar++)
        {
            Chord(buffer, Beat(bpm, bar * 4), Beat(bpm, 0.6f), stabs[bar], Wave.Square, 0.045f, brass);
            // The second stab comes on the off-beat after beat 1, shorter and quieter than the
            // first, as an answer to it.
            Chord(buffer, Beat(bpm, (bar * 4) + 1.5f), Beat(bpm, 0.4f), stabs[bar], Wave.Square, 0.035f, brass);
        }

        new Reverb(Synth.SampleRate, room: 0.65f, echoSeconds: Beat(bpm, 0.75f), echoFeedback: 0.3f, wet: 0.3f, echoMix: 0.15f).ApplyLooped(buffer);
        Synth.Normalize(buffer, 0.85f);
        return buffer;
    }

    /// <summary>A gentle music-box tune over soft chords, for the menus.</summary>
    public static float[] Menu(int seed)
    {
        const float bpm = 96f;
        var noise = new NoiseSource(seed);
        var buffer = new float[Synth.LoopLength(bpm, 16)];
        int[][] chords = [[53, 57, 60], [50, 53, 57], [46, 50, 53], [48, 52, 55]];
        // One row per bar and one note per beat, lined up with chords by bar index.
        int[][] tune = [[72, 69, 65, 69], [74, 72, 69, 65], [70, 69, 67, 65], [67, 69, 67, 64]];
        for (var bar = 0; bar < 4; bar++)
        {
            // Held 2.125 s with a 1 s release, a chord outlasts its 2.5 s bar and melts into the
            // next; the last one wraps into the first.
            Chord(buffer, Beat(bpm, bar * 4), Beat(bpm, 3.4f), chords[bar], Wave.Triangle, 0.05f, new Envelope(0.6f, 0.4f, 0.8f, 1f));
            Synth.Note(buffer, Beat(bpm, bar * 4), Beat(bpm, 3f), Synth.Midi(chords[bar][0] - 12), Wave.Sine, 0.22f, new Envelope(0.03f, 0.5f, 0.6f, 0.6f));
            for (var beat = 0; beat < 4; beat++)
            {
                var at = Beat(bpm, (bar * 4) + beat);
                var note = tune[bar][beat];
                // Drawn once per beat and shared by the note and its octave, so the two keep the
                // same balance however hard the key is struck.
                var touch = noise.Range(0.8f, 1f);
                Synth.Note(buffer, at, 0.05f, Synth.Midi(note), Wave.Sine, 0.14f * touch, Envelope.Pluck(0.7f));
                Synth.Note(buffer, at, 0.05f, Synth.Midi(note + 12), Wave.Sine, 0.04f * touch, Envelope.Pluck(0.3f));
                // Bars 1 and 3 get an extra note half a beat after the last, five semitones up. In
                // bar 1 that is 65 + 5 = 70, which leads into the 70 that opens bar 2.
                if (beat == 3 && bar % 2 == 1)
                {
                    Synth.Note(buffer, at + Beat(bpm, 0.5f), 0.05f, Synth.Midi(note + 5), Wave.Sine, 0.08f, Envelope.Pluck(0.5f));
                }
            }
        }

        new Reverb(Synth.SampleRate, room: 0.8f, echoSeconds: Beat(bpm, 1f), echoFeedback: 0.35f, wet: 0.5f, echoMix: 0.3f).ApplyLooped(buffer);
        Synth.Normalize(buffer, 0.75f);
        return buffer;
    }

    /// <summary>
    /// Converts beats to seconds, the unit Synth and Reverb take here: 0.75 beats at 150 bpm is 0.3
    /// s.
    /// </summary>
    private static float Beat(float bpm, float beats) => beats * 60f / bpm;

    /// <summary>
    /// The amplitude applies to each note and is not shared among them, so adding notes makes the
    /// chord louder.
    /// </summary>
    private static void Chord(float[] buffer, float start, float held, int[] notes, Wave wave, float amplitude, Envelope envelope)
    {
        foreach (var note in notes)
        {
            Synth.Note(buffer, start, held, Synth.Midi(note), wave, amplitude, envelope);
        }
    }

    /// <summary>
    /// Adds sample by sample and does not limit the sum; the closing Normalize sets the level. The
    /// source must be at least as long as the target, or the index runs out of range, so the
    /// callers allocate both at the same length.
    /// </summary>
    private static void Mix(float[] into, float[] from)
    {
        for (var i = 0; i < into.Length; i++)
        {
            into[i] += from[i];
        }
    }
}
