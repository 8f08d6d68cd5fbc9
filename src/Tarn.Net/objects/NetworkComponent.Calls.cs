namespace Tarn.Net;

/// <summary>Declaring remote calls, and the sending side that the typed calls use.</summary>
public abstract partial class NetworkComponent
{
    /// <summary>Declares the next server command; its handler gets the sender first. An owner-only command is refused from anyone else.</summary>
    protected RemoteCall RegisterCommand(string name, Action<NetworkConnection> handler, bool requiresOwner = true, int channel = Transport.ReliableChannel) =>
        Declare(new RemoteCall(this, name, CallKind.Command, requiresOwner, channel, handler, null));

    /// <summary>Declares the next client broadcast: sent by the server, run on every client, the host's own included.</summary>
    protected RemoteCall RegisterBroadcast(string name, Action handler, int channel = Transport.ReliableChannel) =>
        Declare(new RemoteCall(this, name, CallKind.Broadcast, false, channel, null, handler));

    /// <summary>Declares the next targeted call: sent by the server to one connection with <c>SendTo</c>.</summary>
    protected RemoteCall RegisterTargeted(string name, Action handler, int channel = Transport.ReliableChannel) =>
        Declare(new RemoteCall(this, name, CallKind.Targeted, false, channel, null, handler));

    /// <summary>Declares the next server command; its handler gets the sender first. An owner-only command is refused from anyone else.</summary>
    protected RemoteCall<T1> RegisterCommand<T1>(string name, Action<NetworkConnection, T1> handler, bool requiresOwner = true, int channel = Transport.ReliableChannel) =>
        Declare(new RemoteCall<T1>(this, name, CallKind.Command, requiresOwner, channel, handler, null));

    /// <summary>Declares the next client broadcast: sent by the server, run on every client, the host's own included.</summary>
    protected RemoteCall<T1> RegisterBroadcast<T1>(string name, Action<T1> handler, int channel = Transport.ReliableChannel) =>
        Declare(new RemoteCall<T1>(this, name, CallKind.Broadcast, false, channel, null, handler));

    /// <summary>Declares the next targeted call: sent by the server to one connection with <c>SendTo</c>.</summary>
    protected RemoteCall<T1> RegisterTargeted<T1>(string name, Action<T1> handler, int channel = Transport.ReliableChannel) =>
        Declare(new RemoteCall<T1>(this, name, CallKind.Targeted, false, channel, null, handler));

    /// <summary>Declares the next server command; its handler gets the sender first. An owner-only command is refused from anyone else.</summary>
    protected RemoteCall<T1, T2> RegisterCommand<T1, T2>(string name, Action<NetworkConnection, T1, T2> handler, bool requiresOwner = true, int channel = Transport.ReliableChannel) =>
        Declare(new RemoteCall<T1, T2>(this, name, CallKind.Command, requiresOwner, channel, handler, null));

    /// <summary>Declares the next client broadcast: sent by the server, run on every client, the host's own included.</summary>
    protected RemoteCall<T1, T2> RegisterBroadcast<T1, T2>(string name, Action<T1, T2> handler, int channel = Transport.ReliableChannel) =>
        Declare(new RemoteCall<T1, T2>(this, name, CallKind.Broadcast, false, channel, null, handler));

    /// <summary>Declares the next targeted call: sent by the server to one connection with <c>SendTo</c>.</summary>
    protected RemoteCall<T1, T2> RegisterTargeted<T1, T2>(string name, Action<T1, T2> handler, int channel = Transport.ReliableChannel) =>
        Declare(new RemoteCall<T1, T2>(this, name, CallKind.Targeted, false, channel, null, handler));

    /// <summary>Declares the next server command; its handler gets the sender first. An owner-only command is refused from anyone else.</summary>
    protected RemoteCall<T1, T2, T3> RegisterCommand<T1, T2, T3>(string name, Action<NetworkConnection, T1, T2, T3> handler, bool requiresOwner = true, int channel = Transport.ReliableChannel) =>
        Declare(new RemoteCall<T1, T2, T3>(this, name, CallKind.Command, requiresOwner, channel, handler, null));

    /// <summary>Declares the next client broadcast: sent by the server, run on every client, the host's own included.</summary>
    protected RemoteCall<T1, T2, T3> RegisterBroadcast<T1, T2, T3>(string name, Action<T1, T2, T3> handler, int channel = Transport.ReliableChannel) =>
        Declare(new RemoteCall<T1, T2, T3>(this, name, CallKind.Broadcast, false, channel, null, handler));

    /// <summary>Declares the next targeted call: sent by the server to one connection with <c>SendTo</c>.</summary>
    protected RemoteCall<T1, T2, T3> RegisterTargeted<T1, T2, T3>(string name, Action<T1, T2, T3> handler, int channel = Transport.ReliableChannel) =>
        Declare(new RemoteCall<T1, T2, T3>(this, name, CallKind.Targeted, false, channel, null, handler));

    /// <summary>Declares the next server command; its handler gets the sender first. An owner-only command is refused from anyone else.</summary>
    protected RemoteCall<T1, T2, T3, T4> RegisterCommand<T1, T2, T3, T4>(string name, Action<NetworkConnection, T1, T2, T3, T4> handler, bool requiresOwner = true, int channel = Transport.ReliableChannel) =>
        Declare(new RemoteCall<T1, T2, T3, T4>(this, name, CallKind.Command, requiresOwner, channel, handler, null));

    /// <summary>Declares the next client broadcast: sent by the server, run on every client, the host's own included.</summary>
    protected RemoteCall<T1, T2, T3, T4> RegisterBroadcast<T1, T2, T3, T4>(string name, Action<T1, T2, T3, T4> handler, int channel = Transport.ReliableChannel) =>
        Declare(new RemoteCall<T1, T2, T3, T4>(this, name, CallKind.Broadcast, false, channel, null, handler));

    /// <summary>Declares the next targeted call: sent by the server to one connection with <c>SendTo</c>.</summary>
    protected RemoteCall<T1, T2, T3, T4> RegisterTargeted<T1, T2, T3, T4>(string name, Action<T1, T2, T3, T4> handler, int channel = Transport.ReliableChannel) =>
        Declare(new RemoteCall<T1, T2, T3, T4>(this, name, CallKind.Targeted, false, channel, null, handler));

    internal NetWriter? BeginCall(RemoteCallBase call, NetworkConnection? target) =>
        NetworkManager is { } m ? m.BeginCall(call, target) : WarnNoManager(call);

    internal void EndCall(RemoteCallBase call, NetworkConnection? target) => NetworkManager?.EndCall(call, target);

    internal void FailCall(RemoteCallBase call, Exception ex) =>
        World.Log.Error($"{call} on '{Owner.Name}' was not sent: {ex.Message}");

    private T Declare<T>(T call)
        where T : RemoteCallBase
    {
        if (call.Channel is not (Transport.ReliableChannel or Transport.UnreliableChannel))
        {
            throw new ArgumentOutOfRangeException(nameof(call), $"{call}: channel {call.Channel} does not exist.");
        }

        WarnIfSpawned($"the call {call.Name}");
        _calls.Add(call);
        return call;
    }

    private NetWriter? WarnNoManager(RemoteCallBase call)
    {
        World.Log.Warning($"{call} on '{Owner.Name}' was not sent: there is no network manager.");
        return null;
    }
}
