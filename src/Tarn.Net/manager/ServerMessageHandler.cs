/*
 * Splits each packet into messages and dispatches them by their id byte, with commands ending in
 * the manager's InvokeCall. Two kinds of refusal run through the code: a NetReadException unwinds
 * to Receive, which disconnects the sender, while a stale or unauthorised command is only logged
 * and dropped. Two readers are reused for all connections, so a message's bytes must be consumed
 * before the next one is read.
 */
namespace Tarn.Net;

/// <summary>
/// On the server: applies what a connection sends, its ready report and its commands. A command
/// is checked before it runs: the object exists, the call is a command, and an owner-only command
/// comes from the owner. Garbage closes that connection and touches nothing else.
/// </summary>
internal sealed class ServerMessageHandler
{
    private readonly NetworkManager _manager;
    private readonly ObjectRegistry _objects;
    /// <summary>
    /// Keeps the position in the packet while the other reader works through one message, so the
    /// two cannot be merged.
    /// </summary>
    private readonly NetReader _packetReader;
    private readonly NetReader _messageReader;

    public ServerMessageHandler(NetworkManager manager, ObjectRegistry objects)
    {
        _manager = manager;
        _objects = objects;
        _packetReader = new NetReader { ResolveObject = objects.Find };
        _messageReader = new NetReader { ResolveObject = objects.Find };
    }

    /// <summary>Handles one packet from a connection (the host's own included).</summary>
    public void Receive(NetworkConnection conn, ArraySegment<byte> data)
    {
        var packet = _packetReader;
        packet.SetBuffer(data);
        try
        {
            // Checked again for each message because handling one may close the connection or stop
            // the server; the rest of the packet is then skipped.
            while (packet.Remaining > 0 && !conn.Closed && _manager.IsServer)
            {
                var message = PacketFraming.ReadMessage(packet);
                HandleMessage(conn, message);
            }
        }
        catch (NetReadException ex)
        {
            // Messages handled earlier in the same packet keep their effect.
            _manager.World.Log.Warning($"Dropped a malformed message from {conn}: {ex.Message} The connection is closed.");
            _manager.Disconnect(conn);
        }
    }

    private void HandleMessage(NetworkConnection conn, ArraySegment<byte> message)
    {
        var r = _messageReader;
        r.SetBuffer(message);
        var id = r.ReadByte();
        switch (id)
        {
            case MessageId.Ready:
                ReadyMessage.Read(r);
                r.EnsureEnd();
                // A repeated report, or one arriving during a scene load, is ignored without
                // penalty.
                if (!conn.IsReady && !_manager.IsServerLoadingScene)
                {
                    _manager.SetReady(conn);
                }

                break;
            case MessageId.Command:
                HandleCommand(conn, CommandMessage.Read(r));
                break;
            default:
                throw new NetReadException($"Message id {id} is not one a client may send.");
        }
    }

    private void HandleCommand(NetworkConnection conn, CommandMessage msg)
    {
        // A client can send this before it learns of the object's destruction, so the connection
        // stays open.
        if (!_objects.TryGet(msg.NetId, out var obj) || obj.IsDestroyed)
        {
            _manager.World.Log.Warning($"Dropped a command from {conn} for network id {msg.NetId}, which does not exist.");
            return;
        }

        // With 3 declared calls, index 2 passes and 3 throws; this bound also makes the cast to
        // int below lossless.
        if (msg.CallIndex >= obj.Calls.Count)
        {
            throw new NetReadException($"{obj} has no call number {msg.CallIndex}.");
        }

        var call = obj.Calls[(int)msg.CallIndex];
        if (call.Kind != CallKind.Command)
        {
            throw new NetReadException($"{call} on {obj} is not a server command.");
        }

        // A server-owned object has a null owner, so its owner-only commands are refused from
        // every connection.
        if (call.RequiresOwner && obj.OwnerConnection != conn)
        {
            _manager.World.Log.Warning($"Refused the command {call.Name} on '{obj.Owner.Name}' (net id {obj.NetId}) from {conn}: only its owner may send it.");
            return;
        }

        // Reusing the reader works because msg already holds the decoded header and its own
        // segment of the arguments.
        var payload = _messageReader;
        payload.SetBuffer(msg.Payload);
        _manager.InvokeCall(call, payload, conn);
    }
}
