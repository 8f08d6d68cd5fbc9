namespace Tarn.Protocol;

/// <summary>
/// The first byte of every relay message. The enumeration is 32-bit; each value travels as one byte.
/// 15 and 16 are unassigned; the heartbeat, 200, is not a member (see <see cref="HeartbeatMessage"/>).
/// </summary>
public enum OpCodes
{
    Default = 0,
    RequestID = 1,
    JoinServer = 2,
    SendData = 3,
    GetID = 4,
    ServerJoined = 5,
    GetData = 6,
    CreateRoom = 7,
    ServerLeft = 8,
    PlayerDisconnected = 9,
    RoomCreated = 10,
    LeaveRoom = 11,
    KickPlayer = 12,
    AuthenticationRequest = 13,
    AuthenticationResponse = 14,
    Authenticated = 17,
    UpdateRoomData = 18,
    ServerConnectionData = 19,
    RequestNATConnection = 20,
    DirectConnectIP = 21,
    RequestPlayerInfo = 22,
    GetPlayerInfo = 23,
    RequestRoomShutdown = 24,
    RequestKickPlayer = 25,
}
