namespace Tarn.Engine;

/// <summary>
/// What actually makes sound. The world's <see cref="AudioMixer"/> decides which voices play and
/// how; a backend turns that into output. Voice numbers are chosen by the mixer and are unique
/// while the voice lives. A backend without a device does nothing and reports itself unavailable;
/// the mixer's game-time view of what is playing does not depend on it.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Whether sound really comes out.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts a voice playing the clip from the given time in seconds.</summary>
    void Start(int voice, AudioClip clip, AudioVoiceSettings settings, bool loop, float startTime);

    /// <summary>Changes volume, pan or pitch of a playing or paused voice.</summary>
    void Change(int voice, AudioVoiceSettings settings);

    void Pause(int voice);

    void Resume(int voice);

    /// <summary>Stops a voice and forgets it; a voice that already ended or is unknown is ignored.</summary>
    void Stop(int voice);

    /// <summary>Once per frame, after the voices were changed: refill streams, drop ended voices.</summary>
    void EndFrame();
}
