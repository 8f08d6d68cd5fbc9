namespace Tarn.Engine;

/// <summary>A clip fired off by <see cref="AudioSource.PlayOneShot"/>, playing beside the source's own clip.</summary>
internal struct AudioOneShot
{
    public AudioClip Clip;
    public float VolumeScale;

    /// <summary>Seconds into the clip.</summary>
    public float Time;

    /// <summary>The frame in which its time does not yet move, as it began during or just before it.</summary>
    public long StartFrame;

    /// <summary>The mixer's voice for it, 0 while it has none.</summary>
    public int Voice;
    public AudioVoiceSettings Sent;
    public bool PausedSent;
}
