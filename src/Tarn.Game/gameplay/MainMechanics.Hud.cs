using Tarn.Engine;

namespace Tarn.Game;

/// <summary>The world catalogue's references that the local player controller drives: the death screen, the scare music and the monster's start.</summary>
public sealed partial class MainMechanics
{
    /// <summary>Where the collect round's monster spawns and where a versus host's own character is placed.</summary>
    public SceneObject? versusStartLocation;

    public AudioClip? atmosphereMusic;

    public AudioClip? chaseMusic;

    /// <summary>The death screen, shown while the local player is dead.</summary>
    public SceneObject? deathUI;

    /// <summary>The death screen's countdown text.</summary>
    public UIText? respawnText;
}
