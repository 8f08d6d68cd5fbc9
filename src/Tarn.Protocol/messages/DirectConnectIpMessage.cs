namespace Tarn.Protocol;

/// <summary>
/// DirectConnectIP, relay to client: reach a peer directly at this address (dotted text) and port.
/// With NAT punch, they are the peer's public endpoint of its NAT puncher socket ("127.0.0.1" when
/// the peer is on the same machine, with its local puncher port); without, the host's address and
/// direct port.
/// </summary>
public readonly record struct DirectConnectIpMessage(string? Address, int Port, bool UseNatPunch) : IRelayMessage
{
    public const OpCodes OpCode = OpCodes.DirectConnectIP;

    public void Write(Span<byte> buffer, ref int position)
    {
        SkeinTools.WriteByte(buffer, ref position, (byte)OpCode);
        SkeinTools.WriteString(buffer, ref position, Address);
        SkeinTools.WriteInt(buffer, ref position, Port);
        SkeinTools.WriteBool(buffer, ref position, UseNatPunch);
    }

    /// <summary>Reads the fields that follow the opcode.</summary>
    public static DirectConnectIpMessage Read(ReadOnlySpan<byte> message, ref int position)
    {
        string? address = SkeinTools.ReadString(message, ref position);
        int port = SkeinTools.ReadInt(message, ref position);
        bool useNatPunch = SkeinTools.ReadBool(message, ref position);
        return new DirectConnectIpMessage(address, port, useNatPunch);
    }
}
