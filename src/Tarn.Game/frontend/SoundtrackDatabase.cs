using Tarn.Engine;

namespace Tarn.Game;

/// <summary>One selectable piece of music of the sandbox console.</summary>
public sealed class SoundtrackDatabase
{
    public string soundtrackName = string.Empty;

    public AudioClip? soundtrackAudioClip;
}
