namespace Tarn.Net;

/// <summary>
/// A declared remote call with 1 argument. <see cref="Send"/> sends a command to the server or a
/// broadcast to every client; <see cref="SendTo"/> sends a targeted call to one connection.
/// </summary>
public sealed class RemoteCall<T1> : RemoteCallBase
{
    private readonly Action<NetworkConnection, T1>? _command;
    private readonly Action<T1>? _call;

    internal RemoteCall(NetworkComponent behaviour, string name, CallKind kind, bool requiresOwner, int channel, Action<NetworkConnection, T1>? command, Action<T1>? call)
        : base(behaviour, name, kind, requiresOwner, channel)
    {
        _command = command;
        _call = call;
    }

    public void Send(T1 a1) => SendTo(null, a1);

    public void SendTo(NetworkConnection? target, T1 a1)
    {
        var writer = Begin(target);
        if (writer is null)
        {
            return;
        }

        try
        {
            NetCodec<T1>.Write(writer, a1);
        }
        catch (ArgumentException ex)
        {
            Fail(ex);
            return;
        }

        End(target);
    }

    internal override void Invoke(NetReader reader, NetworkConnection? sender)
    {
        var a1 = NetCodec<T1>.Read(reader);
        reader.EnsureEnd();
        if (_command is not null)
        {
            _command(sender!, a1);
        }
        else
        {
            _call?.Invoke(a1);
        }
    }
}
