using System.Buffers.Binary;
using System.Diagnostics;
using Tarn.Protocol;

namespace Tarn.RelayLoad;

/// <summary>
/// The load's message: a SendData whose 64-byte payload starts with the stopwatch time it was
/// sent at. A host sends it back to its sender, so the member that sent it learns its round trip.
/// </summary>
internal static class Probe
{
    public const int PayloadSize = 64;

    /// <summary>Writes a SendData to the target carrying a fresh probe; returns its length.</summary>
    public static int Write(Span<byte> destination, int target)
    {
        Span<byte> payload = stackalloc byte[PayloadSize];
        payload.Clear();
        BinaryPrimitives.WriteInt64LittleEndian(payload, Stopwatch.GetTimestamp());
        var pos = 0;
        SendDataMessage.Write(destination, ref pos, payload, target);
        return pos;
    }

    /// <summary>The sending time inside a GetData or SendData message that carries a probe.</summary>
    public static long SentAt(ReadOnlySpan<byte> message) => BinaryPrimitives.ReadInt64LittleEndian(message[5..]);

    /// <summary>Turns a GetData that reached a host into the SendData that answers its sender, in place of a copy.</summary>
    public static int Answer(ReadOnlySpan<byte> getData, Span<byte> destination)
    {
        var pos = 1;
        var payload = SkeinTools.ReadBytesView(getData, ref pos);
        var sender = SkeinTools.ReadInt(getData, ref pos);
        var written = 0;
        SendDataMessage.Write(destination, ref written, payload, sender);
        return written;
    }
}
