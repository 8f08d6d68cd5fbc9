using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The game's virtual buttons and their keys and gamepad buttons. The engine's input knows only the
/// movement and look axes and the UI's Submit and Cancel; read these through
/// <c>World.GameInput</c>, which binds them in a world the first time it is asked.
/// </summary>
public static class GameButtons
{
    public const string Action = "Action";
    public const string Jump = "Jump";
    public const string Pause = "Pause";
    public const string Customize = "Customize";
    public const string Sandbox = "Sandbox";
    public const string Chat = "Chat";
    public const string Flashlight = "Flashlight";

    /// <summary>
    /// "Action" is B (the travel prompts name it) and E; "Chat" is Enter, and T. The Enter that
    /// finishes a chat line belongs to the field (the keyboard stays captured for that frame), so it
    /// does not open the next one.
    /// </summary>
    public static List<InputButton> Defaults() =>
    [
        new(Action, KeyCode.B, KeyCode.E) { GamepadButtons = [GamepadButton.X] },
        new(Jump, KeyCode.Space) { GamepadButtons = [GamepadButton.A] },
        new(Pause, KeyCode.Escape, KeyCode.P) { GamepadButtons = [GamepadButton.Start] },
        new(Customize, KeyCode.C) { GamepadButtons = [GamepadButton.Y] },
        new(Sandbox, KeyCode.BackQuote, KeyCode.F1) { GamepadButtons = [GamepadButton.Back] },
        new(Chat, KeyCode.Return, KeyCode.KeypadEnter, KeyCode.T),
        new(Flashlight, KeyCode.F) { GamepadButtons = [GamepadButton.RightShoulder] },
    ];

    /// <summary>Adds the game's buttons that the input lacks; a button bound before keeps its binding.</summary>
    public static void Bind(Input input)
    {
        foreach (var button in Defaults())
        {
            if (!input.Buttons.ContainsKey(button.Name))
            {
                input.SetButton(button);
            }
        }
    }
}
