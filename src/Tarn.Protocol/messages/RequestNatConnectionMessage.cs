namespace Tarn.Protocol;

/// <summary>
/// RequestNATConnection, relay to client: register your NAT puncher socket's public endpoint by
/// sending <see cref="NatRegistrationDatagram"/>s with this token to the relay's punch port.
/// </summary>
public readonly record struct RequestNatConnectionMessage(string? PunchToken, int PunchPort) : IRelayMessage
{
    public const OpCodes OpCode = OpCodes.RequestNATConnection;

    public void Write(Span<byte> buffer, ref int position)
    {
        SkeinTools.WriteByte(buffer, ref position, (byte)OpCode);
        SkeinTools.WriteString(buffer, ref position, PunchToken);
        SkeinTools.WriteInt(buffer, ref position, PunchPort);
    }

    /// <summary>Reads the fields that follow the opcode.</summary>
    public static RequestNatConnectionMessage Read(ReadOnlySpan<byte> message, ref int position)
    {
        string? punchToken = SkeinTools.ReadString(message, ref position);
        int punchPort = SkeinTools.ReadInt(message, ref position);
        return new RequestNatConnectionMessage(punchToken, punchPort);
    }
}
