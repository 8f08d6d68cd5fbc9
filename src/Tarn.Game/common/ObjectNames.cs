using System.Globalization;

namespace Tarn.Game;

/// <summary>Object names used as look-up keys across the game.</summary>
public static class ObjectNames
{
    public const string Mechanics = "MECHANICS";

    public const string ActorPrefix = "[ACTOR]";

    public const string PlayerPrefix = "[PLAYER]";

    public const string ActorsContainer = "[ACTORS]";

    public const string PlayersContainer = "[PLAYERS]";

    /// <summary>On-screen round messages.</summary>
    public const string Alert = "ALERT";

    /// <summary>The marker child that shows an account is a moderator.</summary>
    public const string IsModerator = "IsModerator";

    /// <summary>The parent of the custard spawn points in a world scene.</summary>
    public const string Custards = "Custards";

    public const string StartLocation = "STARTLOCATION";

    public static string Actor(uint networkId) => ActorPrefix + networkId.ToString(CultureInfo.InvariantCulture);

    public static string Player(uint networkId) => PlayerPrefix + networkId.ToString(CultureInfo.InvariantCulture);
}
