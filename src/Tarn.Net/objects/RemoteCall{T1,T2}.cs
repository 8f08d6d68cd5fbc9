namespace Tarn.Net;

/// <summary>
/// A declared remote call with 2 arguments. <see cref="Send"/> sends a command to the server or a
/// broadcast to every client; <see cref="SendTo"/> sends a targeted call to one connection.
/// </summary>
public sealed class RemoteCall<T1, T2> : RemoteCallBase
{
    private readonly Action<NetworkConnection, T1, T2>? _command;
    private readonly Action<T1, T2>? _call;

    internal RemoteCall(NetworkComponent behaviour, string name, CallKind kind, bool requiresOwner, int channel, Action<NetworkConnection, T1, T2>? command, Action<T1, T2>? call)
        : base(behaviour, name, kind, requiresOwner, channel)
    {
        _command = command;
        _call = call;
    }

    public void Send(T1 a1, T2 a2) => SendTo(null, a1, a2);

    public void SendTo(NetworkConnection? target, T1 a1, T2 a2)
    {
        var writer = Begin(target);
        if (writer is null)
        {
            return;
        }

        try
        {
            NetCodec<T1>.Write(writer, a1);
            NetCodec<T2>.Write(writer, a2);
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
        var a2 = NetCodec<T2>.Read(reader);
        reader.EnsureEnd();
        if (_command is not null)
        {
            _command(sender!, a1, a2);
        }
        else
        {
            _call?.Invoke(a1, a2);
        }
    }
}
