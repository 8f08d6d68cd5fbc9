namespace Tarn.Engine;

/// <summary>What drives a virtual axis.</summary>
public enum InputAxisSource
{
    /// <summary>Negative and positive keys, with the gamepad's left stick as an alternative.</summary>
    Keys,

    /// <summary>Horizontal mouse movement, right positive.</summary>
    MouseX,

    /// <summary>Vertical mouse movement, up positive.</summary>
    MouseY,
}
