/*
 * Composes a relay message through chained calls that append to one list, starting with Op for the
 * opcode and ending with Build, which copies the list out. Integers are little-endian, and both
 * strings and payloads carry a four-byte length first.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tarn.Game.Tests;

/// <summary>Builds relay messages by hand, byte by byte, independent of the codec under test.</summary>
public sealed class RelayBytes
{
    private readonly List<byte> _bytes = [];

    public static RelayBytes Op(byte opcode) => new RelayBytes().Byte(opcode);

    public RelayBytes Byte(byte b)
    {
        _bytes.Add(b);
        return this;
    }

    public RelayBytes Bool(bool b) => Byte(b ? (byte)1 : (byte)0);

    public RelayBytes Int(int value)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(four, value);
        _bytes.AddRange(four.ToArray());
        return this;
    }

    public RelayBytes String(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return Int(0);
        }

        // The prefix counts UTF-16 units, not bytes: "abc" gives 03000000 and then six bytes.
        Int(text.Length);
        _bytes.AddRange(Encoding.Unicode.GetBytes(text));
        return this;
    }

    public RelayBytes Bytes(byte[] payload)
    {
        Int(payload.Length);
        _bytes.AddRange(payload);
        return this;
    }

    public byte[] Build() => [.. _bytes];
}
