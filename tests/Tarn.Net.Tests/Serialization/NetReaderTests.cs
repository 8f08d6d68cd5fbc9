/*
 * Tests NetReader on bad input and NetReader with NetWriter on good input. Each bad case pairs
 * bytes with the read to try on them, and must end in a NetReadException even when readable bytes
 * lie just beyond the segment. The other tests write values and read them back, covering number
 * sizes, text limits and a growing buffer.
 */
namespace Tarn.Net.Tests;

public sealed class NetReaderTests
{
    /// <summary>
    /// Cut-short cases lack part of the value, such as 7 of a vector's 12 bytes. In the number past
    /// 32 bits, four bytes carry 28 bits, leaving room for four more, so a fifth byte of 0x1F is
    /// one bit too many.
    /// </summary>
    public static TheoryData<string, byte[], Func<NetReader, object?>> Invalid => new()
    {
        { "int32 cut short", [1, 2, 3], r => r.ReadInt32() },
        { "uint64 cut short", [1, 2, 3, 4, 5, 6, 7], r => r.ReadUInt64() },
        { "vector cut short", [0, 0, 0x80, 0x3F, 0, 0, 0x80], r => r.ReadVector3() },
        { "bool out of range", [2], r => r.ReadBool() },
        { "text with a negative length", [0xFF, 0xFF, 0xFF, 0xFF], r => r.ReadString() },
        { "text longer than the limit", BitConverter.GetBytes(NetLimits.MaxTextBytes + 1), r => r.ReadString() },
        { "text longer than the message", [5, 0, 0, 0, (byte)'a'], r => r.ReadString() },
        { "text that is not UTF-8", [3, 0, 0, 0, 0xE2, 0x82, 0x28], r => r.ReadString() },
        { "a lone surrogate in UTF-8", [3, 0, 0, 0, 0xED, 0xA0, 0x80], r => r.ReadString() },
        { "byte array with a huge length", [0xFF, 0xFF, 0xFF, 0x7F], r => r.ReadByteArray() },
        { "variable-length number of six bytes", [0x80, 0x80, 0x80, 0x80, 0x80, 0x00], r => r.ReadVarUInt() },
        { "variable-length number past 32 bits", [0xFF, 0xFF, 0xFF, 0xFF, 0x1F], r => r.ReadVarUInt() },
        { "negative segment", [1], r => r.ReadSegment(-1) },
    };

    [Theory]
    [MemberData(nameof(Invalid))]
    public void Invalid_input_throws_a_read_error_and_never_reads_past_the_segment(string what, byte[] bytes, Func<NetReader, object?> read)
    {
        // Surround the bytes with others so that a read past the segment would succeed if it were allowed.
        var padded = new byte[bytes.Length + 20];
        // Ones make plausible data: a reader that overran the three bytes of the short int32 would
        // take a 1 as the fourth and succeed.
        Array.Fill(padded, (byte)1);
        bytes.CopyTo(padded, 10);
        var reader = new NetReader(new ArraySegment<byte>(padded, 10, bytes.Length));
        var ex = Assert.Throws<NetReadException>(() => read(reader));
        Assert.False(string.IsNullOrEmpty(ex.Message), what);
    }

    /// <summary>
    /// The values sit where the length changes: 127 is the last to fit in one byte, 16383 (14 bits)
    /// the last in two, and the largest uint needs five.
    /// </summary>
    [Theory]
    [InlineData(0u, new byte[] { 0 })]
    [InlineData(127u, new byte[] { 0x7F })]
    [InlineData(128u, new byte[] { 0x80, 0x01 })]
    [InlineData(16383u, new byte[] { 0xFF, 0x7F })]
    [InlineData(uint.MaxValue, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F })]
    public void Variable_length_numbers_round_trip(uint value, byte[] bytes)
    {
        using var w = new NetWriter();
        w.WriteVarUInt(value);
        Assert.Equal(bytes, w.ToArray());
        Assert.Equal(value, new NetReader(bytes).ReadVarUInt());
    }

    [Fact]
    public void Texts_round_trip_and_a_writer_refuses_one_over_the_limit()
    {
        using var w = new NetWriter(4);
        w.WriteString("Grüße, 世界 🦊");
        // Null has no form of its own on the wire and reads back as an empty string.
        w.WriteString(null);
        w.WriteString(new string('x', NetLimits.MaxTextBytes));
        var r = new NetReader(w.Segment);
        Assert.Equal("Grüße, 世界 🦊", r.ReadString());
        Assert.Equal(string.Empty, r.ReadString());
        Assert.Equal(NetLimits.MaxTextBytes, r.ReadString().Length);
        r.EnsureEnd();
        // The limit counts UTF-8 bytes, not characters: é takes two, so just over half the limit
        // in characters is already too long.
        Assert.Throws<ArgumentException>(() => w.WriteString(new string('é', (NetLimits.MaxTextBytes / 2) + 1)));
    }

    [Fact]
    public void A_writer_grows_past_its_first_buffer_and_keeps_what_it_wrote()
    {
        using var w = new NetWriter(16);
        for (var i = 0; i < 1000; i++)
        {
            w.WriteInt32(i);
        }

        // Taken after the last write, so that it covers all 4000 bytes.
        var r = new NetReader(w.Segment);
        for (var i = 0; i < 1000; i++)
        {
            Assert.Equal(i, r.ReadInt32());
        }
    }
}
