/*
 * Takes one message at a time through checks whose order matters: empty messages first, then
 * refused connections, heartbeats, connections that have not logged in, and last the switch over
 * an admitted client's requests. Each stage returns when it has dealt with the message, so the
 * switch only sees authenticated connections. Room and moderation bodies are decoded here and
 * handed on as values, while credentials and game data are passed on undecoded. A decoding failure
 * is not caught, so it reaches the caller of Dispatch.
 */
using Microsoft.Extensions.Logging;
using Tarn.Protocol;

namespace Tarn.Relay;

/// <summary>
/// Routes each message a connection sends by its opcode: the heartbeat is echoed, credentials go
/// to the gate, and an admitted client's requests to the forwarder and the room and moderation
/// requests. What is no request drops the connection; a request before logging in is refused.
/// </summary>
internal sealed class RequestDispatcher
{
    private readonly IRelayActions _relay;
    private readonly CredentialGate _credentials;
    private readonly RoomRequests _roomRequests;
    private readonly ModerationRequests _moderation;
    private readonly Forwarder _forwarder;
    private readonly ILogger _logger;

    public RequestDispatcher(IRelayActions relay, CredentialGate credentials, RoomRequests roomRequests, ModerationRequests moderation, Forwarder forwarder, ILogger logger)
    {
        _relay = relay;
        _credentials = credentials;
        _roomRequests = roomRequests;
        _moderation = moderation;
        _forwarder = forwarder;
        _logger = logger;
    }

    /// <summary>Handles one message of the connection (opcode first).</summary>
    /// <exception cref="MessageDecodeException">The message does not decode.</exception>
    public void Dispatch(RelayConnection connection, ArraySegment<byte> data, int channel, CancellationToken stopping)
    {
        ReadOnlySpan<byte> message = data.AsSpan();
        if (message.IsEmpty)
        {
            // Without a first byte there is no opcode, and reading message[0] below would throw.
            _relay.Drop(connection, "an empty message");
            return;
        }

        byte code = message[0];
        // Tested before the heartbeat so that a refused connection gets no echo either; it stays
        // silent until it is closed.
        if (connection.State == ConnectionState.Refused)
        {
            return;
        }

        // The echo tells the client that this relay still answers; a client hears of a hung
        // relay only by its silence.
        if (code == HeartbeatMessage.Code)
        {
            // Answered in every state but Refused, so a client still waiting to be admitted also
            // gets its echo.
            _relay.SendSignal(connection, (OpCodes)HeartbeatMessage.Code);
            return;
        }

        if (connection.State != ConnectionState.Authenticated)
        {
            if (code == (byte)OpCodes.AuthenticationResponse)
            {
                // The gate gets the whole message, opcode included; it is the only handler that
                // takes the stopping token.
                _credentials.Check(connection, message, stopping);
            }
            else if (IsRequest(code))
            {
                // Refusing is milder than dropping: RefusedRequestBurst allows for a number of
                // such requests. An opcode added to the switch below must be added to IsRequest
                // too, or sending it before login drops the connection at once.
                _relay.Refuse(connection, ((OpCodes)code).ToString(), "it has not logged in");
            }
            else
            {
                _relay.Drop(connection, $"opcode {code} is no request");
            }

            return;
        }

        // Byte 0 is the opcode, so each Read starts at 1 and moves the position on as it decodes.
        int position = 1;
        switch ((OpCodes)code)
        {
            case OpCodes.SendData:
                // Passes the original segment, opcode included, and its channel; the other cases
                // need neither.
                _forwarder.Forward(connection, data, channel);
                break;
            case OpCodes.RequestID:
                _relay.Send(connection, new GetIdMessage(connection.ClientId));
                break;
            case OpCodes.JoinServer:
                _roomRequests.HandleJoin(connection, JoinServerMessage.Read(message, ref position));
                break;
            case OpCodes.CreateRoom:
                _roomRequests.HandleCreateRoom(connection, CreateRoomMessage.Read(message, ref position));
                break;
            case OpCodes.LeaveRoom:
                _roomRequests.HandleLeave(connection);
                break;
            case OpCodes.KickPlayer:
                _roomRequests.HandleKick(connection, KickPlayerMessage.Read(message, ref position).RelayClientId);
                break;
            case OpCodes.UpdateRoomData:
                _roomRequests.HandleUpdateRoomData(connection, UpdateRoomDataMessage.Read(message, ref position));
                break;
            case OpCodes.RequestPlayerInfo:
                _roomRequests.HandlePlayerInfo(connection, RequestPlayerInfoMessage.Read(message, ref position).RelayClientId);
                break;
            case OpCodes.RequestRoomShutdown:
                _moderation.HandleRoomShutdown(connection, RequestRoomShutdownMessage.Read(message, ref position).RoomId);
                break;
            case OpCodes.RequestKickPlayer:
                _moderation.HandleModeratorKick(connection, RequestKickPlayerMessage.Read(message, ref position).RelayClientId);
                break;
            case OpCodes.AuthenticationResponse:
                // Credentials sent again are only logged, so a repeated login neither changes the
                // connection's state nor costs the client its place.
                RelayLog.Ignored(_logger, connection, code, "already authenticated");
                break;
            default:
                // Opcodes the relay itself sends end here as well: a client that sends ServerLeft
                // is dropped, although the value is a defined opcode.
                _relay.Drop(connection, $"opcode {code} is no request");
                break;
        }
    }

    /// <summary>The opcodes a client sends.</summary>
    private static bool IsRequest(byte code) => (OpCodes)code is OpCodes.RequestID or OpCodes.JoinServer or OpCodes.SendData
        or OpCodes.CreateRoom or OpCodes.LeaveRoom or OpCodes.KickPlayer or OpCodes.AuthenticationResponse
        or OpCodes.UpdateRoomData or OpCodes.RequestPlayerInfo or OpCodes.RequestRoomShutdown or OpCodes.RequestKickPlayer;
}
