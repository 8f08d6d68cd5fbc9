using Tarn.Engine;

namespace Tarn.Game;

/// <summary>The world's soundtrack: two sources, the current one fading in while the other fades out.</summary>
internal sealed class Soundtrack(MainMechanics mechanics)
{
    /// <summary>
    /// Makes the next source the current one and gives it the clip, from the start, unless it
    /// already holds that clip (the chase clip always restarts).
    /// </summary>
    public void Change(AudioClip? soundtrack)
    {
        mechanics.currentSoundtrack = soundtrack;
        var sources = mechanics.musicSources;
        if (sources.Count == 0)
        {
            return;
        }

        mechanics.curSource++;
        if (mechanics.curSource >= sources.Count)
        {
            mechanics.curSource = 0;
        }

        var source = sources[mechanics.curSource];
        if (!source.IsAlive())
        {
            return;
        }

        if (source.Clip != soundtrack || (soundtrack is not null && soundtrack == mechanics.chaseMusic))
        {
            source.Clip = soundtrack;
            source.Loop = true;
            source.Play();
        }
    }

    /// <summary>Silences both sources, as on creation.</summary>
    public void Silence()
    {
        foreach (var source in mechanics.musicSources)
        {
            if (source.IsAlive())
            {
                source.Volume = 0f;
            }
        }
    }

    public void Fade(float deltaTime)
    {
        var sources = mechanics.musicSources;
        for (var i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            if (!source.IsAlive())
            {
                continue;
            }

            source.Volume = i == mechanics.curSource
                ? Math.Min(source.Volume + deltaTime, MainMechanics.MusicVolume)
                : Math.Max(source.Volume - deltaTime, 0f);
        }
    }
}
