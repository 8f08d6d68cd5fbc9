namespace Tarn.Game;

// The enum keeps the game's own name; the file says what it holds.
/// <summary>A timed event of the open world.</summary>
public enum OW_Event
{
    NONE = 0,
    GRIMBLE = 1,
    INVASION = 2,
    MILITARY = 3,
}
