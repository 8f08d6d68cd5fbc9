using System.Globalization;
using System.Text;
using Tarn.Protocol;

namespace Tarn.Game;

/// <summary>
/// What a host publishes with its room: the room name and the "|"-separated room data text
/// (map, version, game-mode code, and from the hosting screen also timer, custards and hidden).
/// Every writer and reader of these texts goes through here.
/// </summary>
public static class RoomDescriptor
{
    public const char Separator = '|';
    public const int MapField = 0;
    public const int VersionField = 1;
    public const int GameModeField = 2;
    public const int TimerField = 3;
    public const int CustardsField = 4;
    public const int HiddenField = 5;

    /// <summary>Player limit of a world room.</summary>
    public const int WorldRoomPlayers = 100;

    /// <summary>Player limit of a room hosted from the room browser.</summary>
    public const int HostedRoomPlayers = 12;

    /// <summary>The round length, in seconds, of a room whose data text has no timer field.</summary>
    public const float DefaultRoundSeconds = 300f;

    /// <summary>A world room is named by the world's name, "_" and the map's scene name.</summary>
    public static string WorldRoomName(string worldName, string mapName) => worldName + "_" + mapName;

    /// <summary>Whether a listed room is the room of this world (names compared after normalisation form C).</summary>
    public static bool IsSameRoomName(string? listed, string wanted) =>
        listed is not null && string.Equals(listed.Normalize(NormalizationForm.FormC), wanted.Normalize(NormalizationForm.FormC), StringComparison.Ordinal);

    public static string WorldRoomData(string map, string version) => map + "|" + version + "|1";

    public static string SimpleLobbyRoomData(string map, string version) => map + "|" + version + "|0";

    /// <summary>The six-field data text of a room hosted from the room browser.</summary>
    public static string HostedRoomData(string map, string version, string gameModeOption, float timerMinutes, float custards, bool hidden) =>
        string.Join(
            Separator,
            map,
            version,
            GameModeCodeForOption(gameModeOption),
            timerMinutes.ToString(CultureInfo.InvariantCulture),
            custards.ToString(CultureInfo.InvariantCulture),
            hidden ? "True" : "False");

    /// <summary>The code written for the hosting screen's game-mode option: VERSUS 3, SANDBOX 4, anything else 2.</summary>
    public static string GameModeCodeForOption(string optionText) => optionText switch
    {
        "VERSUS" => "3",
        "SANDBOX" => "4",
        _ => "2",
    };

    /// <summary>The fields of a data text, split on every "|", empty fields kept.</summary>
    public static string[] Fields(string? data) => (data ?? string.Empty).Split(Separator);

    /// <summary>The label shown for a game-mode code.</summary>
    public static string GameModeLabel(string code) => code switch
    {
        "1" => "Open World",
        "2" => "Collect",
        "3" => "Versus",
        "4" => "Sandbox",
        _ => "None",
    };

    /// <summary>"current/max", as both room lists show it.</summary>
    public static string PlayerCountText(Room room) =>
        room.currentPlayers.ToString(CultureInfo.InvariantCulture) + "/" + room.maxPlayers.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether the room browser lists a room, for this program's version and its list of maps.</summary>
    public static bool IsListedInRoomBrowser(Room room, string version, IEnumerable<string> mapSceneNames)
    {
        var fields = Fields(room.serverData);
        if (fields.Length < 3 || fields[VersionField] != version)
        {
            return false;
        }

        var map = fields[MapField];
        if (!mapSceneNames.Any(m => string.Equals(m, map, StringComparison.OrdinalIgnoreCase)))
        {
            return false;
        }

        if (fields[GameModeField] is not ("2" or "3" or "4"))
        {
            return false;
        }

        if (fields.Length >= 6 && fields[HiddenField].ToUpperInvariant().Contains("TRUE", StringComparison.Ordinal))
        {
            return false;
        }

        return room.maxPlayers <= HostedRoomPlayers && room.currentPlayers != 0;
    }

    /// <summary>Whether the simple lobby lists a room: its version field equals the lobby's.</summary>
    public static bool IsListedInSimpleLobby(Room room, string version)
    {
        var fields = Fields(room.serverData);
        return fields.Length > VersionField && fields[VersionField] == version;
    }

    /// <summary>
    /// What the host's scene state takes from its own data text: the round timer in seconds, the
    /// custard count and the game mode; each null when the text does not give it.
    /// </summary>
    public static RoomSettings ReadSettings(string? data)
    {
        var fields = Fields(data);
        if (fields.Length < 3)
        {
            return new RoomSettings(null, null, null);
        }

        float timer;
        int? custards = null;
        if (fields.Length == 3)
        {
            timer = DefaultRoundSeconds;
        }
        else
        {
            var minutes = ParseInt(fields[TimerField]) ?? 0;
            timer = minutes * 60f;
            if (fields.Length > CustardsField)
            {
                custards = ParseInt(fields[CustardsField]);
            }
        }

        GameMode? mode = ParseInt(fields[GameModeField]) is { } code ? (GameMode)code : null;
        return new RoomSettings(timer, custards, mode);
    }

    private static int? ParseInt(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : null;
}
