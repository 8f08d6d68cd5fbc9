using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Tarn.Net;

/// <summary>
/// Writes the layer's wire values into a growable buffer rented from the shared array pool.
/// Integers and floats are little-endian; a writer is reused across messages with <see cref="Reset"/>.
/// </summary>
public sealed class NetWriter : IDisposable
{
    private byte[] _buffer;
    private int _position;

    public NetWriter(int initialCapacity = 256)
    {
        _buffer = ArrayPool<byte>.Shared.Rent(Math.Max(16, initialCapacity));
    }

    /// <summary>Bytes written so far.</summary>
    public int Length => _position;

    /// <summary>The bytes written so far; valid until the next write or reset.</summary>
    public ArraySegment<byte> Segment => new(_buffer, 0, _position);

    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, _position);

    public void Reset() => _position = 0;

    /// <summary>Moves the write position back (to overwrite or drop what followed).</summary>
    public void Truncate(int length) => _position = Math.Clamp(length, 0, _position);

    public byte[] ToArray() => Span.ToArray();

    public void WriteByte(byte value)
    {
        Ensure(1);
        _buffer[_position++] = value;
    }

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteInt32(int value)
    {
        Ensure(4);
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(_position), value);
        _position += 4;
    }

    public void WriteUInt32(uint value)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(_position), value);
        _position += 4;
    }

    public void WriteUInt64(ulong value)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(_buffer.AsSpan(_position), value);
        _position += 8;
    }

    public void WriteSingle(float value)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_position), value);
        _position += 4;
    }

    /// <summary>Three float32: x, y, z.</summary>
    public void WriteVector3(Vector3 value)
    {
        WriteSingle(value.X);
        WriteSingle(value.Y);
        WriteSingle(value.Z);
    }

    /// <summary>Four float32: x, y, z, w.</summary>
    public void WriteQuaternion(Quaternion value)
    {
        WriteSingle(value.X);
        WriteSingle(value.Y);
        WriteSingle(value.Z);
        WriteSingle(value.W);
    }

    /// <summary>An unsigned 32-bit value in 1 to 5 bytes, 7 bits per byte, low bits first (LEB128).</summary>
    public void WriteVarUInt(uint value)
    {
        Ensure(5);
        while (value >= 0x80)
        {
            _buffer[_position++] = (byte)(value | 0x80);
            value >>= 7;
        }

        _buffer[_position++] = (byte)value;
    }

    /// <summary>Text: its UTF-8 byte count as an int32, then the bytes; null travels as empty.</summary>
    public void WriteString(string? value)
    {
        value ??= string.Empty;
        var count = Encoding.UTF8.GetByteCount(value);
        if (count > NetLimits.MaxTextBytes)
        {
            throw new ArgumentException($"A text of {count} UTF-8 bytes exceeds the limit of {NetLimits.MaxTextBytes}.", nameof(value));
        }

        WriteInt32(count);
        Ensure(count);
        _position += Encoding.UTF8.GetBytes(value, _buffer.AsSpan(_position));
    }

    /// <summary>A byte array: its length as an int32, then the bytes; null travels as empty.</summary>
    public void WriteByteArray(ReadOnlySpan<byte> value)
    {
        if (value.Length > NetLimits.MaxByteArrayLength)
        {
            throw new ArgumentException($"A byte array of {value.Length} bytes exceeds the limit of {NetLimits.MaxByteArrayLength}.", nameof(value));
        }

        WriteInt32(value.Length);
        WriteBytes(value);
    }

    /// <summary>Raw bytes with no length.</summary>
    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_position));
        _position += bytes.Length;
    }

    public void Dispose()
    {
        var buffer = _buffer;
        _buffer = [];
        _position = 0;
        if (buffer.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private void Ensure(int count)
    {
        if (_position + count <= _buffer.Length)
        {
            return;
        }

        var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(_buffer.Length * 2, _position + count));
        _buffer.AsSpan(0, _position).CopyTo(bigger);
        if (_buffer.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(_buffer);
        }

        _buffer = bigger;
    }
}
