/*
 * Drives the menu's lobby screen without a relay: rooms are put straight into the transport's list
 * and OnServerListUpdated turns them into rows. Menu builds the world, opens the lobby and fixes
 * the version and word filter that the row checks depend on. Other tests set the hosting controls
 * and read back the published room text, or follow the map pictures from drawing to screen. Each
 * test builds its own menu, so no state passes between them.
 */
using Tarn.Engine;
using Tarn.Protocol;

namespace Tarn.Game.Tests;

/// <summary>The menu's room browser and hosting screen, fed server lists by hand.</summary>
public class RoomBrowserTests
{
    private const string Version = "1.0";

    /// <summary>
    /// Order matters here: the session settings and the optional pictures are in place before the
    /// menu scene loads. The lobby's owner is then activated and stepped once before its version
    /// and censor are replaced with the values the tests expect. The relay link points at a local
    /// port and does not connect on creation.
    /// </summary>
    private static (World World, CustomLobbySystem Lobby) Menu(MapThumbnails? pictures = null)
    {
        var world = new World(new WorldOptions { Name = "menu", Seed = 3, Http = new FakeHttp(), Platform = new HeadlessPlatform() });
        world.AddSystem(new SessionSettings
        {
            Link = new RelayLinkOptions { Host = "127.0.0.1", Port = 1, ConnectOnCreate = false },
            AddressSource = RelayAddressSource.Fixed("127.0.0.1"),
        });
        GameScenes.RegisterAll(world);
        if (pictures is not null)
        {
            world.AddSystem(pictures).Prepare(RoundMaps.Names);
        }

        // A returning player: the menu opens at once, without the questionnaire.
        world.Preferences.SetInt(PreferenceKeys.Backstory, 1);
        world.LoadScene(MenuScene.BuildIndex);
        world.Step(1f / 60);
        world.Step(1f / 60);
        // The lobby is looked up with inactive objects included because its owner is only switched
        // on in the next statement.
        var lobby = world.FindObjectOfType<CustomLobbySystem>(includeInactive: true)!;
        lobby.Owner.SetActive(true);
        world.Step(1f / 60);
        lobby.networkManager!.version = Version;
        lobby.censor = new Censor(["darn"], []);
        return (world, lobby);
    }

    private static Room RoomOf(string name, string data, int current = 2, int max = 12) =>
        new() { serverName = name, serverData = data, currentPlayers = current, maxPlayers = max, serverId = "id-" + name };

    private static string Text(SceneObject row, string name) => row.Children.First(c => c.Name == name).GetComponent<UIText>()!.Text;

    /// <summary>
    /// Columns are the room data, current players, maximum players, whether a row is made and
    /// whether that row is visible. The data reads map, version, mode, timer, custards and hidden
    /// flag, split by bars. A wrong version or a missing mode gives no row at all. An unknown map,
    /// mode 0 or 1, a hidden flag in any casing, no players, or 13 places gives a row that stays
    /// invisible. Text ending after the mode, as in "Old Quarry|1.0|4", is still listed, and the
    /// map name matches regardless of case.
    /// </summary>
    public static TheoryData<string, int, int, bool, bool> Listing => new()
    {
        { "Old Quarry|1.0|2|5|5|False", 2, 12, true, true },
        { "Old Quarry|1.0|3|5|5|False", 1, 12, true, true },
        { "harbour district|1.0|4|5|5|False", 1, 12, true, true },
        { "Old Quarry|1.0|4", 1, 12, true, true },
        { "Old Quarry|1.0|1", 3, 100, true, false },
        { "Old Quarry|1.0|0", 3, 12, true, false },
        { "Old Quarry|1.0|2|5|5|True", 1, 12, true, false },
        { "Old Quarry|1.0|2|5|5|true", 1, 12, true, false },
        { "Old Quarry|1.0|2|5|5|TRUE", 1, 12, true, false },
        { "Moon Base|1.0|2|5|5|False", 1, 12, true, false },
        { "Old Quarry|1.0|2|5|5|False", 1, 13, true, false },
        { "Old Quarry|1.0|2|5|5|False", 0, 12, true, false },
        { "Old Quarry|1.1|2|5|5|False", 1, 12, false, false },
        { "Old Quarry|1.0", 1, 12, false, false },
        { string.Empty, 1, 12, false, false },
    };

    [Theory]
    [MemberData(nameof(Listing))]
    public void The_browser_lists_only_joinable_rounds_of_its_version(string data, int current, int max, bool row, bool visible)
    {
        var (_, lobby) = Menu();
        lobby.SkeinTransport!.relayServerList = [RoomOf("Pit", data, current, max)];
        lobby.OnServerListUpdated();
        // Rows and visible rows are counted apart because a room can pass the version check and
        // still be filtered out: "Moon Base|1.0|2|5|5|False" gives one row and no visible one.
        Assert.Equal(row ? 1 : 0, lobby.rows.Count);
        Assert.Equal(visible ? 1 : 0, lobby.VisibleRows.Count());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Moderators_see_a_close_button_on_every_row_and_others_none(bool moderator)
    {
        var (_, lobby) = Menu();
        lobby.playerAccountInfo!.isModerator = moderator;
        lobby.SkeinTransport!.relayServerList = [RoomOf("A", "Old Quarry|1.0|2|2|5|False"), RoomOf("B", "Possessed School|1.0|3|2|5|False")];
        lobby.OnServerListUpdated();
        Assert.Equal(2, lobby.VisibleRows.Count());
        Assert.All(lobby.VisibleRows, r => Assert.Equal(moderator, r.Children.First(c => c.Name == "CloseRoomButton").ActiveSelf));
    }

    [Fact]
    public void A_row_shows_its_room_as_plain_text_masked_and_cut_and_only_the_latest_list_stays()
    {
        var (_, lobby) = Menu();
        // The name carries markup, a word on the censor's list and more characters than fit, so
        // one row exercises plain text, masking and cutting together.
        var name = "<color=red>darn</color> the very long room name";
        lobby.SkeinTransport!.relayServerList = [RoomOf("old", "Old Quarry|1.0|2|2|5|False"), RoomOf("older", "Old Quarry|1.0|2|2|5|False")];
        lobby.OnServerListUpdated();
        // The second list is shorter than the first, so a row left over from the first update
        // would make the Single check below fail.
        lobby.SkeinTransport.relayServerList = [RoomOf(name, "<b>Old Quarry</b>|1.0|3|2|5|False", 3, 12)];
        lobby.OnServerListUpdated();

        var row = Assert.Single(lobby.rows);
        // Masking comes before cutting. The other way round, a listed word split by the cut could
        // escape the filter.
        Assert.Equal(CustomLobbySystem.Fit(lobby.censor!.CensorText(name), CustomLobbySystem.RoomNameLength), Text(row, "RoomNameText"));
        Assert.DoesNotContain("darn", Text(row, "RoomNameText"), StringComparison.Ordinal);
        Assert.EndsWith("…", Text(row, "RoomNameText"), StringComparison.Ordinal);
        // The ellipsis counts towards the limit, so a cut name is exactly RoomNameLength
        // characters long.
        Assert.Equal(CustomLobbySystem.RoomNameLength, Text(row, "RoomNameText").Length);
        Assert.Equal("<b>Old Quarry</b>", Text(row, "MapNameText"));
        // Only labels whose names end in "Text" are checked, leaving out those named just "Text".
        // With rich text off, tags sent in a room's name or map are shown as typed instead of
        // styling the row.
        Assert.All(row.GetComponentsInChildren<UIText>(includeInactive: true).Where(t => t.Owner.Name.EndsWith("Text", StringComparison.Ordinal) && t.Owner.Name != "Text"), t => Assert.False(t.RichText));
        Assert.Equal(("Versus", "3/12"), (Text(row, "GameModeText"), Text(row, "PlayerCountText")));
        // The tags make the map name differ from "Old Quarry", so the row exists but is filtered
        // out like one for an unknown map.
        Assert.False(row.ActiveSelf);
    }

    [Theory]
    [InlineData(7.5f, 8)]
    [InlineData(7.4f, 7)]
    [InlineData(2f, 2)]
    public void The_timer_and_custard_sliders_give_whole_numbers_that_read_back_the_same(float value, int whole)
    {
        var (_, lobby) = Menu();
        lobby.timerSlider!.Value = value;
        lobby.custardSlider!.Value = value;
        var choice = lobby.Choice();
        Assert.Equal((whole, whole), (choice.TimerMinutes, choice.Custards));
        var settings = RoomDescriptor.ReadSettings(choice.DataText(Version));
        // The choice goes through the room text and back, with minutes becoming seconds: a slider
        // at 7.5 gives 8, which reads back as 480 seconds.
        Assert.Equal((whole * 60f, whole), (settings.TimerSeconds, settings.CustardCount));
    }

    [Fact]
    public void The_hosting_screen_publishes_the_chosen_round_and_sandbox_hides_the_sliders_but_keeps_their_values()
    {
        var (_, lobby) = Menu();
        lobby.SelectMap(1);
        // The dropdown position is not the mode number: position 2 is published as mode 4 in the
        // room data below.
        lobby.gameModeDropdown!.Value = 2;
        lobby.timerSlider!.Value = 3;
        lobby.custardSlider!.Value = 9;
        lobby.roomNameField!.Text = "darn fine room";
        lobby.hideRoomToggle!.IsOn = true;
        // The slider's parent is what gets hidden, so the check is made on that object and not on
        // the slider's owner.
        Assert.False(lobby.timerSlider.Owner.Parent!.ActiveSelf);
        Assert.False(lobby.custardSlider.Owner.Parent!.ActiveSelf);
        Assert.Equal("Map Size: Small\n\nRecommended Players: 1-2", lobby.mapDetailsText!.Text);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), lobby.curMapSelect!.Color);

        lobby.HostRoom();
        var transport = lobby.SkeinTransport!;
        // The hidden sliders still supply the 3 and the 9, and the toggle supplies the final True.
        // The room name is published unmasked even though "darn" is on the censor's list; masking
        // happens when a row is shown.
        Assert.Equal(("darn fine room", 12, $"{OldQuarry.Name}|{Version}|4|3|9|True"), (transport.serverName, transport.maxServerPlayers, transport.extraServerData));
    }

    [Fact]
    public void Without_a_relay_the_list_says_so()
    {
        var (world, lobby) = Menu();
        world.Step(1f / 60);
        Assert.Equal(CustomLobbySystem.UnreachableText, lobby.listStatusText!.Text);
        Assert.True(lobby.listStatusText.Owner.ActiveSelf);
    }

    [Fact]
    public async Task The_map_list_and_the_selected_map_show_the_pictures_drawn_of_the_maps_or_their_ground_colour_without()
    {
        // The screen opens before the pictures are drawn and takes each as it arrives.
        var (world, lobby) = Menu(new MapThumbnails(folder: null, 64, 32));
        var pictures = world.GetSystem<MapThumbnails>()!;
        // The time limit turns drawing that never finishes into a failed test instead of a hung
        // run.
        await pictures.Drawn.WaitAsync(TimeSpan.FromMinutes(2));
        world.Step(1f / 60);
        world.Step(1f / 60);
        // Map entries are siblings of the template and are named by their index, formatted without
        // regard to culture, so Picture(2) looks for the child "2".
        UIImage Picture(int map) => lobby.mapTemplate!.Parent!.Children.First(c => c.Name == map.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Children.First(c => c.Name == CustomLobbySystem.MapPictureName).GetComponent<UIImage>()!;

        for (var i = 0; i < RoundMaps.Names.Count; i++)
        {
            Assert.Same(pictures.Get(RoundMaps.Names[i]), Picture(i).Texture);
            // Two nulls also count as the same object, so this check is what proves that a picture
            // arrived.
            Assert.NotNull(Picture(i).Texture);
        }

        // Nothing has been selected by the test yet, so the large picture must already show the
        // first map.
        Assert.Same(pictures.Get(RoundMaps.Names[0]), lobby.mapThumbnail!.Texture);
        lobby.SelectMap(2);
        Assert.Same(pictures.Get(RoundMaps.Names[2]), lobby.mapThumbnail.Texture);
        // White leaves the picture's colours unchanged. Without a picture, the same image is a
        // plain block in the map's ground colour, as the second menu shows.
        Assert.Equal(Color.White, lobby.mapThumbnail.Color);

        var (_, bare) = Menu();
        bare.SelectMap(1);
        Assert.Null(bare.mapThumbnail!.Texture);
        Assert.Equal(OldQuarry.Map.Ground, bare.mapThumbnail.Color);
    }
}
