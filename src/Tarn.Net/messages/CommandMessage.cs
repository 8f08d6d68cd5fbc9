namespace Tarn.Net;

/// <summary>
/// A server command. Layout: id, network id and the object's call index as variable-length
/// numbers, then to the end of the message the arguments in order.
/// </summary>
public readonly record struct CommandMessage(uint NetId, uint CallIndex, ArraySegment<byte> Payload)
{
    public void Write(NetWriter writer)
    {
        WriteHeader(writer, NetId, CallIndex);
        writer.WriteBytes(Payload);
    }

    /// <summary>Writes the header; the arguments follow in the same writer.</summary>
    public static void WriteHeader(NetWriter writer, uint netId, uint callIndex)
    {
        writer.WriteByte(MessageId.Command);
        writer.WriteVarUInt(netId);
        writer.WriteVarUInt(callIndex);
    }

    /// <summary>Reads what follows the id byte; the payload is a segment of the reader's bytes.</summary>
    public static CommandMessage Read(NetReader reader) => new(reader.ReadVarUInt(), reader.ReadVarUInt(), reader.ReadRest());
}
