namespace Tarn.Protocol;

/// <summary>
/// GetPlayerInfo, relay to client: the account behind a relay client id. The group id indexes the
/// chat's table of name colours. The client matches the answer to its request by the id.
/// </summary>
public readonly record struct GetPlayerInfoMessage(int RelayClientId, string? PlayerName, int GroupId, bool IsModerator) : IRelayMessage
{
    public const OpCodes OpCode = OpCodes.GetPlayerInfo;

    public void Write(Span<byte> buffer, ref int position)
    {
        SkeinTools.WriteByte(buffer, ref position, (byte)OpCode);
        SkeinTools.WriteInt(buffer, ref position, RelayClientId);
        SkeinTools.WriteString(buffer, ref position, PlayerName);
        SkeinTools.WriteInt(buffer, ref position, GroupId);
        SkeinTools.WriteBool(buffer, ref position, IsModerator);
    }

    /// <summary>Reads the fields that follow the opcode.</summary>
    public static GetPlayerInfoMessage Read(ReadOnlySpan<byte> message, ref int position)
    {
        int relayClientId = SkeinTools.ReadInt(message, ref position);
        string? playerName = SkeinTools.ReadString(message, ref position);
        int groupId = SkeinTools.ReadInt(message, ref position);
        bool isModerator = SkeinTools.ReadBool(message, ref position);
        return new GetPlayerInfoMessage(relayClientId, playerName, groupId, isModerator);
    }
}
