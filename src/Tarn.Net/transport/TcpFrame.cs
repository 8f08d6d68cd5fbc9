using System.Buffers.Binary;

namespace Tarn.Net;

/// <summary>
/// The TCP transport's frame: a 4-byte little-endian signed payload length, one channel byte, then
/// the payload. The length counts the payload only; it must be 1 or more and no larger than the
/// receiver's limit for the channel, and the channel must be 0 or 1, or the receiver drops the peer.
/// </summary>
internal static class TcpFrame
{
    public const int HeaderSize = 5;

    public static void WriteHeader(Span<byte> destination, int length, int channel)
    {
        BinaryPrimitives.WriteInt32LittleEndian(destination, length);
        destination[4] = (byte)channel;
    }

    public static (int Length, int Channel) ReadHeader(ReadOnlySpan<byte> header) =>
        (BinaryPrimitives.ReadInt32LittleEndian(header), header[4]);
}
