namespace Tarn.Engine;

/// <summary>
/// The virtual axes and buttons that the engine itself reads and every world's input has: the
/// movement and look axes (an on-screen stick feeds the movement ones) and the UI's Submit and
/// Cancel. A game adds its own buttons with <see cref="Input.SetButton"/>.
/// </summary>
public static class InputNames
{
    public const string Vertical = "Vertical";
    public const string Horizontal = "Horizontal";
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";
    public const string Submit = "Submit";
    public const string Cancel = "Cancel";
}
