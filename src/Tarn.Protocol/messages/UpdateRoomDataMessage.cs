namespace Tarn.Protocol;

/// <summary>
/// UpdateRoomData, host to relay: changes to the host's room. Four optional changes, in this order,
/// each a bool flag followed by the new value only when the flag is set: room name (string), room
/// data (string), public (bool), max players (int). The game sets one flag per message.
/// </summary>
public readonly record struct UpdateRoomDataMessage : IRelayMessage
{
    public const OpCodes OpCode = OpCodes.UpdateRoomData;

    public bool ChangesRoomName { get; init; }

    /// <summary>The new room name when <see cref="ChangesRoomName"/>; null is a valid new name (a blank one).</summary>
    public string? RoomName { get; init; }

    public bool ChangesRoomData { get; init; }

    /// <summary>The new room data when <see cref="ChangesRoomData"/>.</summary>
    public string? RoomData { get; init; }

    /// <summary>The new public flag, or null when it does not change.</summary>
    public bool? IsPublic { get; init; }

    /// <summary>The new maximum number of players, or null when it does not change.</summary>
    public int? MaxPlayers { get; init; }

    public static UpdateRoomDataMessage ForRoomName(string? roomName) => new() { ChangesRoomName = true, RoomName = roomName };

    public static UpdateRoomDataMessage ForRoomData(string? roomData) => new() { ChangesRoomData = true, RoomData = roomData };

    public static UpdateRoomDataMessage ForVisibility(bool isPublic) => new() { IsPublic = isPublic };

    public static UpdateRoomDataMessage ForMaxPlayers(int maxPlayers) => new() { MaxPlayers = maxPlayers };

    public void Write(Span<byte> buffer, ref int position)
    {
        SkeinTools.WriteByte(buffer, ref position, (byte)OpCode);
        SkeinTools.WriteBool(buffer, ref position, ChangesRoomName);
        if (ChangesRoomName)
        {
            SkeinTools.WriteString(buffer, ref position, RoomName);
        }

        SkeinTools.WriteBool(buffer, ref position, ChangesRoomData);
        if (ChangesRoomData)
        {
            SkeinTools.WriteString(buffer, ref position, RoomData);
        }

        SkeinTools.WriteBool(buffer, ref position, IsPublic.HasValue);
        if (IsPublic is bool isPublic)
        {
            SkeinTools.WriteBool(buffer, ref position, isPublic);
        }

        SkeinTools.WriteBool(buffer, ref position, MaxPlayers.HasValue);
        if (MaxPlayers is int maxPlayers)
        {
            SkeinTools.WriteInt(buffer, ref position, maxPlayers);
        }
    }

    /// <summary>Reads the fields that follow the opcode.</summary>
    public static UpdateRoomDataMessage Read(ReadOnlySpan<byte> message, ref int position)
    {
        bool changesRoomName = SkeinTools.ReadBool(message, ref position);
        string? roomName = changesRoomName ? SkeinTools.ReadString(message, ref position) : null;
        bool changesRoomData = SkeinTools.ReadBool(message, ref position);
        string? roomData = changesRoomData ? SkeinTools.ReadString(message, ref position) : null;
        bool? isPublic = SkeinTools.ReadBool(message, ref position) ? SkeinTools.ReadBool(message, ref position) : null;
        int? maxPlayers = SkeinTools.ReadBool(message, ref position) ? SkeinTools.ReadInt(message, ref position) : null;
        return new UpdateRoomDataMessage
        {
            ChangesRoomName = changesRoomName,
            RoomName = roomName,
            ChangesRoomData = changesRoomData,
            RoomData = roomData,
            IsPublic = isPublic,
            MaxPlayers = maxPlayers,
        };
    }
}
