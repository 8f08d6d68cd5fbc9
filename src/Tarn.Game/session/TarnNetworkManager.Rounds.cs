using Tarn.Protocol;

namespace Tarn.Game;

/// <summary>Hosting and joining the collect, versus and sandbox rooms that players choose in the room browser.</summary>
public sealed partial class TarnNetworkManager
{
    /// <summary>
    /// Hosts a round: publishes the room (name as typed, the six-field data text, 12 players) and
    /// orders the map's scene to be loaded. False when there is no relay transport.
    /// </summary>
    public bool HostRound(RoundChoice choice)
    {
        ArgumentNullException.ThrowIfNull(choice);
        if (SkeinTransport is not { } transport)
        {
            World.Log.Warning("The session object has no relay transport; the round is not hosted.");
            return false;
        }

        transport.maxServerPlayers = RoomDescriptor.HostedRoomPlayers;
        transport.serverName = choice.RoomName;
        transport.extraServerData = choice.DataText(version);
        _wasMember = false;
        _worldJoinPending = false;
        StartHost();
        ServerChangeScene(choice.Map);
        return true;
    }

    /// <summary>Joins a listed room as a member, stopping any client that runs first.</summary>
    public void JoinRound(Room room)
    {
        ArgumentNullException.ThrowIfNull(room);
        if (IsClient || IsServer)
        {
            StopClient();
        }

        if (SkeinTransport is { } transport)
        {
            transport.extraServerData = room.serverData ?? string.Empty;
        }

        _joiningRoomId = room.serverId;
        JoinedRoomName = room.serverName ?? string.Empty;
        World.Log.Info($"Joining room {room.serverId}.");
        StartClient(room.serverId);
    }

    /// <summary>The oldest room of a name (the relay lists the oldest first), names compared in normalisation form C; null when none has it.</summary>
    public static Room? FindRoomByName(IEnumerable<Room> rooms, string name) =>
        rooms.FirstOrDefault(room => RoomDescriptor.IsSameRoomName(room.serverName, name));
}
