namespace Tarn.Net;

/// <summary>Which way a remote call travels.</summary>
public enum CallKind
{
    /// <summary>From a client (or the host's own client) to the server.</summary>
    Command,

    /// <summary>From the server to every ready client, the host's own included.</summary>
    Broadcast,

    /// <summary>From the server to one connection.</summary>
    Targeted,
}
