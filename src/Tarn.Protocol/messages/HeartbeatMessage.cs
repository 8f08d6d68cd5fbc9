namespace Tarn.Protocol;

/// <summary>
/// The heartbeat: the single byte 200, a client's sign of life. The relay echoes it on channel 0,
/// so that a client that hears nothing for a while knows the relay has hung.
/// </summary>
public static class HeartbeatMessage
{
    public const byte Code = 200;

    public static void Write(Span<byte> buffer, ref int position) => SkeinTools.WriteByte(buffer, ref position, Code);
}
