namespace Tarn.Game;

/// <summary>The pause menu's entry points; the menu itself is <see cref="PauseMenu"/>.</summary>
public sealed partial class MainMechanics
{
    public const string ConnectingName = "[Connecting]";

    public const string KickButtonName = "KickButton";

    public void SwitchToPauseMenuMain() => Pause.ShowMain();

    public void SwitchToPauseMenuSettings() => Pause.ShowSettings();

    /// <summary>Rebuilds the player list: one row per account in the room, kick buttons for a moderator.</summary>
    public void ResetPauseMenu() => Pause.Reset();
}
