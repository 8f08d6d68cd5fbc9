namespace Tarn.Engine;

/// <summary>A gamepad button, named by its place on a common controller (A is the bottom face button).</summary>
public enum GamepadButton
{
    A,
    B,
    X,
    Y,
    Start,
    Back,
    LeftShoulder,
    RightShoulder,
}
