namespace Tarn.Net;

/// <summary>
/// The changes of one object's synchronised fields. Layout: id, network id as a variable-length
/// number, then to the end of the message the changes: the mask of changed behaviours as a
/// variable-length number, and for each of them in order its change update (the 64-bit
/// little-endian dirty mask, then the changed values in declaration order).
/// </summary>
public readonly record struct StateUpdateMessage(uint NetId, ArraySegment<byte> Changes)
{
    public void Write(NetWriter writer)
    {
        WriteHeader(writer, NetId);
        writer.WriteBytes(Changes);
    }

    /// <summary>Writes the header; the changes follow in the same writer.</summary>
    public static void WriteHeader(NetWriter writer, uint netId)
    {
        writer.WriteByte(MessageId.StateUpdate);
        writer.WriteVarUInt(netId);
    }

    /// <summary>Reads what follows the id byte; the changes are a segment of the reader's bytes.</summary>
    public static StateUpdateMessage Read(NetReader reader) => new(reader.ReadVarUInt(), reader.ReadRest());
}
