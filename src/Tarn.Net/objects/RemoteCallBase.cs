namespace Tarn.Net;

/// <summary>
/// One declared remote call of a networked behaviour: its name, kind, channel and, for commands,
/// whether only the owner may send it. The typed subclasses write and read the arguments.
/// </summary>
public abstract class RemoteCallBase
{
    private protected RemoteCallBase(NetworkComponent behaviour, string name, CallKind kind, bool requiresOwner, int channel)
    {
        Behaviour = behaviour;
        Name = name;
        Kind = kind;
        RequiresOwner = requiresOwner;
        Channel = channel;
    }

    public NetworkComponent Behaviour { get; }

    public string Name { get; }

    public CallKind Kind { get; }

    /// <summary>A command that the server refuses from any connection but the object's owner.</summary>
    public bool RequiresOwner { get; }

    public int Channel { get; }

    /// <summary>This call's number among all calls of the object's behaviours, in declaration order.</summary>
    public uint ObjectIndex { get; internal set; }

    public override string ToString() => $"{Behaviour.GetType().Name}.{Name}";

    /// <summary>Reads the arguments, checks that nothing follows them, and runs the handler.</summary>
    internal abstract void Invoke(NetReader reader, NetworkConnection? sender);

    /// <summary>The writer to put the arguments in, after the message header; null when the call cannot go.</summary>
    private protected NetWriter? Begin(NetworkConnection? target) => Behaviour.BeginCall(this, target);

    private protected void End(NetworkConnection? target) => Behaviour.EndCall(this, target);

    private protected void Fail(Exception ex) => Behaviour.FailCall(this, ex);
}
