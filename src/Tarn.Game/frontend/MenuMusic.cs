using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The menu's music. Its object outlives scene loads, so the tune carries on from the title to the
/// menu; it fades in to half volume, and once a world has been loaded it fades out over about
/// half a second and takes its object with it.
/// </summary>
public sealed class MenuMusic : Component
{
    /// <summary>The loudest the music plays.</summary>
    public const float FullVolume = 0.5f;

    /// <summary>The highest build index of a menu scene; a later one is a world.</summary>
    public const int LastMenuBuildIndex = 1;

    public const string ObjectName = "MenuMusic";

    public AudioSource? audioSource;

    /// <summary>The volume given to the sound player, from 0 up to <see cref="FullVolume"/>.</summary>
    public float volume;

    /// <summary>Set when a world has loaded: the music fades out and its object goes.</summary>
    public bool destroyNow;

    /// <summary>
    /// The menu music of this scene: the one playing on from an earlier menu scene, or a new one that
    /// plays the clip. Null without a clip (no sound library).
    /// </summary>
    public static MenuMusic? Ensure(World world, AudioClip? clip)
    {
        if (world.FindObjectOfType<MenuMusic>() is { destroyNow: false } playing)
        {
            return playing;
        }

        if (clip is null)
        {
            return null;
        }

        var owner = world.CreateObject(ObjectName);
        var source = owner.AddComponent(new AudioSource { Clip = clip, Loop = true, Volume = 0f });
        var music = owner.AddComponent(new MenuMusic { audioSource = source });
        source.Play();
        return music;
    }

    public override void OnCreate()
    {
        World.KeepAcrossScenes(Owner);
        World.SceneLoaded += OnSceneLoaded;
    }

    public override void OnDestroy() => World.SceneLoaded -= OnSceneLoaded;

    public override void OnUpdate()
    {
        var deltaTime = World.Time.DeltaTime;
        if (destroyNow)
        {
            volume -= deltaTime;
            if (volume < 0f)
            {
                volume = 0f;
                World.Destroy(Owner);
            }
        }
        else
        {
            volume = Math.Min(volume + deltaTime, FullVolume);
        }

        if (audioSource is not null)
        {
            audioSource.Volume = volume;
        }
    }

    private void OnSceneLoaded(SceneDefinition scene)
    {
        if (scene.BuildIndex > LastMenuBuildIndex)
        {
            destroyNow = true;
        }
    }
}
