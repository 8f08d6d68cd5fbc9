namespace Tarn.Game;

/// <summary>The fixed values of the game's identifiers.</summary>
public static class Ids
{
    /// <summary>Team id of the allies; every other team id is an enemy.</summary>
    public const int AllyTeam = 1;

    /// <summary>Team id of an actor whose team is not yet set.</summary>
    public const int NoTeam = -1;

    /// <summary>Character id of an actor that has no character yet.</summary>
    public const int NoCharacter = -1;

    /// <summary>The player character: the only one that wears hats and a fur colour and collects custards.</summary>
    public const int PlayerCharacter = 0;

    /// <summary>Equipment id when nothing is held.</summary>
    public const int NoEquipment = -1;

    /// <summary>Relay client id before the relay has given one.</summary>
    public const int NoRelayClient = 0;

    /// <summary>Connection id of the host's own connection.</summary>
    public const int HostConnection = 0;

    /// <summary>The tag an actor of the team carries.</summary>
    public static string TeamTag(int teamId) => teamId == AllyTeam ? Tags.Ally : Tags.Enemy;
}
