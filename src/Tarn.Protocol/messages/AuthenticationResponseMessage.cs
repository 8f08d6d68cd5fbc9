namespace Tarn.Protocol;

/// <summary>
/// AuthenticationResponse, client to relay: the credentials text, a bare key or the JSON array
/// [key, user name, password]. It holds a secret, so its text form leaves the credentials out.
/// </summary>
public readonly record struct AuthenticationResponseMessage(string? Credentials) : IRelayMessage
{
    public const OpCodes OpCode = OpCodes.AuthenticationResponse;

    public void Write(Span<byte> buffer, ref int position)
    {
        SkeinTools.WriteByte(buffer, ref position, (byte)OpCode);
        SkeinTools.WriteString(buffer, ref position, Credentials);
    }

    /// <summary>Reads the fields that follow the opcode.</summary>
    public static AuthenticationResponseMessage Read(ReadOnlySpan<byte> message, ref int position) => new(SkeinTools.ReadString(message, ref position));

    public override string ToString() => $"{nameof(AuthenticationResponseMessage)} {{ Credentials = ({Credentials?.Length ?? 0} characters) }}";
}
