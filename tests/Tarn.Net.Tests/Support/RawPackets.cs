namespace Tarn.Net.Tests;

/// <summary>Builds packets by hand, as a modified or broken client would send them.</summary>
public static class RawPackets
{
    /// <summary>One packet holding the messages, each preceded by its length.</summary>
    public static byte[] Batch(params byte[][] messages)
    {
        using var w = new NetWriter();
        foreach (var m in messages)
        {
            w.WriteVarUInt((uint)m.Length);
            w.WriteBytes(m);
        }

        return w.ToArray();
    }

    public static byte[] Command(uint netId, uint callIndex, Action<NetWriter>? arguments = null)
    {
        using var w = new NetWriter();
        CommandMessage.WriteHeader(w, netId, callIndex);
        arguments?.Invoke(w);
        return w.ToArray();
    }
}
