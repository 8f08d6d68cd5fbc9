namespace Tarn.Game;

/// <summary>Keys of the preference store. Each hat also has a key named exactly like the hat (1 = unlocked).</summary>
public static class PreferenceKeys
{
    public const string Username = "Username";

    /// <summary>Where older versions of the game kept the password; read once to exchange it for a token, then deleted.</summary>
    public const string Password = "Password";

    /// <summary>The revocable log-in token the relay gave for "Username": what the game remembers in place of the password.</summary>
    public const string LoginToken = "LoginToken";

    public const string PlayerName = "PlayerName";

    public const string Hat = "HAT";

    public const string FurColorR = "FurColorR";

    public const string FurColorG = "FurColorG";

    public const string FurColorB = "FurColorB";

    public const string Map = "Map";

    public const string WorldName = "WorldName";

    public const string Location = "Location";

    public const string Gender = "Gender";

    public const string Backstory = "Backstory";

    public const string NewsId = "NEWSID";

    public const string HideSpeechBubbles = "HideSpeechBubbles";

    public const string HideChat = "HideChat";

    /// <summary>The hat every player has from the first run; its absence marks a first run.</summary>
    public const string SafetyHelmet = "SAFETY HELMET";

    public const string TopHat = "TOP HAT";

    public const string SoldierHelmet = "SOLDIER HELMET";

    /// <summary>The map a new player starts on.</summary>
    public const string DefaultMap = "Possessed School";
}
