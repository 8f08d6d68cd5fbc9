namespace Tarn.Game;

/// <summary>Attack, decay, sustain level and release of a note, in seconds (sustain 0 to 1).</summary>
internal readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A percussive shape: a quick rise, then a fall to nothing over the decay.</summary>
    public static Envelope Pluck(float decay) => new(0.004f, decay, 0f, 0.02f);

    /// <summary>The gain at a time into a note held for the given length; 0 once the release is over.</summary>
    public float Gain(float t, float held)
    {
        held = Held(held);
        if (t >= held)
        {
            var fall = Release <= 0f ? 1f : (t - held) / Release;
            return fall >= 1f ? 0f : Level(held) * (1f - fall);
        }

        return Level(t);
    }

    /// <summary>Seconds until the note is silent.</summary>
    public float Span(float held) => Held(held) + Release;

    // A percussive shape (no sustain) always sounds through its decay, however briefly it is held.
    private float Held(float held) => Sustain <= 0f ? Math.Max(held, Attack + Decay) : held;

    private float Level(float t)
    {
        if (t < Attack)
        {
            return t / Attack;
        }

        t -= Attack;
        return t < Decay ? 1f - ((1f - Sustain) * (t / Decay)) : Sustain;
    }
}
