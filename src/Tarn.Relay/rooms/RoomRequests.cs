using Microsoft.Extensions.Logging;
using Tarn.Protocol;

namespace Tarn.Relay;

/// <summary>
/// The room requests of admitted clients: hosting, joining, leaving, a host's kicks and room
/// updates, and player info; and what follows when a member or a room goes. Runs on the relay loop.
/// </summary>
internal sealed class RoomRequests
{
    private readonly IRelayActions _relay;
    private readonly RoomTable _rooms;
    private readonly ClientDirectory _clients;
    private readonly NatRegistry _nat;
    private readonly RelayServerOptions _options;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;

    public RoomRequests(IRelayActions relay, RoomTable rooms, ClientDirectory clients, NatRegistry nat, RelayServerOptions options, TimeProvider time, ILogger logger)
    {
        _relay = relay;
        _rooms = rooms;
        _clients = clients;
        _nat = nat;
        _options = options;
        _time = time;
        _logger = logger;
    }

    public void HandleCreateRoom(RelayConnection connection, in CreateRoomMessage message)
    {
        if (connection.Room is not null)
        {
            RelayLog.Ignored(_logger, connection, (byte)OpCodes.CreateRoom, "already hosting or in a room");
            return;
        }

        double perMinute = _options.RoomsPerMinute;
        if (perMinute > 0 && !connection.RoomCreations.TryTake(1, perMinute / 60, perMinute, _time.GetTimestamp(), _time.TimestampFrequency))
        {
            _relay.Drop(connection, $"it created more than {_options.RoomsPerMinute} rooms a minute");
            return;
        }

        string name = message.RoomName ?? string.Empty;
        string lobby = message.LobbyName ?? string.Empty;
        if (message.IsPublic && WorldRoomNames.IsOpenWorldData(message.RoomData) && _rooms.FindOpenWorldRoom(name, lobby, except: null) is not null)
        {
            // One public room per open-world name: otherwise anyone could open a second room of a
            // world and draw its players in. The host hears ServerLeft before any RoomCreated.
            RelayLog.RoomRefused(_logger, connection, new LogText(name), "an open-world room of that name is already open");
            _relay.SendSignal(connection, OpCodes.ServerLeft);
            return;
        }

        RelayRoom room = _rooms.Open(connection);
        room.Name = name;
        room.Data = message.RoomData ?? string.Empty;
        room.IsPublic = message.IsPublic;
        room.MaxPlayers = ClampRoomSize(message.MaxPlayers);
        room.LobbyName = lobby;
        room.HostDirectCapable = message.DirectCapable;
        room.HostLocalAddress = message.HostLocalAddress;
        room.UseNatPunch = message.UseNatPunch;
        room.DirectPort = message.DirectPort;
        connection.Room = room;
        RelayLog.RoomCreated(_logger, connection, room.Id, new LogText(room.LobbyName));
        _relay.Send(connection, new RoomCreatedMessage(room.Id));
    }

    public void HandleJoin(RelayConnection connection, in JoinServerMessage message)
    {
        if (connection.DirectPending && connection.Room is { } offered && !message.DirectCapable &&
            string.Equals(message.RoomId, offered.Id, StringComparison.Ordinal))
        {
            // The short join after a failed direct attempt: the member stays and plays through the relay.
            connection.DirectPending = false;
            _relay.Send(connection, new ServerJoinedMessage(connection.ClientId));
            _relay.Send(offered.Host, new ServerJoinedMessage(connection.ClientId));
            return;
        }

        if (connection.Room is not null)
        {
            RelayLog.Ignored(_logger, connection, (byte)OpCodes.JoinServer, "already hosting or in a room");
            return;
        }

        // The client has no message for a refused join; ServerLeft ends its attempt.
        if (message.RoomId is null || !_rooms.TryGet(message.RoomId, out RelayRoom? room))
        {
            RelayLog.JoinRefused(_logger, connection, new LogText(message.RoomId), "no such room");
            _relay.SendSignal(connection, OpCodes.ServerLeft);
            return;
        }

        if (room.IsFull)
        {
            RelayLog.JoinRefused(_logger, connection, new LogText(room.Id), "the room is full");
            _relay.SendSignal(connection, OpCodes.ServerLeft);
            return;
        }

        connection.DirectCapable = message.DirectCapable;
        connection.LocalAddress = message.LocalAddress;
        room.Members.Add(connection);
        connection.Room = room;
        _rooms.Changed();
        RelayLog.Joined(_logger, connection, room.Id);

        // The member counts in the room either way, so the room's size holds on the direct path too.
        if (_nat.TryOfferDirect(room, connection))
        {
            connection.DirectPending = true;
            RelayLog.DirectOffered(_logger, connection, room.Id);
            return;
        }

        _relay.Send(connection, new ServerJoinedMessage(connection.ClientId));
        _relay.Send(room.Host, new ServerJoinedMessage(connection.ClientId));
    }

    public void HandleLeave(RelayConnection connection)
    {
        if (connection.Room is null)
        {
            RelayLog.Ignored(_logger, connection, (byte)OpCodes.LeaveRoom, "not in a room");
            return;
        }

        LeaveRoom(connection, connection.IsHost ? "its host closed it" : "it left");
    }

    public void HandleKick(RelayConnection connection, int memberId)
    {
        if (!connection.IsHost)
        {
            _relay.Refuse(connection, "kick", "only a host kicks");
            return;
        }

        RelayRoom room = connection.Room!;
        if (_clients.MemberOf(room, memberId) is not { } member)
        {
            RelayLog.Ignored(_logger, connection, (byte)OpCodes.KickPlayer, "no such member");
            return;
        }

        RemoveMember(room, member, tellMember: true, "kicked by its host");
    }

    public void HandleUpdateRoomData(RelayConnection connection, in UpdateRoomDataMessage message)
    {
        if (!connection.IsHost)
        {
            _relay.Refuse(connection, "room update", "only a host updates its room");
            return;
        }

        RelayRoom room = connection.Room!;
        string name = message.ChangesRoomName ? message.RoomName ?? string.Empty : room.Name;
        string data = message.ChangesRoomData ? message.RoomData ?? string.Empty : room.Data;
        bool isPublic = message.IsPublic ?? room.IsPublic;
        if (isPublic && WorldRoomNames.IsOpenWorldData(data) && _rooms.FindOpenWorldRoom(name, room.LobbyName, except: room) is not null)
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

        _rooms.Changed();
    }

    /// <summary>
    /// Answers about the asker itself and the players of its own room, host included; the relay's
    /// other clients are none of its business.
    /// </summary>
    public void HandlePlayerInfo(RelayConnection connection, int clientId)
    {
        if (!_clients.TryGet(clientId, out RelayConnection? subject) || subject.Account is not { } account ||
            !(ReferenceEquals(subject, connection) || (connection.Room is { } room && ReferenceEquals(subject.Room, room))))
        {
            _relay.Refuse(connection, "player info", "that client is not in its room");
            return;
        }

        _relay.Send(connection, new GetPlayerInfoMessage(clientId, account.Name, account.GroupId, account.IsModerator));
    }

    /// <summary>Takes a connection out of its room: a host's room closes, a member's host is told.</summary>
    public void LeaveRoom(RelayConnection connection, string reason)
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

    public void RemoveMember(RelayRoom room, RelayConnection member, bool tellMember, string reason, RoomEndReason endReason = RoomEndReason.None)
    {
        member.DirectPending = false;
        room.Members.Remove(member);
        member.Room = null;
        _rooms.Changed();
        RelayLog.Left(_logger, member, room.Id, reason);
        if (tellMember)
        {
            _relay.Send(member, new ServerLeftMessage(endReason));
        }

        _relay.Send(room.Host, new PlayerDisconnectedMessage(member.ClientId));
    }

    /// <summary>
    /// Ends a room; its members are told with ServerLeft. A room ended by a moderator tells its
    /// host too, with the reason (a host hears ServerLeft for an open room only then), and its
    /// members with <see cref="RoomEndReason.ClosedByModerator"/>, so that nobody opens it again.
    /// </summary>
    public void CloseRoom(RelayRoom room, string reason, RoomEndReason hostReason = RoomEndReason.None)
    {
        _rooms.Remove(room);
        room.Host.Room = null;
        if (hostReason != RoomEndReason.None)
        {
            _relay.Send(room.Host, new ServerLeftMessage(hostReason));
        }

        var memberReason = hostReason == RoomEndReason.None ? RoomEndReason.None : RoomEndReason.ClosedByModerator;
        foreach (RelayConnection member in room.Members)
        {
            member.Room = null;
            member.DirectPending = false;
            _relay.Send(member, new ServerLeftMessage(memberReason));
        }

        room.Members.Clear();
        _rooms.Changed();
        RelayLog.RoomClosed(_logger, room.Id, reason);
    }

    private int ClampRoomSize(int maxPlayers) => Math.Clamp(maxPlayers, 1, Math.Max(1, _options.MaxPlayersPerRoom));
}
