namespace Tarn.Net;

/// <summary>
/// A declared remote call without arguments. <see cref="Send"/> sends a command to the server or a
/// broadcast to every client; <see cref="SendTo"/> sends a targeted call to one connection.
/// </summary>
public sealed class RemoteCall : RemoteCallBase
{
    private readonly Action<NetworkConnection>? _command;
    private readonly Action? _call;

    internal RemoteCall(NetworkComponent behaviour, string name, CallKind kind, bool requiresOwner, int channel, Action<NetworkConnection>? command, Action? call)
        : base(behaviour, name, kind, requiresOwner, channel)
    {
        _command = command;
        _call = call;
    }

    public void Send() => SendTo(null);

    public void SendTo(NetworkConnection? target)
    {
        if (Begin(target) is not null)
        {
            End(target);
        }
    }

    internal override void Invoke(NetReader reader, NetworkConnection? sender)
    {
        reader.EnsureEnd();
        if (_command is not null)
        {
            _command(sender!);
        }
        else
        {
            _call?.Invoke();
        }
    }
}
