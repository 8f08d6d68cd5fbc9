namespace Tarn.Game;

/// <summary>What the session manager asks of the world game manager: the game mode and the exit to the menu.</summary>
public sealed partial class MainMechanics : IWorldMechanics
{
    public GameMode CurrentGameMode => gameMode;

    /// <summary>Leaves the world for the main menu; the steps are <see cref="WorldExit.ExitToMainMenu"/>.</summary>
    public void ExitToMainMenu() => WorldExit.ExitToMainMenu(World);
}
