namespace Tarn.Engine;

/// <summary>A virtual button: held while any of its keys, mouse buttons or gamepad buttons is held.</summary>
public sealed class InputButton
{
    public InputButton(string name, params KeyCode[] keys)
    {
        Name = name;
        Keys = keys;
    }

    public string Name { get; }

    public KeyCode[] Keys { get; set; }

    /// <summary>Mouse buttons that also hold it: 0 left, 1 right, 2 middle.</summary>
    public int[] MouseButtons { get; set; } = [];

    public GamepadButton[] GamepadButtons { get; set; } = [];
}
