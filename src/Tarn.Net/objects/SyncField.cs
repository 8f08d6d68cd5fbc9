namespace Tarn.Net;

/// <summary>
/// A synchronised field of a networked behaviour, without its value type: its position among the
/// behaviour's fields (which is also its dirty bit) and the wire operations the layer calls.
/// </summary>
public abstract class SyncField
{
    private protected SyncField(NetworkComponent behaviour, int index)
    {
        Behaviour = behaviour;
        Index = index;
    }

    public NetworkComponent Behaviour { get; }

    /// <summary>Position in declaration order, from 0.</summary>
    public int Index { get; }

    /// <summary>The dirty bit: 1, 2, 4, ... in declaration order.</summary>
    public ulong Bit => 1UL << Index;

    internal abstract void Write(NetWriter writer);

    /// <summary>Reads a value and stores it; true when it differs and a change handler must run.</summary>
    internal abstract bool ReadAndApply(NetReader reader);

    internal abstract void RunPendingHandler();
}
