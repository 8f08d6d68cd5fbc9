/*
 * Handles moderator requests in a fixed order: check the sender's account, look up the target, log
 * the action, then let the room requests carry it out. A sender without the right goes to the
 * relay's refusal path, while a moderator who names a missing target is only logged. Both handlers
 * read the client directory or room table, and the directory belongs to the relay loop, so calls
 * must come from there.
 */
using Microsoft.Extensions.Logging;
using Tarn.Protocol;

namespace Tarn.Relay;

/// <summary>
/// The two requests only moderator accounts may make: closing any room, and removing any client
/// from its room. Anyone else is refused, and counted like any other request it may not make.
/// </summary>
internal sealed class ModerationRequests
{
    private readonly IRelayActions _relay;
    private readonly RoomTable _rooms;
    private readonly ClientDirectory _clients;
    private readonly RoomRequests _roomRequests;
    private readonly ILogger _logger;

    public ModerationRequests(IRelayActions relay, RoomTable rooms, ClientDirectory clients, RoomRequests roomRequests, ILogger logger)
    {
        _relay = relay;
        _rooms = rooms;
        _clients = clients;
        _roomRequests = roomRequests;
        _logger = logger;
    }

    /// <summary>
    /// Not a plain test: a false answer has already counted a refusal, which may drop the
    /// connection, so callers must return at once. A connection with no account yet also fails.
    /// </summary>
    private bool IsModerator(RelayConnection connection, string request)
    {
        if (connection.Account?.IsModerator == true)
        {
            return true;
        }

        _relay.Refuse(connection, request, "it is no moderator", unlogged => RelayLog.ModerationRefused(_logger, connection, request, unlogged));
        return false;
    }

    public void HandleRoomShutdown(RelayConnection connection, string? roomId)
    {
        if (!IsModerator(connection, "room shutdown"))
        {
            return;
        }

        // Checks null before the lookup; an unknown id ends here without counting against the
        // moderator's request budget.
        if (roomId is null || !_rooms.TryGet(roomId, out RelayRoom? room))
        {
            RelayLog.Ignored(_logger, connection, (byte)OpCodes.RequestRoomShutdown, "no such room");
            return;
        }

        RelayLog.ModeratorClosesRoom(_logger, connection, room.Id);
        _roomRequests.CloseRoom(room, "closed by a moderator", RoomEndReason.ClosedByModerator);
    }

    public void HandleModeratorKick(RelayConnection connection, int clientId)
    {
        if (!IsModerator(connection, "kick"))
        {
            return;
        }

        // Searches all admitted clients, not just the moderator's own room; one who is in no room
        // is ignored. The room is kept in a local for the steps below.
        if (!_clients.TryGet(clientId, out RelayConnection? subject) || subject.Room is not { } room)
        {
            RelayLog.Ignored(_logger, connection, (byte)OpCodes.RequestKickPlayer, "no such client in a room");
            return;
        }

        RelayLog.ModeratorRemoves(_logger, connection, subject, room.Id);
        if (subject.IsHost)
        {
            // A host cannot stay without its room: removing it closes the room.
            _roomRequests.CloseRoom(room, "its host was removed by a moderator", RoomEndReason.RemovedByModerator);
        }
        else
        {
            _roomRequests.RemoveMember(room, subject, tellMember: true, "removed by a moderator", RoomEndReason.RemovedByModerator);
        }
    }
}
