using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Tarn.Net;

/// <summary>
/// Reads the layer's wire values from a segment of received bytes. Every read checks what is left
/// and throws <see cref="NetReadException"/> on truncated or invalid data, so a message from a peer
/// can never read past its own bytes. A reader is reused with <see cref="SetBuffer"/>.
/// </summary>
public sealed class NetReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private byte[] _array = [];
    private int _start;
    private int _end;
    private int _position;

    public NetReader()
    {
    }

    public NetReader(ArraySegment<byte> segment)
    {
        SetBuffer(segment);
    }

    /// <summary>Turns a network id into the object this peer knows by it; null when there is none.</summary>
    public Func<uint, NetworkObject?>? ResolveObject { get; set; }

    public int Position => _position - _start;

    public int Remaining => _end - _position;

    public int Length => _end - _start;

    public void SetBuffer(ArraySegment<byte> segment)
    {
        _array = segment.Array ?? [];
        _start = segment.Offset;
        _end = segment.Offset + segment.Count;
        _position = _start;
    }

    public byte ReadByte()
    {
        Need(1);
        return _array[_position++];
    }

    /// <summary>One byte that must be 0 or 1.</summary>
    public bool ReadBool()
    {
        var b = ReadByte();
        return b switch
        {
            0 => false,
            1 => true,
            _ => throw new NetReadException($"A bool must be 0 or 1, not {b}."),
        };
    }

    public int ReadInt32()
    {
        Need(4);
        var v = BinaryPrimitives.ReadInt32LittleEndian(_array.AsSpan(_position));
        _position += 4;
        return v;
    }

    public uint ReadUInt32()
    {
        Need(4);
        var v = BinaryPrimitives.ReadUInt32LittleEndian(_array.AsSpan(_position));
        _position += 4;
        return v;
    }

    public ulong ReadUInt64()
    {
        Need(8);
        var v = BinaryPrimitives.ReadUInt64LittleEndian(_array.AsSpan(_position));
        _position += 8;
        return v;
    }

    public float ReadSingle()
    {
        Need(4);
        var v = BinaryPrimitives.ReadSingleLittleEndian(_array.AsSpan(_position));
        _position += 4;
        return v;
    }

    public Vector3 ReadVector3() => new(ReadSingle(), ReadSingle(), ReadSingle());

    public Quaternion ReadQuaternion() => new(ReadSingle(), ReadSingle(), ReadSingle(), ReadSingle());

    /// <summary>The LEB128 form of <see cref="NetWriter.WriteVarUInt"/>; more than 5 bytes or 32 bits is invalid.</summary>
    public uint ReadVarUInt()
    {
        uint value = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = ReadByte();
            if (shift == 28 && b > 0x0F)
            {
                throw new NetReadException("A variable-length number exceeds 32 bits.");
            }

            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return value;
            }
        }

        throw new NetReadException("A variable-length number exceeds 32 bits.");
    }

    /// <summary>Text as written by <see cref="NetWriter.WriteString"/>; invalid UTF-8 is rejected.</summary>
    public string ReadString()
    {
        var count = ReadLength(NetLimits.MaxTextBytes, "text");
        if (count == 0)
        {
            return string.Empty;
        }

        try
        {
            var s = StrictUtf8.GetString(_array, _position, count);
            _position += count;
            return s;
        }
        catch (DecoderFallbackException ex)
        {
            throw new NetReadException("A text is not valid UTF-8.", ex);
        }
    }

    /// <summary>A byte array as written by <see cref="NetWriter.WriteByteArray"/>, copied out.</summary>
    public byte[] ReadByteArray()
    {
        var count = ReadLength(NetLimits.MaxByteArrayLength, "byte array");
        var bytes = _array.AsSpan(_position, count).ToArray();
        _position += count;
        return bytes;
    }

    /// <summary>A reference to a networked object: its network id as a uint32, 0 for none.</summary>
    public NetworkObject? ReadNetworkObject()
    {
        var id = ReadUInt32();
        return id == 0 ? null : ResolveObject?.Invoke(id);
    }

    /// <summary>The next bytes as a segment of the same array, without copying.</summary>
    public ArraySegment<byte> ReadSegment(int count)
    {
        if (count < 0)
        {
            throw new NetReadException($"A length of {count} is negative.");
        }

        Need(count);
        var segment = new ArraySegment<byte>(_array, _position, count);
        _position += count;
        return segment;
    }

    /// <summary>Everything that is left, as a segment of the same array.</summary>
    public ArraySegment<byte> ReadRest() => ReadSegment(Remaining);

    /// <summary>Fails unless every byte has been read: a message with trailing bytes is malformed.</summary>
    public void EnsureEnd()
    {
        if (_position != _end)
        {
            throw new NetReadException($"{Remaining} unexpected bytes follow the message.");
        }
    }

    private int ReadLength(int max, string what)
    {
        var count = ReadInt32();
        if (count < 0)
        {
            throw new NetReadException($"A {what} length of {count} is negative.");
        }

        if (count > max)
        {
            throw new NetReadException($"A {what} length of {count} exceeds the limit of {max}.");
        }

        Need(count);
        return count;
    }

    private void Need(int count)
    {
        if (_end - _position < count)
        {
            throw new NetReadException($"The message ends early: {count} bytes needed, {_end - _position} left.");
        }
    }
}
