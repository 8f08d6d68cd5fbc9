namespace Tarn.Game;

/// <summary>
/// What a host chooses for a round: the map's scene name, the game-mode option ("COLLECT",
/// "VERSUS" or "SANDBOX"), whole minutes of round time, custards, the room name and whether the
/// room is hidden from the room browser.
/// </summary>
public sealed record RoundChoice(string Map, string GameModeOption, int TimerMinutes, int Custards, string RoomName, bool Hidden = false)
{
    /// <summary>The game-mode options of the hosting screen, in the order it offers them.</summary>
    public static readonly IReadOnlyList<string> GameModeOptions = ["COLLECT", "VERSUS", "SANDBOX"];

    public const int MinTimerMinutes = 1;
    public const int MaxTimerMinutes = 30;
    public const int DefaultTimerMinutes = 5;
    public const int MinCustards = 1;
    public const int MaxCustards = 20;
    public const int DefaultCustards = 5;

    /// <summary>The six-field room data text this round is published with.</summary>
    public string DataText(string version) => RoomDescriptor.HostedRoomData(Map, version, GameModeOption, TimerMinutes, Custards, Hidden);
}
