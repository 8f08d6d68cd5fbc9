using Tarn.Engine;

namespace Tarn.Game;

/// <summary>The soundtrack: two sources, the current one fading in while the other fades out.</summary>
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
    public void ChangeSoundtrack(AudioClip? soundtrack)
    {
        currentSoundtrack = soundtrack;
        if (musicSources.Count == 0)
        {
            return;
        }

        curSource++;
        if (curSource >= musicSources.Count)
        {
            curSource = 0;
        }

        var source = musicSources[curSource];
        if (!source.IsAlive())
        {
            return;
        }

        if (source.Clip != soundtrack || (soundtrack is not null && soundtrack == chaseMusic))
        {
            source.Clip = soundtrack;
            source.Loop = true;
            source.Play();
        }
    }

    /// <summary>Silences both sources, as on creation.</summary>
    private void SilenceMusic()
    {
        foreach (var source in musicSources)
        {
            if (source.IsAlive())
            {
                source.Volume = 0f;
            }
        }
    }

    private void FadeMusic(float deltaTime)
    {
        for (var i = 0; i < musicSources.Count; i++)
        {
            var source = musicSources[i];
            if (!source.IsAlive())
            {
                continue;
            }

            source.Volume = i == curSource
                ? Math.Min(source.Volume + deltaTime, MusicVolume)
                : Math.Max(source.Volume - deltaTime, 0f);
        }
    }
}
