/*
 * Manages the life of rooms: creating, joining, updating, leaving, kicking and closing them, and
 * publishing the list of public ones. Membership is held on both sides, in the room's Members or
 * Host and in the connection's Room, and the methods here change the two together. Departures end
 * in RemoveMember for a member or CloseRoom for a host. Changes that can affect the list set
 * _roomListChanged, and PublishRoomList clears it and replaces the snapshot in _publicRooms.
 */
using System.Security.Cryptography;
using Tarn.Protocol;

namespace Tarn.Relay;

public sealed partial class RelayServer
{
    // Letters and digits without the look-alikes 0/O, 1/l/I: ids are read aloud and typed.
    private const string RoomIdAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnopqrstuvwxyz23456789";

    /// <summary>
    /// Source of RelayRoom.Serial. It is raised before use, so the first room gets 1, and a higher
    /// serial means a younger room.
    /// </summary>
    private long _roomsCreated;

    private void HandleCreateRoom(RelayConnection connection, in CreateRoomMessage message)
    {
        if (connection.Room is not null)
        {
            RelayLog.Ignored(_logger, connection, (byte)OpCodes.CreateRoom, "already hosting or in a room");
            return;
        }

        // Zero or less turns the limit off. With 6 rooms a minute the bucket refills at 6 / 60 =
        // 0.1 a second and holds 6; the double keeps that fraction. The token is taken before the
        // name check below, so a creation refused there counts too.
        double perMinute = _options.RoomsPerMinute;
        if (perMinute > 0 && !connection.RoomCreations.TryTake(1, perMinute / 60, perMinute, _time.GetTimestamp(), _time.TimestampFrequency))
        {
            Drop(connection, $"it created more than {_options.RoomsPerMinute} rooms a minute");
            return;
        }

        string name = message.RoomName ?? string.Empty;
        string lobby = message.LobbyName ?? string.Empty;
        if (message.IsPublic && WorldRoomNames.IsOpenWorldData(message.RoomData) && FindOpenWorldRoom(name, lobby, except: null) is not null)
        {
            // One public room per open-world name: otherwise anyone could open a second room of a
            // world and draw its players in. The host hears ServerLeft before any RoomCreated.
            RelayLog.RoomRefused(_logger, connection, new LogText(name), "an open-world room of that name is already open");
            SendSignal(connection, OpCodes.ServerLeft);
            return;
        }

        var room = new RelayRoom(NewRoomId(), connection, ++_roomsCreated)
        {
            Name = name,
            Data = message.RoomData ?? string.Empty,
            IsPublic = message.IsPublic,
            MaxPlayers = ClampRoomSize(message.MaxPlayers),
            LobbyName = lobby,
            HostDirectCapable = message.DirectCapable,
            HostLocalAddress = message.HostLocalAddress,
            UseNatPunch = message.UseNatPunch,
            DirectPort = message.DirectPort,
        };
        // The room table and the host's Room must both be set: the first lets others find the
        // room, the second makes IsHost true.
        _rooms.Add(room.Id, room);
        connection.Room = room;
        _roomListChanged = true;
        RelayLog.RoomCreated(_logger, connection, room.Id, new LogText(room.LobbyName));
        Send(connection, new RoomCreatedMessage(room.Id));
    }

    private void HandleJoin(RelayConnection connection, in JoinServerMessage message)
    {
        if (connection.Room is not null)
        {
            RelayLog.Ignored(_logger, connection, (byte)OpCodes.JoinServer, "already hosting or in a room");
            return;
        }

        // The client has no message for a refused join; ServerLeft ends its attempt.
        if (message.RoomId is null || !_rooms.TryGetValue(message.RoomId, out RelayRoom? room))
        {
            RelayLog.JoinRefused(_logger, connection, new LogText(message.RoomId), "no such room");
            SendSignal(connection, OpCodes.ServerLeft);
            return;
        }

        // The host counts as a player, so a room with MaxPlayers 4 is full at three members.
        if (room.IsFull)
        {
            RelayLog.JoinRefused(_logger, connection, new LogText(room.Id), "the room is full");
            SendSignal(connection, OpCodes.ServerLeft);
            return;
        }

        connection.DirectCapable = message.DirectCapable;
        connection.LocalAddress = message.LocalAddress;
        room.Members.Add(connection);
        connection.Room = room;
        _roomListChanged = true;
        RelayLog.Joined(_logger, connection, room.Id);

        // A direct connection is never offered yet: every member goes through the relay.
        Send(connection, new ServerJoinedMessage(connection.ClientId));
        // The host gets the member's client id, which it must then name as the target for Forward
        // to deliver its data to that member.
        Send(room.Host, new ServerJoinedMessage(connection.ClientId));
    }

    private void HandleLeave(RelayConnection connection)
    {
        if (connection.Room is null)
        {
            RelayLog.Ignored(_logger, connection, (byte)OpCodes.LeaveRoom, "not in a room");
            return;
        }

        LeaveRoom(connection, connection.IsHost ? "its host closed it" : "it left");
    }

    private void HandleKick(RelayConnection connection, int memberId)
    {
        if (!connection.IsHost)
        {
            RelayLog.Ignored(_logger, connection, (byte)OpCodes.KickPlayer, "only a host kicks");
            return;
        }

        // IsHost is true only when Room is set, so this cannot be null.
        RelayRoom room = connection.Room!;
        if (FindMember(room, memberId) is not { } member)
        {
            RelayLog.Ignored(_logger, connection, (byte)OpCodes.KickPlayer, "no such member");
            return;
        }

        RemoveMember(room, member, tellMember: true, "kicked by its host");
    }

    private void HandleUpdateRoomData(RelayConnection connection, in UpdateRoomDataMessage message)
    {
        if (!connection.IsHost)
        {
            RelayLog.Ignored(_logger, connection, (byte)OpCodes.UpdateRoomData, "only a host updates its room");
            return;
        }

        RelayRoom room = connection.Room!;
        // The name, data and visibility are worked out as they would be after the update, and
        // checked before anything is stored. A refused update therefore changes nothing, not even
        // the size. Fields the message leaves out keep their present values.
        string name = message.ChangesRoomName ? message.RoomName ?? string.Empty : room.Name;
        string data = message.ChangesRoomData ? message.RoomData ?? string.Empty : room.Data;
        bool isPublic = message.IsPublic ?? room.IsPublic;
        // The room itself is excepted; otherwise a public open-world room would clash with its own
        // name on each update.
        if (isPublic && WorldRoomNames.IsOpenWorldData(data) && FindOpenWorldRoom(name, room.LobbyName, except: room) is not null)
        {
            RelayLog.Ignored(_logger, connection, (byte)OpCodes.UpdateRoomData, "an open-world room of that name is already open");
            return;
        }

        if (message.ChangesRoomName)
        {
            room.Name = message.RoomName ?? string.Empty;
        }

        if (message.ChangesRoomData)
        {
            room.Data = message.RoomData ?? string.Empty;
        }

        room.IsPublic = isPublic;

        // A smaller size keeps the members already in; it only turns newcomers away.
        if (message.MaxPlayers is int maxPlayers)
        {
            room.MaxPlayers = ClampRoomSize(maxPlayers);
        }

        _roomListChanged = true;
    }

    private void HandlePlayerInfo(RelayConnection connection, int clientId)
    {
        if (_clients.TryGetValue(clientId, out RelayConnection? subject) && subject.Account is { } account)
        {
            Send(connection, new GetPlayerInfoMessage(clientId, account.Name, account.GroupId, account.IsModerator));
        }
        else
        {
            RelayLog.Ignored(_logger, connection, (byte)OpCodes.RequestPlayerInfo, "no such client");
        }
    }

    /// <summary>Takes a connection out of its room: a host's room closes, a member's host is told.</summary>
    private void LeaveRoom(RelayConnection connection, string reason)
    {
        if (connection.Room is not { } room)
        {
            return;
        }

        if (connection.IsHost)
        {
            CloseRoom(room, reason);
        }
        else
        {
            RemoveMember(room, connection, tellMember: false, reason);
        }
    }

    /// <summary>
    /// Unlinks the member on both sides, then tells the host. The member itself is told only when
    /// someone else removed it, since one that leaves already knows.
    /// </summary>
    private void RemoveMember(RelayRoom room, RelayConnection member, bool tellMember, string reason)
    {
        room.Members.Remove(member);
        member.Room = null;
        _roomListChanged = true;
        RelayLog.Left(_logger, member, room.Id, reason);
        if (tellMember)
        {
            SendSignal(member, OpCodes.ServerLeft);
        }

        Send(room.Host, new PlayerDisconnectedMessage(member.ClientId));
    }

    /// <summary>
    /// Unlinks the host and the members and sends ServerLeft to the members only; the host gets no
    /// message from here. Members is cleared after the loop because changing a list while it is
    /// enumerated throws.
    /// </summary>
    private void CloseRoom(RelayRoom room, string reason)
    {
        _rooms.Remove(room.Id);
        room.Host.Room = null;
        foreach (RelayConnection member in room.Members)
        {
            member.Room = null;
            SendSignal(member, OpCodes.ServerLeft);
        }

        room.Members.Clear();
        _roomListChanged = true;
        RelayLog.RoomClosed(_logger, room.Id, reason);
    }

    /// <summary>
    /// Gives null for an unknown id, a client in another room, or the host itself, so a host cannot
    /// kick itself.
    /// </summary>
    private RelayConnection? FindMember(RelayRoom room, int clientId) =>
        _clients.TryGetValue(clientId, out RelayConnection? member) && ReferenceEquals(member.Room, room) && !member.IsHost ? member : null;

    /// <summary>The public open-world room of that name in that lobby, other than <paramref name="except"/>, or null.</summary>
    private RelayRoom? FindOpenWorldRoom(string name, string lobby, RelayRoom? except)
    {
        foreach (RelayRoom room in _rooms.Values)
        {
            if (room != except && room.IsPublic && string.Equals(room.LobbyName, lobby, StringComparison.Ordinal) &&
                WorldRoomNames.IsOpenWorldData(room.Data) && WorldRoomNames.SameName(room.Name, name))
            {
                return room;
            }
        }

        return null;
    }

    /// <summary>
    /// Brings the client's number into range: with a cap of 16, 0 becomes 1 and 40 becomes 16. The
    /// inner Max keeps the upper bound at 1 or more, because Math.Clamp throws when the maximum is
    /// below the minimum.
    /// </summary>
    private int ClampRoomSize(int maxPlayers) => Math.Clamp(maxPlayers, 1, Math.Max(1, _options.MaxPlayersPerRoom));

    /// <summary>A random id that no open room has: knowing it is what lets a player join a private room.</summary>
    private string NewRoomId()
    {
        while (true)
        {
            // The id guards private rooms, so it comes from the cryptographic generator and has at
            // least 16 characters even if the options ask for fewer. With 57 characters to draw
            // from, 16 give about 93 bits.
            string id = RandomNumberGenerator.GetString(RoomIdAlphabet, Math.Max(16, _options.RoomIdLength));
            if (!_rooms.ContainsKey(id))
            {
                return id;
            }
        }
    }

    /// <summary>
    /// Rebuilds the list from scratch, grouped by lobby. A lobby without a public room has no entry
    /// at all, so a reader must expect a missing key.
    /// </summary>
    private void PublishRoomList()
    {
        _roomListChanged = false;
        var byLobby = new Dictionary<string, List<Room>>(StringComparer.Ordinal);

        // Oldest first: the game joins the oldest room of a world that has a free place.
        foreach (RelayRoom room in _rooms.Values.OrderBy(room => room.Serial))
        {
            if (!room.IsPublic)
            {
                continue;
            }

            if (!byLobby.TryGetValue(room.LobbyName, out List<Room>? rooms))
            {
                rooms = [];
                byLobby.Add(room.LobbyName, rooms);
            }

            rooms.Add(room.ToRecord(_options.Address));
        }

        // The records and arrays are new copies, so later changes to a room do not show in a
        // published snapshot. The volatile write swaps in the finished dictionary as a whole, so a
        // reader on another thread sees either the old list or the new one.
        IReadOnlyDictionary<string, Room[]> snapshot = byLobby.ToDictionary(entry => entry.Key, entry => entry.Value.ToArray(), StringComparer.Ordinal);
        Volatile.Write(ref _publicRooms, snapshot);
    }
}
