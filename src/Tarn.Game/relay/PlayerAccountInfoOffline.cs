/*
 * Asks the relay once, at start, about the transport's current client id, and holds the answer
 * that SkeinTransport later delivers through SetPlayerInfoValues.
 */
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>The local player's own account, outside any room: the lobby reads its moderator right.</summary>
public sealed class PlayerAccountInfoOffline : Component, IPlayerAccountInfo
{
    public string playerName = string.Empty;
    public int groupID;
    public bool isModerator;

    public int playerClientID { get; set; }

    /// <summary>
    /// True defers this component to DeliverPlayerInfo's second pass, so a networked account with
    /// the same id is filled first and both get the answer.
    /// </summary>
    public bool IsOfflineAccount => true;

    public override void OnStart()
    {
        var transport = AccountLookup.Transport(World);
        if (transport is null)
        {
            return;
        }

        // Stored before asking, because the reply is matched to this component by this id.
        playerClientID = transport.clientID;
        transport.RequestPlayerInfo(playerClientID);
    }

    public void SetPlayerInfoValues(string newPlayerName, int newGroupID, bool newIsModerator)
    {
        playerName = newPlayerName;
        groupID = newGroupID;
        isModerator = newIsModerator;
        if (newIsModerator)
        {
            AccountLookup.MarkModerator(Owner);
        }
    }
}
