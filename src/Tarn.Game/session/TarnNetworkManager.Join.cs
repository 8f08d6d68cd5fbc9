using Tarn.Engine;
using Tarn.Protocol;

namespace Tarn.Game;

/// <summary>Joining or hosting the room of an open world, and the network manager's notifications.</summary>
public sealed partial class TarnNetworkManager
{
    /// <summary>
    /// How long a program that was a member of a world room waits, after its own relay link came
    /// back (the relay restarted, say), for the room's host to publish the room again before it
    /// hosts the room itself. The host re-joins as soon as its relay link is back (at most one
    /// retry later), so it is usually found first.
    /// </summary>
    public const float MemberWaitForHostSeconds = 8f;

    /// <summary>The spread of that wait, so that several former members do not all host at once.</summary>
    public const float MemberWaitSpreadSeconds = 3f;

    /// <summary>
    /// The spread of the wait of a member whose host went while the member's own link stayed up:
    /// the relay closes a room whose host leaves or loses its link, so nobody is coming back to
    /// that room, and the first member at the end of its wait hosts the world. The others find its
    /// room meanwhile (a second room of the name is turned down, and its program joins the first).
    /// </summary>
    public const float HostGoneSpreadSeconds = 1.5f;

    /// <summary>Seconds between list requests while a former member waits for its host.</summary>
    public const float HostPollSeconds = 0.5f;

    private bool _wasMember;

    /// <summary>Set when this member's room ended while its relay link stayed up: its host is gone.</summary>
    private bool _hostGone;

    /// <summary>
    /// Set from the start of a join of an open world until that world is there: a relay link lost
    /// meanwhile (before the world scene took over the re-joining) joins again once the link is back.
    /// </summary>
    private bool _worldJoinPending;

    /// <summary>The name of the room this program last joined as a member (a world room or one of its overflow rooms).</summary>
    public string JoinedRoomName { get; private set; } = string.Empty;

    /// <summary>Joins or hosts the room of the named open world on the current map ("Map").</summary>
    public void JoinOpenWorld(bool useRandomDelay, string worldName)
    {
        if (requestingToJoin)
        {
            return;
        }

        requestingToJoin = true;
        _worldJoinPending = true;
        if (!useRandomDelay)
        {
            // A join the player asked for starts afresh: the last failure's message goes.
            _hostRefusals = 0;
            SessionNotice.Of(World).Dismiss();
        }

        _joinSequence = StartSequence(JoinSequence(useRandomDelay, worldName ?? string.Empty));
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
        var hostDeadline = World.Time.Time + (_hostGone
            ? World.Random.Range(0f, HostGoneSpreadSeconds)
            : MemberWaitForHostSeconds + World.Random.Range(0f, MemberWaitSpreadSeconds));
        _hostGone = false;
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

            yield return Wait.Seconds(MathF.Max(0.05f, MathF.Min(HostPollSeconds, (float)(hostDeadline - World.Time.Time))));
        }

        if (match is null)
        {
            var map = World.Preferences.GetString(PreferenceKeys.Map);
            transport.serverName = FreeWorldRoomName(transport.relayServerList, roomName);
            transport.maxServerPlayers = RoomDescriptor.WorldRoomPlayers;
            transport.extraServerData = RoomDescriptor.WorldRoomData(map, version);
            _wasMember = false;
            StartHost();
            ServerChangeScene(map);
        }
        else if (RoomDescriptor.Fields(match.serverData) is { Length: > RoomDescriptor.VersionField } fields && fields[RoomDescriptor.VersionField] != version)
        {
            requestingToJoin = false;
            FailJoin($"The world's room runs version {fields[RoomDescriptor.VersionField]}; this game is version {version}. Both must match.");
            yield break;
        }
        else
        {
            transport.extraServerData = match.serverData ?? string.Empty;
            _joiningRoomId = match.serverId;
            JoinedRoomName = match.serverName ?? string.Empty;
            StartClient(match.serverId);
            World.Log.Info($"Joining the world's room {match.serverId}.");
        }

        requestingToJoin = false;
    }

    /// <summary>
    /// The oldest open-world room of the world that has a free place: rooms named like the world
    /// room or like one of its overflow rooms ("#2", "#3", ...), names compared in normalisation
    /// form C, in list order (the relay lists the oldest first). Null when every one is full or
    /// there is none.
    /// </summary>
    public static Room? FindWorldRoom(IEnumerable<Room> rooms, string roomName)
    {
        foreach (var room in rooms)
        {
            if (WorldRoomNames.NumberOf(room.serverName, roomName) > 0 && WorldRoomNames.IsOpenWorldData(room.serverData) &&
                room.currentPlayers < room.maxPlayers)
            {
                return room;
            }
        }

        return null;
    }

    /// <summary>The name for a new room of the world: the world room name when no room has it, otherwise the lowest overflow number no room has.</summary>
    public static string FreeWorldRoomName(IEnumerable<Room> rooms, string roomName)
    {
        var taken = new HashSet<int>();
        foreach (var room in rooms)
        {
            if (WorldRoomNames.IsOpenWorldData(room.serverData))
            {
                taken.Add(WorldRoomNames.NumberOf(room.serverName, roomName));
            }
        }

        var number = 1;
        while (taken.Contains(number))
        {
            number++;
        }

        return WorldRoomNames.Numbered(roomName, number);
    }

    public override void OnServerStopped() => World.Log.Info("server stopped");

    public override void OnHostStopped() => World.Log.Info("Host stopped");

    public override void OnClientConnected()
    {
        World.Log.Info("Connected!");
        _joiningRoomId = null;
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
        if (preventOnDisconnect || HandleModeratedLeave() || HandleRefusedJoin())
        {
            return;
        }

        // A world the simple lobby opened stays: its watch connects again and opens the room anew.
        if (HasMechanics && mechanics!.CurrentGameMode != GameMode.OPEN_WORLD
            && !(mechanics.CurrentGameMode == GameMode.NONE && Owner.GetComponent<LobbyRelayWatch>() is not null))
        {
            mechanics.ExitToMainMenu();
        }

        // A room that ends while the relay link stays up was closed by the relay: its host left or
        // lost its link, and the room will not come back. With the link gone, the host may return.
        _hostGone = _wasMember && connectedToRelay;
        World.Log.Info(_hostGone ? "Client disconnected! The room's host has gone." : "Client disconnected!");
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
