/*
 * Pins the text format in which a room's settings travel: fields split by "|", starting with map,
 * version and mode code, and for hosted rooms followed by minutes, custard count and a flag that
 * hides the room. The tests cover the writers, the reader a host uses for its round, and the rules
 * that decide which rooms a list shows. A change to the order or spelling of the fields has to be
 * made in writers and readers together.
 */
using Tarn.Protocol;

namespace Tarn.Game.Tests;

public class RoomDescriptorTests
{
    private static readonly string[] Maps = ["Possessed School", "Hollow Farm"];

    /// <summary>
    /// The defaults, 12 places and 1 player, pass the listing rule, so a test only has to name what
    /// it varies.
    /// </summary>
    private static Room RoomWith(string data, int max = 12, int current = 1) =>
        new() { serverName = "r", serverId = "id", serverData = data, maxPlayers = max, currentPlayers = current };

    /// <summary>
    /// The map name ignores case, but the version must match exactly. Twelve places pass and 13 do
    /// not, and a room with 0 players is left out. The sixth field hides a room if "true" occurs
    /// anywhere in it in any case, as "NotTRUEatAll" shows.
    /// </summary>
    [Theory]
    [InlineData("Possessed School|1.0|2|10|5|False", 12, 1, true)]
    [InlineData("possessed school|1.0|3", 12, 1, true)]
    [InlineData("Possessed School|1.0|4|10|5|False", 12, 3, true)]
    [InlineData("Possessed School|1.0|1", 100, 5, false)]
    [InlineData("Possessed School|1.0|0", 12, 1, false)]
    [InlineData("Possessed School|1.0|2|10|5|True", 12, 1, false)]
    [InlineData("Possessed School|1.0|2|10|5|true", 12, 1, false)]
    [InlineData("Possessed School|1.0|2|10|5|NotTRUEatAll", 12, 1, false)]
    [InlineData("Possessed School|1.1|2|10|5|False", 12, 1, false)]
    [InlineData("Possessed School|1.0", 12, 1, false)]
    [InlineData("Unknown Map|1.0|2", 12, 1, false)]
    [InlineData("Possessed School|1.0|2", 13, 1, false)]
    [InlineData("Possessed School|1.0|2", 12, 0, false)]
    public void Room_browser_listing_rule(string data, int max, int current, bool listed) =>
        Assert.Equal(listed, RoomDescriptor.IsListedInRoomBrowser(RoomWith(data, max, current), "1.0", Maps));

    [Fact]
    public void Writers_produce_the_published_texts()
    {
        Assert.Equal("Elm_Possessed School", RoomDescriptor.WorldRoomName("Elm", "Possessed School"));
        Assert.Equal("Possessed School|1.0|1", RoomDescriptor.WorldRoomData("Possessed School", "1.0"));
        Assert.Equal("Hollow Farm|2|0", RoomDescriptor.SimpleLobbyRoomData("Hollow Farm", "2"));
        // The option name becomes a code (VERSUS gives 3), and whole floats lose their decimals:
        // 10f is written as "10", while 2.5f keeps its point.
        Assert.Equal("Hollow Farm|1.0|3|10|2.5|True", RoomDescriptor.HostedRoomData("Hollow Farm", "1.0", "VERSUS", 10f, 2.5f, true));
        Assert.Equal("Hollow Farm|1.0|2|5|8|False", RoomDescriptor.HostedRoomData("Hollow Farm", "1.0", "COLLECT", 5f, 8f, false));
        Assert.Equal("4", RoomDescriptor.GameModeCodeForOption("SANDBOX"));
    }

    [Theory]
    [InlineData("A|1.0", null, null, null)]
    [InlineData("A|1.0|1", 300f, null, GameMode.OPEN_WORLD)]
    [InlineData("A|1.0|2|10|7|False", 600f, 7, GameMode.COLLECT)]
    [InlineData("A|1.0|3|x|y|False", 0f, null, GameMode.VERSUS)]
    [InlineData("A|1.0|z|4", 240f, null, null)]
    public void Host_reads_its_round_settings(string data, float? timer, int? custards, GameMode? mode)
    {
        // The fourth field is minutes, so 10 gives 600 seconds. Left out, it gives 300;
        // unreadable, it gives 0. An unreadable custard count or mode gives null without spoiling
        // the other fields, and with no third field all three are null.
        var settings = RoomDescriptor.ReadSettings(data);
        Assert.Equal(timer, settings.TimerSeconds);
        Assert.Equal(custards, settings.CustardCount);
        Assert.Equal(mode, settings.GameMode);
    }

    [Fact]
    public void World_room_names_match_after_normalisation()
    {
        // "é" composed and decomposed are the same room.
        Assert.True(RoomDescriptor.IsSameRoomName("Caf\u00e9_Map", "Cafe\u0301_Map"));
        // Normalising joins different encodings of a letter but does not fold case, unlike the map
        // check in the room browser.
        Assert.False(RoomDescriptor.IsSameRoomName("cafe_Map", "Cafe_Map"));
    }

    [Fact]
    public void Labels_and_counts()
    {
        Assert.Equal("Versus", RoomDescriptor.GameModeLabel("3"));
        Assert.Equal("None", RoomDescriptor.GameModeLabel("9"));
        Assert.Equal("3/12", RoomDescriptor.PlayerCountText(RoomWith("x", 12, 3)));
        Assert.True(RoomDescriptor.IsListedInSimpleLobby(RoomWith("Map|2|0"), "2"));
        Assert.False(RoomDescriptor.IsListedInSimpleLobby(RoomWith("Map"), "2"));
    }
}
