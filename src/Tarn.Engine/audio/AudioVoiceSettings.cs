namespace Tarn.Engine;

/// <summary>
/// How loud and where one playing voice sounds: volume 0 to 1 (after distance and the master
/// volume), pan from -1 (left) through 0 (centre) to 1 (right), and pitch as a speed factor.
/// </summary>
public readonly record struct AudioVoiceSettings(float Volume, float Pan, float Pitch);
