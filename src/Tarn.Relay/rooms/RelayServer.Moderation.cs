/*
 * Carries out the two requests reserved for moderators: closing a room and removing a client from
 * whichever room it is in. Both first pass IsModerator, which sends a failure through Refuse and
 * so charges the sender's budget of refused requests, then hand over to CloseRoom or RemoveMember.
 */
using Tarn.Protocol;

namespace Tarn.Relay;

public sealed partial class RelayServer
{
    private bool IsModerator(RelayConnection connection, string request)
    {
        if (connection.Account?.IsModerator == true)
        {
            return true;
        }

        // Refuse may drop the connection instead of warning; the writer runs only if the log
        // budget allows, and receives the note on suppressed warnings.
        Refuse(connection, request, "it is no moderator", unlogged => RelayLog.ModerationRefused(_logger, connection, request, unlogged));
        return false;
    }

    private void HandleRoomShutdown(RelayConnection connection, string? roomId)
    {
        if (!IsModerator(connection, "room shutdown"))
        {
            return;
        }

        if (roomId is null || !_rooms.TryGet(roomId, out RelayRoom? room))
        {
            RelayLog.Ignored(_logger, connection, (byte)OpCodes.RequestRoomShutdown, "no such room");
            return;
        }

        RelayLog.ModeratorClosesRoom(_logger, connection, room.Id);
        CloseRoom(room, "closed by a moderator");
    }

    private void HandleModeratorKick(RelayConnection connection, int clientId)
    {
        if (!IsModerator(connection, "kick"))
        {
            return;
        }

        // Unlike a host's kick, this looks through the clients of the whole relay, so the
        // moderator need not share the room.
        if (!_clients.TryGet(clientId, out RelayConnection? subject) || subject.Room is not { } room)
        {
            RelayLog.Ignored(_logger, connection, (byte)OpCodes.RequestKickPlayer, "no such client in a room");
            return;
        }

        RelayLog.ModeratorRemoves(_logger, connection, subject, room.Id);
        if (subject.IsHost)
        {
            // A host cannot stay without its room: removing it closes the room.
            CloseRoom(room, "its host was removed by a moderator");
        }
        else
        {
            RemoveMember(room, subject, tellMember: true, "removed by a moderator");
        }
    }
}
