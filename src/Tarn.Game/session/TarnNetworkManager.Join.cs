using Tarn.Engine;
using Tarn.Protocol;

namespace Tarn.Game;

/// <summary>Joining or hosting the room of an open world, and the network manager's notifications.</summary>
public sealed partial class TarnNetworkManager
{
    /// <summary>
    /// How long a program that was a member of a world room waits, on an automatic re-join, for the
    /// room's host to publish the room again before it hosts the room itself. The host re-joins as
    /// soon as its relay link is back (at most one retry later), so it is usually found first.
    /// </summary>
    public const float MemberWaitForHostSeconds = 8f;

    /// <summary>The spread of that wait, so that several former members do not all host at once.</summary>
    public const float MemberWaitSpreadSeconds = 3f;

    /// <summary>Seconds between list requests while a former member waits for its host.</summary>
    public const float HostPollSeconds = 0.5f;

    private bool _wasMember;

    /// <summary>Joins or hosts the room of the named open world on the current map ("Map").</summary>
    public void JoinOpenWorld(bool useRandomDelay, string worldName)
    {
        if (requestingToJoin)
        {
            return;
        }

        requestingToJoin = true;
        StartSequence(JoinSequence(useRandomDelay, worldName ?? string.Empty));
    }

    private IEnumerator<Wait?> JoinSequence(bool useRandomDelay, string worldName)
    {
        World.Preferences.SetString(PreferenceKeys.WorldName, worldName);
        PlayOverlay(ConnectingClip);
        yield return Wait.EndOfFrame;
        if (useRandomDelay)
        {
            yield return Wait.Seconds(World.Random.Range(0f, RandomDelaySeconds));
        }

        var transport = SkeinTransport;
        if (transport is null)
        {
            World.Log.Warning("The session object has no relay transport; the world is not joined.");
            requestingToJoin = false;
            yield break;
        }

        // A former member that re-joins gives its host time to come back before hosting itself.
        var waitForHost = useRandomDelay && _wasMember;
        var hostDeadline = World.Time.Time + MemberWaitForHostSeconds + World.Random.Range(0f, MemberWaitSpreadSeconds);
        var roomName = RoomDescriptor.WorldRoomName(worldName, World.Preferences.GetString(PreferenceKeys.Map));
        Room? match;
        while (true)
        {
            // The list needs an authenticated relay link; a link that goes meanwhile ends the join,
            // and the re-join after the next list starts it again.
            yield return Wait.Until(() => transport.IsAuthenticated() || !connectedToRelay);
            if (!transport.IsAuthenticated())
            {
                World.Log.Warning("Not connected to the relay; the world is not joined.");
                requestingToJoin = false;
                yield break;
            }

            serverListReady = false;
            transport.RequestServerList(SkeinRegions.Any);
            yield return Wait.Until(() => serverListReady || !connectedToRelay);
            if (!serverListReady)
            {
                World.Log.Warning("The relay link went before the server list came; the world is not joined.");
                requestingToJoin = false;
                yield break;
            }

            match = FindWorldRoom(transport.relayServerList, roomName);
            if (match is not null || !waitForHost || World.Time.Time >= hostDeadline)
            {
                break;
            }

            yield return Wait.Seconds(HostPollSeconds);
        }

        if (match is null)
        {
            var map = World.Preferences.GetString(PreferenceKeys.Map);
            transport.serverName = roomName;
            transport.maxServerPlayers = RoomDescriptor.WorldRoomPlayers;
            transport.extraServerData = RoomDescriptor.WorldRoomData(map, version);
            _wasMember = false;
            StartHost();
            ServerChangeScene(map);
        }
        else
        {
            transport.extraServerData = match.serverData ?? string.Empty;
            StartClient(match.serverId);
            World.Log.Info(match.serverId);
        }

        requestingToJoin = false;
    }

    /// <summary>The last room of the list named like the world room, names compared in normalisation form C.</summary>
    public static Room? FindWorldRoom(IEnumerable<Room> rooms, string roomName)
    {
        Room? match = null;
        foreach (var room in rooms)
        {
            if (RoomDescriptor.IsSameRoomName(room.serverName, roomName))
            {
                match = room;
            }
        }

        return match;
    }

    public override void OnServerStopped() => World.Log.Info("server stopped");

    public override void OnHostStopped() => World.Log.Info("Host stopped");

    public override void OnClientConnected()
    {
        World.Log.Info("Connected!");
        if (!IsServer)
        {
            _wasMember = true;
        }
    }

    public override void OnClientStarted()
    {
        World.Log.Info("Starting client");
        PlayOverlay(ConnectingClip);
    }

    public override void OnClientDisconnected()
    {
        if (preventOnDisconnect)
        {
            return;
        }

        if (HasMechanics && mechanics!.CurrentGameMode != GameMode.OPEN_WORLD)
        {
            mechanics.ExitToMainMenu();
        }

        World.Log.Info("Client disconnected!");
        RequestServerList();
        PlayOverlay(ConnectingClip);
    }

    public override void OnClientSceneChanged()
    {
        World.Log.Info("New scene! Do all requests here for syncing...");
        if (teleportToAnotherLocation)
        {
            World.Destroy(World.FindWithTag(Tags.Player));
        }

        teleportToAnotherLocation = false;
        PlayOverlay(ConnectingFadeClip);
        World.FindWithTag(Tags.Player)?.GetComponent<PlayerController>()?.actorParent?.CreateActorObject();
    }
}
