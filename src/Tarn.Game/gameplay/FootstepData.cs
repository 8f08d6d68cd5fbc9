using Tarn.Engine;

namespace Tarn.Game;

/// <summary>The steps of one surface: the collider tag they sound on, their loudness and their variants.</summary>
public sealed class FootstepData
{
    public string name = string.Empty;
    public float volume = 0.05f;
    public List<AudioClip> clips = [];
}
