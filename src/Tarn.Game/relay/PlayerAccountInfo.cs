using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game;

/// <summary>
/// The account behind one player's connection. Only the relay client id travels between peers;
/// each peer asks the relay itself for the name, group and moderator right of that id.
/// Lives on each player's per-connection object.
/// </summary>
public sealed class PlayerAccountInfo : NetworkComponent, IPlayerAccountInfo
{
    public string playerName = string.Empty;
    public int groupID;
    public bool isModerator;

    private SyncField<int> _playerClientID = null!;

    /// <summary>The player's relay client id; 0 until the host has set it.</summary>
    public int playerClientID
    {
        get => _playerClientID?.Value ?? 0;
        set => _playerClientID.Value = value;
    }

    public bool IsOfflineAccount => false;

    public override void OnCreate() => _playerClientID = Sync(0, SetPlayerData);

    /// <summary>On the host: the id is its own relay client id, or the one the relay gave the owning member.</summary>
    public override void OnStartServer()
    {
        var transport = AccountLookup.Transport(World);
        if (transport is null || NetworkObject is not { } networkObject)
        {
            return;
        }

        var connectionId = networkObject.OwnerConnectionId;
        if (connectionId == Ids.HostConnection)
        {
            playerClientID = transport.clientID;
        }
        else if (transport.TryGetRelayClientId(connectionId, out var relayClientId))
        {
            playerClientID = relayClientId;
        }
    }

    /// <summary>Change handler of the id: a peer asks the relay once, when the id first arrives.</summary>
    public void SetPlayerData(int oldClientID, int clientID)
    {
        if (oldClientID == 0 && playerName.Length == 0)
        {
            AccountLookup.Transport(World)?.RequestPlayerInfo(clientID);
        }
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
