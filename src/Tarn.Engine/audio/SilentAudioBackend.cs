namespace Tarn.Engine;

/// <summary>The backend of a world without an audio device: every call is accepted and nothing sounds.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsAvailable => false;

    public void Start(int voice, AudioClip clip, AudioVoiceSettings settings, bool loop, float startTime)
    {
    }

    public void Change(int voice, AudioVoiceSettings settings)
    {
    }

    public void Pause(int voice)
    {
    }

    public void Resume(int voice)
    {
    }

    public void Stop(int voice)
    {
    }

    public void EndFrame()
    {
    }

    public void Dispose()
    {
    }
}
