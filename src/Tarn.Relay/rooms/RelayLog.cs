/*
 * Declares the relay's log lines as partial methods whose bodies the logging source generator
 * writes from the LoggerMessage attributes. Callers on the relay loop pass the logger and the
 * values; placeholders are matched to parameters by name, so renaming one means renaming the
 * other. A RelayConnection is printed through its ToString, which gives "client 7 (connection 3)"
 * once it has a client id and "connection 3" before that. Text a client chose, such as a room or
 * lobby name, is passed as LogText, while ids the relay generated are plain strings.
 */
using Microsoft.Extensions.Logging;

namespace Tarn.Relay;

/// <summary>The relay's log lines. None carries a credentials text, a key or a password.</summary>
internal static partial class RelayLog
{
    [LoggerMessage(Level = LogLevel.Debug, Message = "Relay started on the transport {Transport}")]
    public static partial void Started(ILogger logger, string transport);

    [LoggerMessage(Level = LogLevel.Debug, Message = "{Connection} connected from {Address}")]
    public static partial void Connected(ILogger logger, RelayConnection connection, string address);

    /// <summary>
    /// Admit writes this only after the client table has taken the connection, because the name is
    /// read from connection.Account.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "{Connection} authenticated as {AccountName}")]
    public static partial void Authenticated(ILogger logger, RelayConnection connection, string accountName);

    // The user name is not logged here: an unknown one may be a password typed into the wrong field.
    [LoggerMessage(Level = LogLevel.Warning, Message = "{Connection} from {Address} refused ({Form}): {Reason}")]
    public static partial void AuthenticationRefused(ILogger logger, RelayConnection connection, string address, string form, string reason);

    /// <summary>
    /// The exception matches no placeholder; the logger attaches it to the entry instead.
    /// FinishCheck goes on to log AuthenticationRefused for the same connection, so one failed
    /// check leaves two lines.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "The credential check of {Connection} failed; the connection is refused")]
    public static partial void CredentialCheckFailed(ILogger logger, RelayConnection connection, Exception error);

    /// <summary>
    /// The room id comes from NewRoomId and is a plain string; the lobby name comes from the client
    /// and is wrapped.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "{Connection} created room {RoomId} in lobby '{LobbyName}'")]
    public static partial void RoomCreated(ILogger logger, RelayConnection connection, string roomId, LogText lobbyName);

    [LoggerMessage(Level = LogLevel.Information, Message = "{Connection} may not open the room '{RoomName}': {Reason}")]
    public static partial void RoomRefused(ILogger logger, RelayConnection connection, LogText roomName, string reason);

    /// <summary>
    /// Closing a room writes this one line for the whole room: its members get no Left line of
    /// their own.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Room {RoomId} closed: {Reason}")]
    public static partial void RoomClosed(ILogger logger, string roomId, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "{Connection} joined room {RoomId}")]
    public static partial void Joined(ILogger logger, RelayConnection connection, string roomId);

    /// <summary>
    /// The room id is LogText here, unlike in Joined, because it may be whatever the client sent
    /// and match no room.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "{Connection} could not join room {RoomId}: {Reason}")]
    public static partial void JoinRefused(ILogger logger, RelayConnection connection, LogText roomId, string reason);

    /// <summary>
    /// Written by RemoveMember, so it covers a member that left by itself as well as one that was
    /// kicked; the reason tells them apart.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "{Connection} left room {RoomId}: {Reason}")]
    public static partial void Left(ILogger logger, RelayConnection connection, string roomId, string reason);

    /// <summary>
    /// No space stands before {Unlogged} because the note brings its own: Warn passes an empty
    /// string, or for three suppressed warnings " (3 more warnings about this client were not
    /// logged)".
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "{Connection} asked for a {Request} but is no moderator; the request is ignored{Unlogged}")]
    public static partial void ModerationRefused(ILogger logger, RelayConnection connection, string request, string unlogged);

    /// <summary>
    /// Used for refusals that come without a warning writer. These do not pass through the
    /// connection's warning budget, so the level is what keeps them out of an ordinary log.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "{Connection} may not make its {Request} request ({Reason}); it is ignored")]
    public static partial void RequestRefused(ILogger logger, RelayConnection connection, string request, string reason);

    /// <summary>
    /// Logged before the room is closed; the RoomClosed line that follows does not name the
    /// moderator.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Moderator {Connection} closes room {RoomId}")]
    public static partial void ModeratorClosesRoom(ILogger logger, RelayConnection connection, string roomId);

    /// <summary>
    /// Connection is the moderator and Subject the client removed. If the subject is a host, a
    /// RoomClosed line follows, otherwise a Left line.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Moderator {Connection} removes {Subject} from room {RoomId}")]
    public static partial void ModeratorRemoves(ILogger logger, RelayConnection connection, RelayConnection subject, string roomId);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Dropping {Connection}: {Reason}")]
    public static partial void Dropped(ILogger logger, RelayConnection connection, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Connections from {Address} are turned away: it holds {Cap} already; more are only counted (tarn_relay_dropped_total)")]
    public static partial void AddressAtCap(ILogger logger, string address, int cap);

    [LoggerMessage(Level = LogLevel.Information, Message = "{Connection} disconnected")]
    public static partial void Disconnected(ILogger logger, RelayConnection connection);

    /// <summary>
    /// The opcode is a byte, so the log shows its number and not the name of the OpCodes member
    /// that callers cast from.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "{Connection}: {Opcode} ignored: {Reason}")]
    public static partial void Ignored(ILogger logger, RelayConnection connection, byte opcode, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "A {MessageType} to {Connection} does not fit in a packet and is not sent")]
    public static partial void SendDidNotFit(ILogger logger, RelayConnection connection, string messageType);

    /// <summary>
    /// The formats round for reading: 12.34 messages/s prints as 12.3, 12.0 as 12, and 1536.7
    /// bytes/s as 1537.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Status: {Connections} connections, {Rooms} rooms, {Members} members, {MessagesPerSecond:0.#} messages/s and {BytesPerSecond:0} bytes/s forwarded")]
    public static partial void Status(ILogger logger, int connections, int rooms, int members, double messagesPerSecond, double bytesPerSecond);

    [LoggerMessage(Level = LogLevel.Information, Message = "Relay stopping: telling the members of {Rooms} rooms that their room has gone, {Connections} connections open")]
    public static partial void ShuttingDown(ILogger logger, int rooms, int connections);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Transport: {Error}: {Reason}")]
    public static partial void TransportError(ILogger logger, Tarn.Net.TransportError error, string reason);

    /// <summary>
    /// Takes the bare transport id rather than a RelayConnection, so it can be written without one
    /// at hand.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "Transport, connection {ConnectionId}: {Error}: {Reason}")]
    public static partial void ConnectionTransportError(ILogger logger, int connectionId, Tarn.Net.TransportError error, string reason);

    [LoggerMessage(Level = LogLevel.Error, Message = "Handling a message from {Connection} failed")]
    public static partial void HandlerFailed(ILogger logger, RelayConnection connection, Exception error);

    /// <summary>
    /// NatRegistry.Drain writes this only when the endpoint differs from the one already stored, so
    /// repeated registrations from the same socket add no lines.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "{Connection} registered its NAT puncher socket at {Endpoint}")]
    public static partial void NatRegistered(ILogger logger, RelayConnection connection, System.Net.IPEndPoint endpoint);

    [LoggerMessage(Level = LogLevel.Debug, Message = "{Connection} is offered a direct connection to the host of room {RoomId}")]
    public static partial void DirectOffered(ILogger logger, RelayConnection connection, string roomId);
}
