using System.Buffers.Binary;

namespace Tarn.Protocol;

/// <summary>
/// The field codec of relay messages. Each operation works on a buffer at a running position and
/// advances the position past what it wrote or read. There is no alignment and no padding:
/// byte 1 byte; bool 1 byte (any non-zero byte reads as true); int 4 bytes, little-endian;
/// char one UTF-16 unit, 2 bytes little-endian; string an int count of UTF-16 units, then the units;
/// bytes an int count, then the raw bytes.
/// A write that does not fit throws <see cref="ArgumentOutOfRangeException"/>; a read that runs
/// past the end, or meets a negative byte count, throws <see cref="MessageDecodeException"/>.
/// </summary>
public static class SkeinTools
{
    public static void WriteByte(byte[] buffer, ref int position, byte value) => WriteByte(buffer.AsSpan(), ref position, value);

    public static void WriteByte(Span<byte> buffer, ref int position, byte value)
    {
        EnsureRoom(buffer.Length, position, 1);
        buffer[position] = value;
        position += 1;
    }

    public static byte ReadByte(byte[] buffer, ref int position) => ReadByte(buffer.AsSpan(), ref position);

    public static byte ReadByte(ReadOnlySpan<byte> buffer, ref int position)
    {
        EnsureAvailable(buffer.Length, position, 1);
        byte value = buffer[position];
        position += 1;
        return value;
    }

    public static void WriteBool(byte[] buffer, ref int position, bool value) => WriteBool(buffer.AsSpan(), ref position, value);

    public static void WriteBool(Span<byte> buffer, ref int position, bool value) => WriteByte(buffer, ref position, value ? (byte)1 : (byte)0);

    public static bool ReadBool(byte[] buffer, ref int position) => ReadBool(buffer.AsSpan(), ref position);

    public static bool ReadBool(ReadOnlySpan<byte> buffer, ref int position) => ReadByte(buffer, ref position) != 0;

    public static void WriteInt(byte[] buffer, ref int position, int value) => WriteInt(buffer.AsSpan(), ref position, value);

    public static void WriteInt(Span<byte> buffer, ref int position, int value)
    {
        EnsureRoom(buffer.Length, position, 4);
        BinaryPrimitives.WriteInt32LittleEndian(buffer[position..], value);
        position += 4;
    }

    public static int ReadInt(byte[] buffer, ref int position) => ReadInt(buffer.AsSpan(), ref position);

    public static int ReadInt(ReadOnlySpan<byte> buffer, ref int position)
    {
        EnsureAvailable(buffer.Length, position, 4);
        int value = BinaryPrimitives.ReadInt32LittleEndian(buffer[position..]);
        position += 4;
        return value;
    }

    public static void WriteChar(byte[] buffer, ref int position, char value) => WriteChar(buffer.AsSpan(), ref position, value);

    public static void WriteChar(Span<byte> buffer, ref int position, char value)
    {
        EnsureRoom(buffer.Length, position, 2);
        BinaryPrimitives.WriteUInt16LittleEndian(buffer[position..], value);
        position += 2;
    }

    public static char ReadChar(byte[] buffer, ref int position) => ReadChar(buffer.AsSpan(), ref position);

    public static char ReadChar(ReadOnlySpan<byte> buffer, ref int position)
    {
        EnsureAvailable(buffer.Length, position, 2);
        char value = (char)BinaryPrimitives.ReadUInt16LittleEndian(buffer[position..]);
        position += 2;
        return value;
    }

    /// <summary>Writes a text; a missing, empty or all-white-space text goes out as a count of 0.</summary>
    public static void WriteString(byte[] buffer, ref int position, string? value) => WriteString(buffer.AsSpan(), ref position, value);

    /// <inheritdoc cref="WriteString(byte[], ref int, string?)"/>
    public static void WriteString(Span<byte> buffer, ref int position, string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            WriteInt(buffer, ref position, 0);
            return;
        }

        // Check the whole field first so that a text that does not fit writes nothing.
        EnsureRoom(buffer.Length, position, 4 + (2L * value.Length));
        WriteInt(buffer, ref position, value.Length);
        foreach (char unit in value)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(buffer[position..], unit);
            position += 2;
        }
    }

    /// <summary>Reads a text; a count of 0 or less gives null and consumes only the 4 count bytes.</summary>
    public static string? ReadString(byte[] buffer, ref int position) => ReadString(buffer.AsSpan(), ref position);

    /// <inheritdoc cref="ReadString(byte[], ref int)"/>
    public static string? ReadString(ReadOnlySpan<byte> buffer, ref int position)
    {
        int count = ReadInt(buffer, ref position);
        if (count <= 0)
        {
            return null;
        }

        EnsureAvailable(buffer.Length, position, 2L * count);
        ReadOnlySpan<byte> units = buffer.Slice(position, 2 * count);
        string value = string.Create(count, units, static (chars, source) =>
        {
            for (int i = 0; i < chars.Length; i++)
            {
                chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(source[(2 * i)..]);
            }
        });
        position += 2 * count;
        return value;
    }

    public static void WriteBytes(byte[] buffer, ref int position, ReadOnlySpan<byte> value) => WriteBytes(buffer.AsSpan(), ref position, value);

    public static void WriteBytes(Span<byte> buffer, ref int position, ReadOnlySpan<byte> value)
    {
        EnsureRoom(buffer.Length, position, 4L + value.Length);
        WriteInt(buffer, ref position, value.Length);
        value.CopyTo(buffer[position..]);
        position += value.Length;
    }

    /// <summary>Reads a byte field into a new array of its length.</summary>
    public static byte[] ReadBytes(byte[] buffer, ref int position) => ReadBytes(buffer.AsSpan(), ref position);

    /// <inheritdoc cref="ReadBytes(byte[], ref int)"/>
    public static byte[] ReadBytes(ReadOnlySpan<byte> buffer, ref int position) => ReadBytesView(buffer, ref position).ToArray();

    /// <summary>Reads a byte field without copying it: the result is a view into the buffer.</summary>
    public static ReadOnlySpan<byte> ReadBytesView(ReadOnlySpan<byte> buffer, ref int position)
    {
        int count = ReadInt(buffer, ref position);
        if (count < 0)
        {
            throw new MessageDecodeException($"A byte field gives a negative count ({count}).");
        }

        EnsureAvailable(buffer.Length, position, count);
        ReadOnlySpan<byte> value = buffer.Slice(position, count);
        position += count;
        return value;
    }

    /// <summary>Reads a byte field without copying it: the result is a segment of the message's own array.</summary>
    public static ArraySegment<byte> ReadBytesSegment(ArraySegment<byte> message, ref int position)
    {
        int count = ReadBytesView(message, ref position).Length;
        return message.Slice(position - count, count);
    }

    private static void EnsureRoom(int length, int position, long count)
    {
        if (position < 0 || position + count > length)
        {
            throw new ArgumentOutOfRangeException(
                nameof(position),
                $"{count} bytes at position {position} do not fit in a buffer of {length} bytes.");
        }
    }

    private static void EnsureAvailable(int length, int position, long count)
    {
        if (position < 0 || position + count > length)
        {
            throw new MessageDecodeException(
                $"A field of {count} bytes at position {position} runs past the end of a message of {length} bytes.");
        }
    }
}
