namespace Tarn.Engine;

/// <summary>
/// The ears of the scene, usually on the camera: spatial sources are attenuated by their distance
/// to it and panned by where they lie left or right of it. With several, the first enabled one
/// hears; with none, every source sounds as if it were not spatial.
/// </summary>
public sealed class AudioListener : Component
{
    public override void OnEnable() => World.GetSystem<AudioMixer>()?.AddListener(this);

    public override void OnDisable() => World.GetSystem<AudioMixer>()?.RemoveListener(this);

    public override void OnDestroy() => World.GetSystem<AudioMixer>()?.RemoveListener(this);
}
