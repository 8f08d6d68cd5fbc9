/*
 * Checks the compressed text form used for room lists: Base64 over a four-byte little-endian
 * length and a gzip stream of UTF-8 text. A stream built by hand tests decoding without relying on
 * Compress, and round trips then tie the two directions together. Altered prefixes and damaged
 * data show that the length is checked against the stream and that failures surface as
 * FormatException.
 */
using System.Buffers.Binary;

namespace Tarn.Protocol.Tests;

public class CompressorExtensionsTests
{
    /// <summary>
    /// Length 2, then a gzip stream made by hand around one stored deflate block holding "[]":
    /// header 1F 8B 08 (deflate), no flags, no time, no extra flags, unknown OS; block 01 (final,
    /// stored), LEN 2, NLEN ~2, the bytes 5B 5D; CRC-32 of "[]"; size 2.
    /// </summary>
    private const string HandMadeEmptyList = "AgAAAB+LCAAAAAAAAP8BAgD9/1tdKbtMDQIAAAA=";

    [Fact]
    public void A_hand_made_compressed_text_decodes_to_its_first_length_bytes()
    {
        // Spells out the constant byte by byte, so the Base64 text and its description can't drift
        // apart.
        byte[] expected = Hex.Parse("02000000" + "1F8B0800 00000000 00FF" + "010200FDFF 5B5D" + "29BB4C0D" + "02000000");
        Assert.Equal(HandMadeEmptyList, Convert.ToBase64String(expected));

        Assert.Equal("[]", HandMadeEmptyList.Decompress());
        Assert.Empty(RoomListText.FromCompressedText(HandMadeEmptyList));
    }

    [Fact]
    public void A_length_shorter_than_the_stream_keeps_only_its_first_bytes()
    {
        byte[] data = Convert.FromBase64String(HandMadeEmptyList);
        // Only the prefix changes; the stream still unpacks to the two bytes of "[]", so the
        // prefix decides how much is kept.
        BinaryPrimitives.WriteInt32LittleEndian(data, 1);
        Assert.Equal("[", Convert.ToBase64String(data).Decompress());
    }

    /// <summary>
    /// The prefix counts UTF-8 bytes, not characters: the third text has 12 UTF-16 units but 20
    /// bytes. Compressed bytes are not compared with a literal, since they may differ between
    /// compressor versions.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("Grüße, 世界 \U0001F600")]
    public void Compress_and_decompress_round_trip_utf8_text(string text)
    {
        string compressed = text.Compress();
        byte[] data = Convert.FromBase64String(compressed);
        Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(text), BinaryPrimitives.ReadInt32LittleEndian(data));
        Assert.Equal(text, compressed.Decompress());
    }

    [Fact]
    public void A_list_of_rooms_round_trips_through_the_compressed_text()
    {
        Room[] rooms =
        [
            new Room { serverName = "A", serverId = "id1", maxPlayers = 4, hostId = 1, clients = [2], currentPlayers = 2 },
            new Room { serverName = "B", serverId = "id2", relayInfo = new RelayAddress { address = "r", port = 1, endpointPort = 2 } },
        ];
        // The decoded rooms are new objects, so this relies on Room equality comparing content,
        // the clients included.
        Assert.Equal(rooms, RoomListText.FromCompressedText(RoomListText.ToCompressedText(rooms)));
    }

    /// <summary>
    /// The prefixes are little-endian: FFFFFFFF is -1, FFFFFF7F is int.MaxValue, and 01000001 is
    /// 16,777,217, one more than 16 MiB.
    /// </summary>
    public static TheoryData<string, string> BadTexts => new()
    {
        { "not Base64", "***" },
        { "shorter than the length", Convert.ToBase64String([1, 0, 0]) },
        { "negative length", Convert.ToBase64String(Hex.Parse("FFFFFFFF 1F8B")) },
        { "huge length", Convert.ToBase64String(Hex.Parse("FFFFFF7F 1F8B")) },
        { "just over the cap", Convert.ToBase64String(Hex.Parse("01000001 1F8B")) },
        { "not gzip", Convert.ToBase64String(Hex.Parse("02000000 0102030405060708090A")) },
        { "no stream", Convert.ToBase64String(Hex.Parse("02000000")) },
        { "length past the data", LengthPastTheData() },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void Bad_input_fails_with_a_format_error(string why, string text)
    {
        // Assert.Throws wants the exact type, so errors from the layers below, such as the
        // InvalidDataException of GZipStream, must arrive as FormatException.
        var error = Assert.Throws<FormatException>(() => text.Decompress());
        Assert.False(string.IsNullOrEmpty(error.Message), why);
    }

    /// <summary>
    /// Takes a valid text and claims 1000 bytes where the stream gives 2, so the shortage shows
    /// only while unpacking.
    /// </summary>
    private static string LengthPastTheData()
    {
        byte[] data = Convert.FromBase64String("[]".Compress());
        BinaryPrimitives.WriteInt32LittleEndian(data, 1000);
        return Convert.ToBase64String(data);
    }
}
