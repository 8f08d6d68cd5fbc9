namespace Tarn.Engine;

/// <summary>
/// Where a world's input comes from: the desktop backend's keyboard, mouse, gamepad and touch, or a
/// scripted source in tests and bots. Read once at the start of each frame.
/// </summary>
public interface IInputSource
{
    /// <summary>Writes the devices' state as it is now into a cleared state.</summary>
    void Sample(InputState state);
}
