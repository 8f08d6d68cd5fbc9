/*
 * Pins the wire form of the SkeinTools primitives and how they fail. The methods take a buffer and
 * a position by reference, so the tests check the bytes and also how far the position moved.
 * Failing reads must raise MessageDecodeException, while writes that don't fit must raise
 * ArgumentOutOfRangeException. The tables for those failures name a field kind, which a switch
 * turns into a Reader or Writer call.
 */
namespace Tarn.Protocol.Tests;

public class SkeinToolsTests
{
    /// <summary>
    /// Action cannot carry a ref parameter, hence an own delegate type.
    /// </summary>
    private delegate void Writer(byte[] buffer, ref int position);

    /// <summary>
    /// Returns void so that reads with different result types fit one variable; only the exception
    /// matters to its user.
    /// </summary>
    private delegate void Reader(byte[] buffer, ref int position);

    /// <summary>
    /// "abc" takes 4 + 3 * 2 = 10 bytes: the count 3 as 03000000, then 6100 6200 6300. U+1F600 has
    /// the count 2, not 1, because it splits into D83D and DE00, sent low byte first as 3DD8 00DE.
    /// </summary>
    [Theory]
    [InlineData("abc", "03000000610062006300")]
    [InlineData("a b", "03000000610020006200")]
    [InlineData("\U0001F600", "020000003DD800DE")] // a character outside the basic plane goes as its two surrogate units
    [InlineData(" x ", "03000000200078002000")] // white space around text is kept
    public void String_is_a_count_of_utf16_units_then_the_units(string text, string hex)
    {
        var buffer = new byte[64];
        int position = 0;
        SkeinTools.WriteString(buffer, ref position, text);
        Assert.Equal(hex, Hex.Format(buffer.AsSpan(0, position)));

        // Reading starts again from 0 and must end where writing ended, or the next field in a
        // message would be read from the wrong place.
        int readPosition = 0;
        Assert.Equal(text, SkeinTools.ReadString(buffer, ref readPosition));
        Assert.Equal(position, readPosition);
    }

    /// <summary>
    /// The difference between null, empty and blank text is lost on the wire: all four rows give
    /// the same four bytes. A caller that gets null back can't tell which one was sent.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("     ")]
    [InlineData("\t\r\n ")]
    public void Missing_empty_or_blank_text_goes_out_as_count_zero_and_reads_back_as_null(string? text)
    {
        var buffer = new byte[16];
        int position = 0;
        SkeinTools.WriteString(buffer, ref position, text);
        Assert.Equal(4, position);
        Assert.Equal("00000000", Hex.Format(buffer.AsSpan(0, 4)));

        int readPosition = 0;
        Assert.Null(SkeinTools.ReadString(buffer, ref readPosition));
        Assert.Equal(4, readPosition);
    }

    /// <summary>
    /// FFFFFFFF is -1. The two bytes after it would make a valid unit, yet the position must stop
    /// at 4 and leave them for the next field.
    /// </summary>
    [Fact]
    public void A_negative_string_count_reads_as_null_and_consumes_only_the_count()
    {
        byte[] buffer = Hex.Parse("FFFFFFFF 61 00");
        int position = 0;
        Assert.Null(SkeinTools.ReadString(buffer, ref position));
        Assert.Equal(4, position);
    }

    [Fact]
    public void Scalars_are_little_endian_and_advance_by_their_size()
    {
        var buffer = new byte[16];
        int position = 0;
        SkeinTools.WriteByte(buffer, ref position, 0xAB);
        SkeinTools.WriteBool(buffer, ref position, true);
        SkeinTools.WriteBool(buffer, ref position, false);
        SkeinTools.WriteInt(buffer, ref position, 1);
        SkeinTools.WriteInt(buffer, ref position, -2);
        SkeinTools.WriteChar(buffer, ref position, '\u20AC');
        // 1 + 1 + 1 + 4 + 4 + 2 = 13 bytes. In the text below, -2 is FEFFFFFF in two's complement
        // and U+20AC is AC20.
        Assert.Equal(13, position);
        Assert.Equal("AB0100" + "01000000" + "FEFFFFFF" + "AC20", Hex.Format(buffer.AsSpan(0, position)));

        // The bytes hold no type marks, so the reads must come in the same order as the writes.
        position = 0;
        Assert.Equal(0xAB, SkeinTools.ReadByte(buffer, ref position));
        Assert.True(SkeinTools.ReadBool(buffer, ref position));
        Assert.False(SkeinTools.ReadBool(buffer, ref position));
        Assert.Equal(1, SkeinTools.ReadInt(buffer, ref position));
        Assert.Equal(-2, SkeinTools.ReadInt(buffer, ref position));
        Assert.Equal('\u20AC', SkeinTools.ReadChar(buffer, ref position));
        Assert.Equal(13, position);
    }

    /// <summary>
    /// Writing true gives 01, but reading is laxer: 02 and FF count as true as well.
    /// </summary>
    [Fact]
    public void Any_non_zero_byte_reads_as_true()
    {
        byte[] buffer = [0x02, 0xFF, 0x00];
        int position = 0;
        Assert.True(SkeinTools.ReadBool(buffer, ref position));
        Assert.True(SkeinTools.ReadBool(buffer, ref position));
        Assert.False(SkeinTools.ReadBool(buffer, ref position));
    }

    [Fact]
    public void Bytes_are_a_count_then_the_raw_bytes_and_reading_copies_them()
    {
        var buffer = new byte[16];
        int position = 0;
        SkeinTools.WriteBytes(buffer, ref position, new byte[] { 9, 8, 7 });
        Assert.Equal("03000000090807", Hex.Format(buffer.AsSpan(0, position)));

        int readPosition = 0;
        byte[] read = SkeinTools.ReadBytes(buffer, ref readPosition);
        Assert.Equal(new byte[] { 9, 8, 7 }, read);
        Assert.Equal(7, readPosition);
        // Index 4 is the first payload byte, right after the four-byte count. Overwriting it must
        // leave read[0] at 9, which shows the result doesn't share the buffer.
        buffer[4] = 0;
        Assert.Equal(9, read[0]);
    }

    /// <summary>
    /// FFFFFF7F is int.MaxValue; doubled in 32-bit arithmetic it wraps to -2, which a careless
    /// bounds check would accept. FEFFFFFF is -2: a negative count is an error for bytes, whereas
    /// for a string it reads as null. "0200" fails earlier, since the count itself needs four
    /// bytes.
    /// </summary>
    public static TheoryData<string, string> CutShortFields => new()
    {
        { "byte", string.Empty },
        { "bool", string.Empty },
        { "int", "010203" },
        { "char", "01" },
        { "string", "0200" },
        { "string", "02000000 6100" },          // count says 2 units, 1 follows
        { "string", "FFFFFF7F 6100" },          // a huge count must not overflow the bounds check
        { "bytes", "0500000001020304" },        // count says 5 bytes, 4 follow
        { "bytes", "FEFFFFFF" },                // a negative byte count
        { "bytes", "FFFFFF7F" },
    };

    [Theory]
    [MemberData(nameof(CutShortFields))]
    public void A_read_past_the_end_or_of_a_negative_byte_count_is_a_decoding_error(string kind, string hex)
    {
        byte[] buffer = Hex.Parse(hex);
        // The last arm serves "bytes" but also takes any unknown name, so a misspelt kind in the
        // table would silently test ReadBytes.
        Reader read = kind switch
        {
            "byte" => (byte[] b, ref int p) => SkeinTools.ReadByte(b, ref p),
            "bool" => (byte[] b, ref int p) => SkeinTools.ReadBool(b, ref p),
            "int" => (byte[] b, ref int p) => SkeinTools.ReadInt(b, ref p),
            "char" => (byte[] b, ref int p) => SkeinTools.ReadChar(b, ref p),
            "string" => (byte[] b, ref int p) => SkeinTools.ReadString(b, ref p),
            _ => (byte[] b, ref int p) => SkeinTools.ReadBytes(b, ref p),
        };

        Assert.Throws<MessageDecodeException>(() =>
        {
            int position = 0;
            read(buffer, ref position);
        });
    }

    /// <summary>
    /// The array holds a complete second int, 2A000000, but the span ends after 6 bytes, so only 2
    /// of the 4 bytes needed at position 4 are in reach. The span is made inside the lambda because
    /// a lambda can't capture one.
    /// </summary>
    [Fact]
    public void Span_reads_stop_at_the_end_of_the_span_not_of_the_array()
    {
        byte[] array = Hex.Parse("01000000 2A000000");
        Assert.Throws<MessageDecodeException>(() =>
        {
            int position = 4;
            SkeinTools.ReadInt(array.AsSpan(0, 6), ref position);
        });
    }

    /// <summary>
    /// The size in a row must be exactly one byte less than the write needs, because the test also
    /// uses size + 1 as the exact fit.
    /// </summary>
    public static TheoryData<string, int> TooLargeWrites => new()
    {
        { "byte", 0 },
        { "bool", 0 },
        { "int", 3 },
        { "char", 1 },
        { "string", 9 },   // "abc" needs 10
        { "bytes", 6 },    // 3 bytes need 7
    };

    [Theory]
    [MemberData(nameof(TooLargeWrites))]
    public void A_write_that_does_not_fit_is_an_out_of_range_error_and_writes_nothing(string kind, int size)
    {
        Writer write = kind switch
        {
            "byte" => (byte[] b, ref int p) => SkeinTools.WriteByte(b, ref p, 1),
            "bool" => (byte[] b, ref int p) => SkeinTools.WriteBool(b, ref p, true),
            "int" => (byte[] b, ref int p) => SkeinTools.WriteInt(b, ref p, 1),
            "char" => (byte[] b, ref int p) => SkeinTools.WriteChar(b, ref p, 'a'),
            "string" => (byte[] b, ref int p) => SkeinTools.WriteString(b, ref p, "abc"),
            _ => (byte[] b, ref int p) => SkeinTools.WriteBytes(b, ref p, new byte[3]),
        };

        var buffer = new byte[size];
        int position = 0;
        // The lambda captures position itself, so a change made before the exception would show in
        // the next check.
        Assert.Throws<ArgumentOutOfRangeException>(() => write(buffer, ref position));
        Assert.Equal(0, position);
        // Guards against a half-done write: in 9 bytes the count of "abc" would fit, and writing
        // it before checking the units would leave 03 at the start.
        Assert.All(buffer, b => Assert.Equal(0, b));

        // The same write with one byte more must succeed and fill the buffer, which shows that the
        // failure came from the size alone.
        var exact = new byte[size + 1];
        position = 0;
        write(exact, ref position);
        Assert.Equal(size + 1, position);
    }
}
