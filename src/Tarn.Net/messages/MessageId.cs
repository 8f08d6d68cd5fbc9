namespace Tarn.Net;

/// <summary>
/// The first byte of every message. On the wire a packet is a batch of messages, each preceded by
/// its length in bytes as a variable-length number (see <see cref="NetWriter.WriteVarUInt"/>).
/// </summary>
public static class MessageId
{
    /// <summary>Server to client: load this scene, then report ready.</summary>
    public const byte Scene = 1;

    /// <summary>Client to server: the ordered scene is loaded; send the objects.</summary>
    public const byte Ready = 2;

    /// <summary>Server to client: an object with its full state.</summary>
    public const byte Spawn = 3;

    /// <summary>Server to client: an object is gone.</summary>
    public const byte Destroy = 4;

    /// <summary>Server to client: the changed synchronised fields of an object.</summary>
    public const byte StateUpdate = 5;

    /// <summary>Client to server: a server command.</summary>
    public const byte Command = 6;

    /// <summary>Server to client: a client broadcast or a targeted call.</summary>
    public const byte Rpc = 7;
}
