/*
 * Builds the room lobby as one canvas over the title scene. A single panel holds two elements of
 * its own full size, the room list and the create-room form, and only the list starts active.
 * Build makes the widgets first, hands them to one LobbySystem, and then binds the buttons to that
 * component, so layout is settled here and behaviour there. BuildRow makes the row that
 * LobbySystem receives as its listing template.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The "LobbySample" scene: the plain lobby over the title's clearing. The list panel (header with
/// the players in rooms, rows, refresh, join by name, the player's name) and the create-room panel
/// (room name, player limit, map) take turns; MENU goes back to the main menu.
/// </summary>
public static class LobbySampleScene
{
    public const string Name = "LobbySample";
    public const int BuildIndex = 5;

    /// <summary>
    /// The width is the 900-unit panel less a 40-unit margin on each side; the Rooms container
    /// takes its width from here too, so rows and container stay in step.
    /// </summary>
    private static readonly Vector2 RowSize = new(820f, 64f);

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Both values are discarded, so only the reading of the two properties matters here,
        // before any widget is made.
        _ = world.Input;
        _ = world.UI;
        TitleScene.Build(world);
        var canvas = world.CreateObject("LobbyCanvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();
        var lobbyPanel = MenuStyle.Panel(world, canvas, "LobbyPanel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 860f));

        // Opaque: the title of the clearing behind would run through the list.
        lobbyPanel.GetComponent<UIImage>()!.Color = Palette.Panel.WithAlpha(1f);

        // The list fills the panel from its top-left corner, so child offsets can be read as panel
        // offsets. The create form below has the same size and place, which is why only one of the
        // two may show at a time.
        var list = MenuStyle.Element(world, lobbyPanel, "LobbyMenu", Vector2.Zero, new Vector2(900f, 860f));
        var header = MenuStyle.Heading(world, list, "LobbyMenuText", new Vector2(40f, 28f), new Vector2(820f, 50f), "LOBBY - 0 PLAYERS IN ROOMS");
        MenuStyle.Text(world, list, "PlayerNameLabel", new Vector2(40f, 104f), new Vector2(200f, 40f), "Your name", UISizes.Body).Color = Palette.Muted;
        var playerName = MenuStyle.Field(world, list, "PlayerNameField", new Vector2(240f, 90f), 620f, "Player name");
        var rows = MenuStyle.Element(world, list, "Rooms", new Vector2(40f, 180f), new Vector2(RowSize.X, 420f));
        var template = BuildRow(world, rows);
        var joinName = MenuStyle.Field(world, list, "JoinRoomNameField", new Vector2(40f, 620f), 560f, "Exact room name");
        var joinByName = MenuStyle.Button(world, list, "JoinByNameButton", new Vector2(620f, 624f), new Vector2(240f, 58f), "JOIN");
        // The three bottom buttons share the 820-unit width with 20-unit gaps: 40 to 280, 300 to
        // 600, 620 to 860. Widening one means moving its neighbours.
        var refresh = MenuStyle.Button(world, list, "RefreshButton", new Vector2(40f, 760f), new Vector2(240f, 60f), "REFRESH");
        var openCreate = MenuStyle.Button(world, list, "CreateRoomButton", new Vector2(300f, 760f), new Vector2(300f, 60f), "CREATE ROOM", primary: true);
        var menuButton = MenuStyle.Button(world, list, "MenuButton", new Vector2(620f, 760f), new Vector2(240f, 60f), "MENU");

        var create = MenuStyle.Element(world, lobbyPanel, "CreateRoomMenu", Vector2.Zero, new Vector2(900f, 860f));
        MenuStyle.Heading(world, create, "Title", new Vector2(40f, 28f), new Vector2(820f, 50f), "CREATE A ROOM");
        var roomName = MenuStyle.Field(world, create, "RoomNameField", new Vector2(40f, 110f), 820f, "Room name");
        var maxText = MenuStyle.Text(world, create, "MaxPlayersText", new Vector2(40f, 210f), new Vector2(820f, 40f), string.Empty, UISizes.Body);
        var slider = MenuStyle.Element(world, create, "MaxPlayersSlider", new Vector2(40f, 260f), new Vector2(820f, 40f)).AddComponent<Slider>();
        // The bounds and whole steps go in before the value, so 8 is assigned with the range of 2
        // to 12 already in place.
        slider.MinValue = 2f;
        slider.MaxValue = 12f;
        slider.WholeNumbers = true;
        slider.Value = 8f;
        MenuStyle.Text(world, create, "MapLabel", new Vector2(40f, 340f), new Vector2(820f, 40f), "Map", UISizes.Body).Color = Palette.Muted;
        var maps = MenuStyle.Element(world, create, "MapList", new Vector2(40f, 390f), new Vector2(820f, 58f)).AddComponent<Dropdown>();
        // The names are copied in their own order, so an option's index is also its position in
        // RoundMaps.Names.
        maps.AddOptions([.. RoundMaps.Names]);
        var createButton = MenuStyle.Button(world, create, "CreateButton", new Vector2(40f, 760f), new Vector2(400f, 60f), "CREATE", primary: true);
        var back = MenuStyle.Button(world, create, "BackButton", new Vector2(460f, 760f), new Vector2(400f, 60f), "BACK");
        // Hidden only once its children are built; the references to them passed on below still
        // hold while the form is inactive.
        create.SetActive(false);

        // The initializer runs before AddComponent, so the component already has its widgets and
        // its network template when it is attached.
        var lobby = world.CreateObject("LobbySystem").AddComponent(new LobbySystem
        {
            networkManagerTemplate = SessionTemplate.Build(world, SessionSettings.Of(world)),
            LobbyMenuParent = list,
            createRoomMenuParent = create,
            lobbyMenuText = header,
            joinRoomNameInputField = joinName,
            lobbyPanel = lobbyPanel,
            templateListing = template,
            playerNameInputField = playerName,
            roomNameInputField = roomName,
            maxPlayersSlider = slider,
            maxPlayersText = maxText,
            mapListDropdown = maps,
        });
        // These handlers are methods of the lobby instance, so they can be bound only after it
        // exists.
        refresh.Clicked += lobby.RefreshServerList;
        openCreate.Clicked += lobby.OpenCreateRoomMenu;
        back.Clicked += lobby.OpenLobbyMenu;
        createButton.Clicked += lobby.CreateRoom;
        joinByName.Clicked += lobby.JoinRoom;
        // Leaving does not pass through LobbySystem: the scene is changed directly, by name.
        menuButton.Clicked += () => world.LoadScene(MenuScene.Name);
    }

    /// <summary>
    /// Returns only the row object, so its texts and button have to be reached through its
    /// children. The texts start empty and the join button gets no handler here.
    /// </summary>
    private static SceneObject BuildRow(World world, SceneObject parent)
    {
        var row = MenuStyle.Element(world, parent, "RoomTemplate", Vector2.Zero, RowSize);
        var back = row.AddComponent<UIImage>();
        back.Color = Palette.Row;
        back.CornerRadius = UISizes.RowCorner;
        // The columns run 16 to 346, 350 to 570 and 570 to 660, with the button from 680 to 810,
        // which leaves 10 units at the row's right edge.
        MenuStyle.Text(world, row, "RoomText", new Vector2(16f, 12f), new Vector2(330f, 40f), string.Empty, UISizes.Body).Bold = true;
        MenuStyle.Text(world, row, "DataText", new Vector2(350f, 12f), new Vector2(220f, 40f), string.Empty, UISizes.Body);
        MenuStyle.Text(world, row, "PlayerText", new Vector2(570f, 12f), new Vector2(90f, 40f), string.Empty, UISizes.Body);
        // A height of 52 at offset 6 centres the button in the 64-unit row.
        MenuStyle.Button(world, row, "JoinButton", new Vector2(680f, 6f), new Vector2(130f, 52f), "JOIN", primary: true);
        return row;
    }
}
