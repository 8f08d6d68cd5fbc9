namespace Tarn.Game;

/// <summary>A component that holds the account information of one relay client id.</summary>
public interface IPlayerAccountInfo
{
    /// <summary>The relay client id whose account this component describes; 0 until known.</summary>
    int playerClientID { get; }

    /// <summary>The lobby's component for the local player's own account, filled after the networked ones.</summary>
    bool IsOfflineAccount { get; }

    void SetPlayerInfoValues(string newPlayerName, int newGroupID, bool newIsModerator);
}
