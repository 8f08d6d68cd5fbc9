using System.Buffers.Binary;

namespace Tarn.Net;

/// <summary>
/// The TCP transport's frame: a 4-byte little-endian signed length N, one channel byte, then N - 1
/// payload bytes (N counts the channel byte and the payload). The payload must be 1 byte or more
/// and no larger than the receiver's limit for the channel, and the channel must be 0 or 1, or the
/// receiver drops the peer. Tools in other languages speak the transport from this alone.
/// </summary>
internal static class TcpFrame
{
    public const int HeaderSize = 5;

    public static void WriteHeader(Span<byte> destination, int length, int channel)
    {
        BinaryPrimitives.WriteInt32LittleEndian(destination, length + 1);
        destination[4] = (byte)channel;
    }

    /// <summary>The payload length (N - 1) and the channel of a frame header.</summary>
    public static (int Length, int Channel) ReadHeader(ReadOnlySpan<byte> header) =>
        (unchecked(BinaryPrimitives.ReadInt32LittleEndian(header) - 1), header[4]);
}
