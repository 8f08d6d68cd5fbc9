namespace Tarn.Engine;

/// <summary>The names of the virtual buttons and axes that every world's input layer has.</summary>
public static class InputNames
{
    public const string Vertical = "Vertical";
    public const string Horizontal = "Horizontal";
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";
    public const string Action = "Action";
    public const string Jump = "Jump";
    public const string Pause = "Pause";
    public const string Customize = "Customize";
    public const string Sandbox = "Sandbox";
    public const string Chat = "Chat";
    public const string Flashlight = "Flashlight";
    public const string Submit = "Submit";
    public const string Cancel = "Cancel";
}
