using Tarn.Engine;

namespace Tarn.Game;

/// <summary>The soundtrack's settings; the cross-fade itself is <see cref="Soundtrack"/>.</summary>
public sealed partial class MainMechanics
{
    /// <summary>The loudest a fading-in source gets.</summary>
    public const float MusicVolume = 0.5f;

    /// <summary>The clip the soundtrack was last asked to cross-fade to.</summary>
    public AudioClip? currentSoundtrack;

    /// <summary>
    /// Makes the next source the current one and gives it the clip, from the start, unless it
    /// already holds that clip (the chase clip always restarts).
    /// </summary>
    public void ChangeSoundtrack(AudioClip? soundtrack) => Music.Change(soundtrack);
}
