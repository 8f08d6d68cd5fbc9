/*
 * Pins the JSON form of rooms and relay addresses, as written by ToJson and ToJsonArray and read
 * by FromJson. Writing has two shapes, an object with an Items member and a bare array, and
 * FromJson accepts just the array. Bad input fails in stages: text not bracketed as an array gives
 * a FormatException, broken JSON inside the brackets a JsonException, and a null room a
 * FormatException again.
 */
using System.Text.Json;

namespace Tarn.Protocol.Tests;

public class RoomJsonTests
{
    /// <summary>
    /// Shared by several tests; variants are made with a with-expression, which leaves this one
    /// unchanged.
    /// </summary>
    private static readonly Room Sample = new()
    {
        serverName = "Possessed School",
        maxPlayers = 10,
        serverId = "AbCdEfGhIjKlMnOpQr",
        serverData = "1|Possessed School",
        hostId = 3,
        clients = [4, 9],
        currentPlayers = 3,
        relayInfo = new RelayAddress { port = 7777, endpointPort = 8080, address = "relay.example", serverRegion = SkeinRegions.Europe },
    };

    /// <summary>
    /// Compares the whole text, so renaming or reordering a member of Room or RelayAddress breaks
    /// it. Europe goes out as 3, so renumbering the region would change the wire form too.
    /// </summary>
    [Fact]
    public void Rooms_travel_with_their_exact_member_names_and_the_region_as_a_number()
    {
        string json = JsonUtilityHelper.ToJson([Sample]);
        Assert.Equal(
            "{\"Items\":[{\"serverName\":\"Possessed School\",\"maxPlayers\":10,\"serverId\":\"AbCdEfGhIjKlMnOpQr\","
            + "\"serverData\":\"1|Possessed School\",\"hostId\":3,\"clients\":[4,9],\"currentPlayers\":3,"
            + "\"relayInfo\":{\"port\":7777,\"endpointPort\":8080,\"address\":\"relay.example\",\"serverRegion\":3}}]}",
            json);
    }

    /// <summary>
    /// Uses ToJsonArray because the output of ToJson starts with a brace and FromJson would refuse
    /// it.
    /// </summary>
    [Fact]
    public void An_array_reads_back_as_the_rooms_it_holds_in_order()
    {
        Room other = Sample with { serverId = "second", clients = [] };
        string array = RoomListText.ToJsonArray([Sample, other]);
        Assert.StartsWith("[{", array, StringComparison.Ordinal);

        Room[] rooms = JsonUtilityHelper.FromJson<Room>(array);
        Assert.Equal([Sample, other], rooms);
    }

    [Fact]
    public void The_pretty_form_reads_as_the_same_object()
    {
        string pretty = JsonUtilityHelper.ToJson([Sample], prettyPrint: true);
        Assert.Contains('\n', pretty);
        using JsonDocument document = JsonDocument.Parse(pretty);
        Assert.Equal("Possessed School", document.RootElement.GetProperty("Items")[0].GetProperty("serverName").GetString());
    }

    /// <summary>
    /// The first and last characters must be the brackets themselves. A single space outside them
    /// fails although the JSON is valid, so callers have to trim first.
    /// </summary>
    [Theory]
    [InlineData(" []")]
    [InlineData("[] ")]
    [InlineData("{\"Items\":[]}")]
    [InlineData("")]
    [InlineData("null")]
    public void A_text_that_is_not_an_array_as_it_stands_fails_with_the_array_message(string json)
    {
        var error = Assert.Throws<FormatException>(() => JsonUtilityHelper.FromJson<Room>(json));
        Assert.Equal("The input json string is not a Json Array", error.Message);
    }

    /// <summary>
    /// These begin with [ and end with ], so they pass the bracket check and fail in the parser.
    /// The last is well-formed JSON, but "ten" can't become a number.
    /// </summary>
    [Theory]
    [InlineData("[{\"serverName\":]")]
    [InlineData("[] , []")]
    [InlineData("[{\"maxPlayers\":\"ten\"}]")]
    public void Broken_json_inside_the_brackets_is_a_json_error(string json)
    {
        Assert.Throws<JsonException>(() => JsonUtilityHelper.FromJson<Room>(json));
    }

    /// <summary>
    /// serverName is null in the text while serverId, clients and relayInfo are absent; both must
    /// give empty values, so that callers can use relayInfo.address without a null check. The
    /// unknown member is skipped.
    /// </summary>
    [Fact]
    public void Missing_and_null_members_read_as_empty_values_not_null()
    {
        Room room = Assert.Single(JsonUtilityHelper.FromJson<Room>("[{\"serverName\":null,\"maxPlayers\":4,\"unknown\":1}]"));
        Assert.Equal(string.Empty, room.serverName);
        Assert.Equal(string.Empty, room.serverId);
        Assert.Empty(room.clients);
        Assert.Equal(string.Empty, room.relayInfo.address);
        Assert.Equal(4, room.maxPlayers);
    }

    /// <summary>
    /// The JSON itself is valid here, so the refusal has to come from a check on the parsed
    /// elements.
    /// </summary>
    [Fact]
    public void A_null_room_in_the_array_is_a_format_error()
    {
        Assert.Throws<FormatException>(() => JsonUtilityHelper.FromJson<Room>("[null]"));
    }

    [Fact]
    public void The_empty_array_gives_no_rooms()
    {
        Assert.Empty(JsonUtilityHelper.FromJson<Room>("[]"));
    }

    [Fact]
    public void A_relay_address_reads_from_the_load_balancer_object()
    {
        // Region 1 is NorthAmerica. The second check sends the value through ToJson and back.
        RelayAddress address = RelayAddress.FromJson("{\"port\":7777,\"endpointPort\":8080,\"address\":\"10.0.0.2\",\"serverRegion\":1}");
        Assert.Equal(new RelayAddress { port = 7777, endpointPort = 8080, address = "10.0.0.2", serverRegion = SkeinRegions.NorthAmerica }, address);
        Assert.Equal(address, RelayAddress.FromJson(address.ToJson()));
    }
}
