using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

// The record keeps the game's own lower-case name.
#pragma warning disable CS8981

/// <summary>One item a character can hold.</summary>
public sealed class equipmentData
{
    public string equipmentName = string.Empty;

    /// <summary>Appended to the movement animation names while the item is held.</summary>
    public string animExtension = "_F";

    /// <summary>Model shown in the hand while this item is equipped.</summary>
    public SceneObject? modelObj;

    /// <summary>Camera offset the local player uses while holding it.</summary>
    public Vector3 cameraOffset;
}
