/*
 * Lets mixer tests see what a sound device would have been told. Start, Change, Pause, Resume and
 * Stop update the Voices table by voice number and append a short text to Calls, so a test can
 * check either the current state or the order of events.
 */
namespace Tarn.Engine.Tests.Audio;

/// <summary>A backend that writes down every call, and keeps the voices it was told are running.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public List<string> Calls { get; } = [];

    public Dictionary<int, (AudioClip Clip, AudioVoiceSettings Settings, bool Loop, float StartTime, bool Paused)> Voices { get; } = [];

    public bool IsAvailable => true;

    public void Start(int voice, AudioClip clip, AudioVoiceSettings settings, bool loop, float startTime)
    {
        // A number may be used again only after Stop has removed it; a second start while it runs
        // fails the test.
        Assert.False(Voices.ContainsKey(voice), $"voice {voice} started twice");
        Voices[voice] = (clip, settings, loop, startTime, false);
        Calls.Add($"start {clip.Name}{(loop ? " loop" : "")}");
    }

    public void Change(int voice, AudioVoiceSettings settings)
    {
        Assert.True(Voices.ContainsKey(voice), $"voice {voice} changed but not running");
        Voices[voice] = Voices[voice] with { Settings = settings };
        Calls.Add($"change {Voices[voice].Clip.Name}");
    }

    public void Pause(int voice)
    {
        // Pausing or resuming an unknown voice throws from the dictionary lookup, so no assertion
        // is needed.
        Voices[voice] = Voices[voice] with { Paused = true };
        Calls.Add($"pause {Voices[voice].Clip.Name}");
    }

    public void Resume(int voice)
    {
        Voices[voice] = Voices[voice] with { Paused = false };
        Calls.Add($"resume {Voices[voice].Clip.Name}");
    }

    public void Stop(int voice)
    {
        // Stopping a voice that is not running is ignored and leaves no entry in Calls.
        if (Voices.Remove(voice, out var v))
        {
            Calls.Add($"stop {v.Clip.Name}");
        }
    }

    public void EndFrame()
    {
    }

    public void Dispose()
    {
    }

    /// <summary>The calls since the last take, which are then forgotten.</summary>
    public string[] Take()
    {
        // Copied before the list is cleared, so the caller's array keeps its entries.
        var calls = Calls.ToArray();
        Calls.Clear();
        return calls;
    }

    /// <summary>
    /// Fails the test unless exactly one voice is running.
    /// </summary>
    public (AudioClip Clip, AudioVoiceSettings Settings, bool Loop, float StartTime, bool Paused) Single() =>
        Assert.Single(Voices).Value;
}
