namespace Tarn.Game;

/// <summary>
/// What the session manager needs of a world's game manager (the component on the object tagged
/// "Mechanics"): the world's game mode, and the way out to the main menu.
/// </summary>
public interface IWorldMechanics
{
    GameMode CurrentGameMode { get; }

    bool IsDestroyed { get; }

    /// <summary>Leaves the world: stops hosting or disconnects, ends the session object and loads the main menu.</summary>
    void ExitToMainMenu();
}
