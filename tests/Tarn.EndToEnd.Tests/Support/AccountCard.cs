/*
 * Component that keeps the name, group id and moderator flag passed to SetPlayerInfoValues for a
 * test to read; until that call the name is null, the id 0 and the flag false.
 */
using Tarn.Engine;
using Tarn.Game;

namespace Tarn.EndToEnd.Tests;

/// <summary>Receives the relay's account answer for one relay client id.</summary>
public sealed class AccountCard : Component, IPlayerAccountInfo
{
    public int playerClientID { get; set; }

    public bool IsOfflineAccount => false;

    public string? PlayerName { get; private set; }

    public int GroupId { get; private set; }

    public bool IsModerator { get; private set; }

    public void SetPlayerInfoValues(string newPlayerName, int newGroupID, bool newIsModerator)
    {
        PlayerName = newPlayerName;
        GroupId = newGroupID;
        IsModerator = newIsModerator;
    }
}
