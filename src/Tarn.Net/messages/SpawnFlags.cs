namespace Tarn.Net;

/// <summary>What a spawn message says about the object, for the client that receives it.</summary>
[Flags]
public enum SpawnFlags : byte
{
    None = 0,

    /// <summary>The receiving client's connection owns the object.</summary>
    Owned = 1,

    /// <summary>The object is the receiving client's own player object.</summary>
    LocalPlayer = 2,

    /// <summary>The object was placed in the scene and is found by its scene id, not copied from a template.</summary>
    SceneObject = 4,
}
