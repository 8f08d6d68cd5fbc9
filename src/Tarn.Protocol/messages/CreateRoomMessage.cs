namespace Tarn.Protocol;

/// <summary>
/// CreateRoom, client to relay: host a new room. The host local address is "0.0.0.0" unless the
/// host offers a NAT-punched direct path; the direct port is 0 with NAT punch, the direct-connect
/// transport's port when it has one, and otherwise 1.
/// </summary>
public readonly record struct CreateRoomMessage(
    int MaxPlayers,
    string? RoomName,
    bool IsPublic,
    string? RoomData,
    string? LobbyName,
    bool DirectCapable,
    string? HostLocalAddress,
    bool UseNatPunch,
    int DirectPort) : IRelayMessage
{
    public const OpCodes OpCode = OpCodes.CreateRoom;

    public void Write(Span<byte> buffer, ref int position)
    {
        SkeinTools.WriteByte(buffer, ref position, (byte)OpCode);
        SkeinTools.WriteInt(buffer, ref position, MaxPlayers);
        SkeinTools.WriteString(buffer, ref position, RoomName);
        SkeinTools.WriteBool(buffer, ref position, IsPublic);
        SkeinTools.WriteString(buffer, ref position, RoomData);
        SkeinTools.WriteString(buffer, ref position, LobbyName);
        SkeinTools.WriteBool(buffer, ref position, DirectCapable);
        SkeinTools.WriteString(buffer, ref position, HostLocalAddress);
        SkeinTools.WriteBool(buffer, ref position, UseNatPunch);
        SkeinTools.WriteInt(buffer, ref position, DirectPort);
    }

    /// <summary>Reads the fields that follow the opcode.</summary>
    public static CreateRoomMessage Read(ReadOnlySpan<byte> message, ref int position)
    {
        int maxPlayers = SkeinTools.ReadInt(message, ref position);
        string? roomName = SkeinTools.ReadString(message, ref position);
        bool isPublic = SkeinTools.ReadBool(message, ref position);
        string? roomData = SkeinTools.ReadString(message, ref position);
        string? lobbyName = SkeinTools.ReadString(message, ref position);
        bool directCapable = SkeinTools.ReadBool(message, ref position);
        string? hostLocalAddress = SkeinTools.ReadString(message, ref position);
        bool useNatPunch = SkeinTools.ReadBool(message, ref position);
        int directPort = SkeinTools.ReadInt(message, ref position);
        return new CreateRoomMessage(maxPlayers, roomName, isPublic, roomData, lobbyName, directCapable, hostLocalAddress, useNatPunch, directPort);
    }
}
