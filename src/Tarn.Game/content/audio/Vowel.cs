namespace Tarn.Game;

/// <summary>The first three formant frequencies of a vowel, in hertz, for an adult male voice.</summary>
internal readonly record struct Vowel(float F1, float F2, float F3)
{
    public static readonly Vowel A = new(800f, 1150f, 2900f);
    public static readonly Vowel E = new(400f, 1700f, 2600f);
    public static readonly Vowel I = new(300f, 2200f, 3000f);
    public static readonly Vowel O = new(450f, 800f, 2830f);
    public static readonly Vowel U = new(325f, 700f, 2530f);

    public static Vowel Lerp(Vowel from, Vowel to, float t) =>
        new(from.F1 + ((to.F1 - from.F1) * t), from.F2 + ((to.F2 - from.F2) * t), from.F3 + ((to.F3 - from.F3) * t));

    public Vowel Scaled(float factor) => new(F1 * factor, F2 * factor, F3 * factor);
}
