namespace Tarn.Net;

/// <summary>
/// The sending side of remote calls: checks that a call may go from this peer (a command from the
/// connected client, from its owner when it must be; a broadcast or targeted call from the server),
/// writes its header and, once its arguments are written, sends it where it goes.
/// </summary>
internal sealed class RemoteCallSender
{
    private readonly NetworkManager _manager;
    private readonly NetWriter _writer = new(256);

    public RemoteCallSender(NetworkManager manager) => _manager = manager;

    /// <summary>Starts a remote call: checks that it may go from here and writes the message header.</summary>
    public NetWriter? Begin(RemoteCallBase call, NetworkConnection? target)
    {
        var obj = call.Behaviour.NetworkObject;
        if (obj is null || !obj.IsSpawned || obj.Manager != _manager)
        {
            _manager.World.Log.Warning($"{call} on '{call.Behaviour.Owner.Name}' was not sent: the object is not spawned.");
            return null;
        }

        switch (call.Kind)
        {
            case CallKind.Command:
                if (!_manager.IsClientConnected)
                {
                    _manager.World.Log.Warning($"{call} on {obj} was not sent: no client is connected.");
                    return null;
                }

                if (call.RequiresOwner && !obj.IsOwned)
                {
                    _manager.World.Log.Warning($"{call} on {obj} was not sent: only the object's owner may send it.");
                    return null;
                }

                _writer.Reset();
                CommandMessage.WriteHeader(_writer, obj.NetId, call.ObjectIndex);
                return _writer;
            case CallKind.Targeted when target is null:
                _manager.World.Log.Warning($"{call} on {obj} was not sent: a targeted call needs a connection (SendTo).");
                return null;
            default:
                if (!_manager.IsServer)
                {
                    _manager.World.Log.Warning($"{call} on {obj} was not sent: only the server sends it.");
                    return null;
                }

                _writer.Reset();
                RpcMessage.WriteHeader(_writer, obj.NetId, call.ObjectIndex);
                return _writer;
        }
    }

    /// <summary>Sends the call that <see cref="Begin"/> started, once its arguments are written.</summary>
    public void End(RemoteCallBase call, NetworkConnection? target)
    {
        var message = _writer.Span;
        if (message.Length > NetLimits.MaxMessageSize)
        {
            _manager.World.Log.Error($"{call} was not sent: {message.Length} bytes exceed the message limit of {NetLimits.MaxMessageSize}.");
            return;
        }

        switch (call.Kind)
        {
            case CallKind.Command:
                if (_manager.IsHostClient)
                {
                    _manager.SendToOwnServer(message);
                }
                else
                {
                    _manager.SendToServer(message, call.Channel);
                }

                break;
            case CallKind.Broadcast:
                foreach (var conn in _manager.ConnectionTable.Values)
                {
                    if (conn.IsReady)
                    {
                        _manager.SendToConnection(conn, message, call.Channel);
                    }
                }

                break;
            case CallKind.Targeted:
                if (target is { IsReady: true })
                {
                    _manager.SendToConnection(target, message, call.Channel);
                }
                else
                {
                    _manager.World.Log.Warning($"{call} was not sent: {target} is not ready.");
                }

                break;
        }
    }
}
