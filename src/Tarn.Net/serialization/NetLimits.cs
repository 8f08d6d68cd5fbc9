namespace Tarn.Net;

/// <summary>Sizes the replication layer never exceeds and never accepts beyond.</summary>
public static class NetLimits
{
    /// <summary>Largest message (a spawn with its full state, a call with its payload), in bytes.</summary>
    public const int MaxMessageSize = 32 * 1024;

    /// <summary>Largest text value, in UTF-8 bytes.</summary>
    public const int MaxTextBytes = 4 * 1024;

    /// <summary>Largest byte-array value, in bytes.</summary>
    public const int MaxByteArrayLength = 16 * 1024;

    /// <summary>Room a batch leaves free below a transport's packet size for the transport's own framing.</summary>
    public const int PacketHeadroom = 16;

    /// <summary>Networked behaviours on one object (the state update's behaviour mask is 32 bits).</summary>
    public const int MaxBehavioursPerObject = 32;

    /// <summary>Synchronised fields of one behaviour (the change update's dirty mask is 64 bits).</summary>
    public const int MaxSyncFieldsPerBehaviour = 64;
}
