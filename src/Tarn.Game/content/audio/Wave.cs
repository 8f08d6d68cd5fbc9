namespace Tarn.Game;

/// <summary>Oscillator shapes of the synthesizer.</summary>
internal enum Wave
{
    Sine,
    Triangle,
    Saw,
    Square,
}
