namespace Tarn.Protocol;

/// <summary>
/// The UDP datagram by which a client registers its NAT puncher socket with the relay: bool true,
/// then the punch token. It is built in a buffer of <see cref="BufferSize"/> bytes, which bounds the
/// token at <see cref="MaxPunchTokenLength"/> UTF-16 units.
/// </summary>
public readonly record struct NatRegistrationDatagram(string? PunchToken)
{
    public const int BufferSize = 150;

    /// <summary>(150 - 1 flag byte - 4 count bytes) / 2 bytes per unit.</summary>
    public const int MaxPunchTokenLength = 72;

    /// <summary>The keep-alive datagram that follows every heartbeat: this one byte.</summary>
    public const byte KeepAlive = 0;

    /// <summary>The punch datagram sent to a peer: this one byte.</summary>
    public const byte Punch = 1;

    public void Write(Span<byte> buffer, ref int position)
    {
        SkeinTools.WriteBool(buffer, ref position, true);
        SkeinTools.WriteString(buffer, ref position, PunchToken);
    }

    /// <summary>Reads a whole registration datagram, from its leading flag.</summary>
    /// <exception cref="MessageDecodeException">The datagram does not start with true or is cut short.</exception>
    public static NatRegistrationDatagram Read(ReadOnlySpan<byte> datagram, ref int position)
    {
        if (!SkeinTools.ReadBool(datagram, ref position))
        {
            throw new MessageDecodeException("A NAT registration datagram starts with true.");
        }

        return new NatRegistrationDatagram(SkeinTools.ReadString(datagram, ref position));
    }
}
