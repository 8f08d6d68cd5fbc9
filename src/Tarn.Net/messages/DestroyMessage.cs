namespace Tarn.Net;

/// <summary>An object is gone on the server. Layout: id, network id as a variable-length number.</summary>
public readonly record struct DestroyMessage(uint NetId)
{
    public void Write(NetWriter writer)
    {
        writer.WriteByte(MessageId.Destroy);
        writer.WriteVarUInt(NetId);
    }

    /// <summary>Reads what follows the id byte.</summary>
    public static DestroyMessage Read(NetReader reader) => new(reader.ReadVarUInt());
}
