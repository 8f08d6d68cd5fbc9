namespace Tarn.Engine;

/// <summary>What the game asks of the mouse cursor; the backend applies it after each frame.</summary>
public enum CursorLockMode
{
    /// <summary>The cursor moves freely and may leave the window.</summary>
    None,

    /// <summary>The cursor is held in the window and hidden; only its movement is reported.</summary>
    Locked,
}
