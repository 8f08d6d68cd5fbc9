namespace Tarn.Engine;

/// <summary>
/// A virtual axis from -1 to 1. Key axes glide towards their target at <see cref="Sensitivity"/> units
/// a second and back to rest at <see cref="Gravity"/>; holding a boost key adds 1 to a pressed
/// direction, so a sprinting axis reads 2. Mouse axes report movement times the sensitivity.
/// </summary>
public sealed class InputAxis
{
    public InputAxis(string name, InputAxisSource source = InputAxisSource.Keys)
    {
        Name = name;
        Source = source;
    }

    public string Name { get; }

    public InputAxisSource Source { get; }

    public KeyCode[] NegativeKeys { get; set; } = [];

    public KeyCode[] PositiveKeys { get; set; } = [];

    /// <summary>Keys that add 1 in the pressed direction while held (sprint).</summary>
    public KeyCode[] BoostKeys { get; set; } = [];

    /// <summary>Which component of the gamepad's left stick feeds the axis: 0 x, 1 y, -1 none.</summary>
    public int GamepadStickComponent { get; set; } = -1;

    /// <summary>Units a second towards a pressed target; for mouse axes, units per pixel moved.</summary>
    public float Sensitivity { get; set; } = 3f;

    /// <summary>Units a second back to rest once released.</summary>
    public float Gravity { get; set; } = 3f;

    /// <summary>Pressing the opposite direction starts from rest instead of gliding through it.</summary>
    public bool Snap { get; set; } = true;

    /// <summary>Stick deflections below this read as rest.</summary>
    public float DeadZone { get; set; } = 0.19f;

    internal float Value;
    internal float Raw;
}
