namespace Tarn.Protocol.Tests;

internal delegate void MessageWriter(Span<byte> buffer, ref int position);

internal delegate object MessageReader(ReadOnlySpan<byte> message, ref int position);

/// <summary>One message: how to write it, its exact bytes, and how to read it back (after its opcode).</summary>
public sealed class MessageCase
{
    private MessageCase(string name, string hex, MessageWriter write, MessageReader? read, object? expected, int readStart)
    {
        Name = name;
        ReadStart = readStart;
        Bytes = Hex.Parse(hex);
        Write = write;
        Read = read;
        Expected = expected;
    }

    public string Name { get; }

    public byte[] Bytes { get; }

    internal MessageWriter Write { get; }

    internal MessageReader? Read { get; }

    public object? Expected { get; }

    /// <summary>Where reading starts: after the opcode, or at 0 for a datagram without one.</summary>
    public int ReadStart { get; }

    internal static MessageCase Of(string name, string hex, MessageWriter write, MessageReader? read = null, object? expected = null, int readStart = 1) =>
        new(name, hex, write, read, expected, readStart);

    public override string ToString() => Name;
}
