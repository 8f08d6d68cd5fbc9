namespace Tarn.Game;

/// <summary>Object tags that components look one another up by.</summary>
public static class Tags
{
    /// <summary>The session object, which survives scene loads.</summary>
    public const string NetworkManager = "NetworkManager";

    /// <summary>The world game manager's object (named <see cref="ObjectNames.Mechanics"/>).</summary>
    public const string Mechanics = "Mechanics";

    /// <summary>The local player object.</summary>
    public const string Player = "Player";

    /// <summary>The local connection's player object.</summary>
    public const string PlayerData = "PlayerData";

    /// <summary>Other connections' player objects.</summary>
    public const string OtherPlayerData = "OtherPlayerData";

    /// <summary>Present while a full-screen menu is open; gameplay input and chat are ignored then.</summary>
    public const string Menu = "Menu";

    public const string Custard = "Custard";

    public const string Hat = "Hat";

    public const string FastTravel = "FastTravel";

    public const string SceneLight = "SceneLight";

    public const string AI = "AI";

    public const string Ally = "Ally";

    public const string Enemy = "Enemy";
}
