/*
 * Builds the room browser and the hosting form as one panel, gives their controls to a
 * CustomLobbySystem and connects the buttons to it. Row and map button are built once as templates
 * and passed to that component, while the sliders and the mode list are filled from RoundChoice.
 * The method also adds two buttons to the world list it is given, and switches between list and
 * panel by activating one and hiding the other. It reads the player's account from the world
 * list's children, so the account object has to be there beforehand.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The menu's room screen: the room browser on the left (rows with name, map, mode, players and the
/// relay's round trip, a join button and a moderator's close button), the hosting screen on the
/// right (maps, mode, timer and custard sliders, room name, hidden switch, HOST). Opened from the
/// world list's ROOMS button; BACK returns to the world list.
/// </summary>
public static class RoomScreens
{
    public const string PanelName = "RoomsMenu";

    /// <summary>
    /// Shared by the rows, the header, the list and the status text, so they stay equally wide. The
    /// browser ends at 40 + 900 = 940, which leaves 50 units before the hosting form at 990.
    /// </summary>
    private static readonly Vector2 RowSize = new(900f, 64f);

    /// <summary>Builds the screen under the menu's canvas and a ROOMS button in the world list that opens it.</summary>
    public static CustomLobbySystem Build(World world, SceneObject canvas, SceneObject worldList)
    {
        // Checked before anything is created, so a null argument leaves no half-built panel
        // behind.
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(worldList);
        var panel = MenuStyle.Panel(world, canvas, PanelName, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1720f, 900f));

        // Opaque, unlike the menu's other panels: the title behind it would run through the list.
        panel.GetComponent<UIImage>()!.Color = Palette.Panel.WithAlpha(1f);

        // The browser.
        MenuStyle.Heading(world, panel, "BrowserTitle", new Vector2(40f, 28f), new Vector2(700f, 50f), "ROOMS");
        var refresh = MenuStyle.Button(world, panel, "RefreshButton", new Vector2(760f, 24f), new Vector2(180f, 56f), "REFRESH");
        // Starts at the same x as the list below, so the header's column offsets and those in
        // BuildRow refer to the same positions. Change a column in both places: Name runs from 16
        // to 316 and Map starts at 320 in each.
        var header = MenuStyle.Element(world, panel, "Header", new Vector2(40f, 96f), new Vector2(RowSize.X, 34f));
        HeaderColumn(world, header, "Name", 16f, 300f, "NAME");
        HeaderColumn(world, header, "Map", 320f, 200f, "MAP");
        HeaderColumn(world, header, "Mode", 520f, 110f, "MODE");
        HeaderColumn(world, header, "Players", 630f, 110f, "PLAYERS");
        HeaderColumn(world, header, "Ping", 740f, 90f, "PING");
        var list = MenuStyle.Element(world, panel, "Rooms", new Vector2(40f, 136f), new Vector2(RowSize.X, 700f));
        var template = BuildRow(world, list);
        // A child of the list that starts empty; the lobby receives it as listStatusText for
        // messages in the list's area.
        var status = MenuStyle.Text(world, list, "ListStatus", new Vector2(0f, 260f), new Vector2(RowSize.X, 60f), string.Empty, UISizes.Emphasis, TextAlignment.Center);
        status.Color = Palette.Muted;
        var back = MenuStyle.Button(world, panel, "BackButton", new Vector2(40f, 820f), new Vector2(220f, 56f), "BACK");

        // The hosting screen.
        var host = MenuStyle.Element(world, panel, "HostPanel", new Vector2(990f, 28f), new Vector2(690f, 850f));
        MenuStyle.Heading(world, host, "HostTitle", Vector2.Zero, new Vector2(690f, 50f), "HOST A ROUND");
        var maps = MenuStyle.Element(world, host, "Maps", new Vector2(0f, 70f), new Vector2(360f, 240f));
        var mapButton = MenuStyle.Button(world, maps, "MapTemplate", Vector2.Zero, new Vector2(360f, 64f), string.Empty);
        // Relies on MenuStyle.Button naming its label object "Text"; First throws if that name
        // changes. The label normally covers the whole button, so it is moved to x 98, right of
        // the picture that ends at 8 + 80 = 88.
        var mapLabel = mapButton.Owner.Children.First(c => c.Name == "Text");
        mapLabel.GetComponent<RectTransform>()!.AnchorAt(Vector2.Zero, new Vector2(98f, 0f), new Vector2(258f, 64f));
        var mapText = mapLabel.GetComponent<UIText>()!;
        mapText.Alignment = TextAlignment.Left;
        mapText.LetterSpacing = 0f;
        // The name comes from a constant on CustomLobbySystem, so that builder and lobby agree on
        // it. At 80 by 40 the picture has the same 2:1 shape as the large thumbnail, 310 by 155.
        MenuStyle.Element(world, mapButton.Owner, CustomLobbySystem.MapPictureName, new Vector2(8f, 12f), new Vector2(80f, 40f)).AddComponent<UIImage>();
        var thumbnail = MenuStyle.Element(world, host, "MapThumbnail", new Vector2(380f, 70f), new Vector2(310f, 155f)).AddComponent<UIImage>();
        var details = MenuStyle.Text(world, host, "MapDetails", new Vector2(380f, 232f), new Vector2(310f, 90f), string.Empty, UISizes.Small);

        MenuStyle.Text(world, host, "ModeLabel", new Vector2(0f, 330f), new Vector2(200f, 40f), "Game mode", UISizes.Body).Color = Palette.Muted;
        var mode = MenuStyle.Element(world, host, "GameMode", new Vector2(200f, 322f), new Vector2(490f, 56f)).AddComponent<Dropdown>();
        // The options go in before the ValueChanged handler is attached further down, so filling
        // the list cannot reach the lobby.
        mode.AddOptions([.. RoundChoice.GameModeOptions]);

        // Each group is 90 high, so the timer ends at 488 and the custards, from 498, end at 588,
        // just above the room name field at 596.
        var timerText = SliderRow(world, host, "Timer", 398f, RoundChoice.MinTimerMinutes, RoundChoice.MaxTimerMinutes, RoundChoice.DefaultTimerMinutes, out var timer);
        var custardText = SliderRow(world, host, "Custards", 498f, RoundChoice.MinCustards, RoundChoice.MaxCustards, RoundChoice.DefaultCustards, out var custards);

        MenuStyle.Text(world, host, "RoomNameLabel", new Vector2(0f, 610f), new Vector2(200f, 40f), "Room name", UISizes.Body).Color = Palette.Muted;
        var roomName = MenuStyle.Field(world, host, "RoomNameField", new Vector2(200f, 596f), 490f, "Room name", limit: 32);
        // The toggle spans the full 690 units and its label is a child starting at 56, so the text
        // lies within the toggle's own area.
        var hidden = MenuStyle.Element(world, host, "HideRoomToggle", new Vector2(0f, 690f), new Vector2(690f, 44f)).AddComponent<Toggle>();
        MenuStyle.Text(world, hidden.Owner, "Label", new Vector2(56f, 4f), new Vector2(620f, 40f), "Hide the room from the list (join by name)", UISizes.Small);
        var hostButton = MenuStyle.Button(world, host, "HostButton", new Vector2(0f, 770f), new Vector2(690f, 72f), "HOST", primary: true);

        // Looked up by name and allowed to be missing: with no such child, or no such component on
        // it, the lobby gets null for playerAccountInfo.
        var account = worldList.Children.FirstOrDefault(c => c.Name == MenuScene.AccountObjectName)?.GetComponent<PlayerAccountInfoOffline>();
        var lobby = panel.AddComponent(new CustomLobbySystem
        {
            playerAccountInfo = account,
            templateListing = template,
            roomNameField = roomName,
            mapTemplate = mapButton.Owner,
            mapThumbnail = thumbnail,
            mapDetailsText = details,
            custardCountText = custardText,
            custardSlider = custards,
            timerText = timerText,
            timerSlider = timer,
            gameModeDropdown = mode,
            hideRoomToggle = hidden,
            maps = [.. RoundMaps.All(world.GetSystem<MapThumbnails>())],
            pictures = world.GetSystem<MapThumbnails>(),
            listStatusText = status,
        });
        refresh.Clicked += lobby.RefreshServerList;
        hostButton.Clicked += lobby.HostRoom;
        // The new value is ignored because OnGamemodeChange takes no argument; the lobby has the
        // dropdown itself as gameModeDropdown.
        mode.ValueChanged += _ => lobby.OnGamemodeChange();
        // Hidden only after the lobby has been added, unlike the settings and customisation
        // panels, which are hidden first. Keep this in mind before moving the line, as the
        // component joins a panel that is still active.
        panel.SetActive(false);

        // The entry point: beside BACK in the world list.
        var open = MenuStyle.Button(world, worldList, "RoomsButton", new Vector2(492f, 470f), new Vector2(220f, 60f), "ROOMS");
        // This handler and the one on BACK are mirror images. Both must change the two objects
        // together, or the list and the panel would overlap or both vanish.
        open.Clicked += () =>
        {
            worldList.SetActive(false);
            panel.SetActive(true);
        };
        // Fills the gap between BACK, ending at 268, and ROOMS, starting at 492, with 14 units on
        // either side. It leaves the menu altogether by loading another scene.
        MenuStyle.Button(world, worldList, "LobbyButton", new Vector2(282f, 470f), new Vector2(196f, 60f), "LOBBY").Clicked +=
            () => world.LoadScene(LobbySampleScene.Name);
        back.Clicked += () =>
        {
            panel.SetActive(false);
            worldList.SetActive(true);
        };
        return lobby;
    }

    /// <summary>
    /// Creation order matters, because later siblings draw over earlier ones: the join button
    /// covers the whole row on top of the texts, and the close button comes last so that it lies
    /// above the join button. The texts start empty and neither button has a handler yet.
    /// </summary>
    private static SceneObject BuildRow(World world, SceneObject parent)
    {
        var row = MenuStyle.Element(world, parent, "RoomTemplate", Vector2.Zero, RowSize);
        var back = row.AddComponent<UIImage>();
        back.Color = Palette.Row;
        back.CornerRadius = UISizes.RowCorner;
        Column(world, row, "RoomNameText", 16f, 300f, string.Empty).Bold = true;
        Column(world, row, "MapNameText", 320f, 200f, string.Empty);
        Column(world, row, "GameModeText", 520f, 110f, string.Empty);
        Column(world, row, "PlayerCountText", 630f, 110f, string.Empty);
        Column(world, row, "PingText", 740f, 90f, string.Empty).Color = Palette.Muted;
        var join = MenuStyle.Button(world, row, "Button", Vector2.Zero, RowSize, string.Empty);
        // Only the normal state is made transparent, so the texts beneath stay readable; the other
        // states keep their tints and can still show that the row is highlighted or pressed.
        join.Colors = join.Colors with { Normal = new Color(1f, 1f, 1f, 0f) };
        // Spans 840 to 888, right of the ping column that ends at 830, and is centred in the
        // height (8 + 48 + 8 = 64). It starts hidden, so a row offers closing only if something
        // activates it.
        MenuStyle.Button(world, row, "CloseRoomButton", new Vector2(RowSize.X - 60f, 8f), new Vector2(48f, 48f), "X").Owner.SetActive(false);
        return row;
    }

    // Column titles in the small size, within the header's own height, so they neither run into
    // each other nor reach down over the first row.
    private static void HeaderColumn(World world, SceneObject header, string name, float x, float width, string text) =>
        MenuStyle.Text(world, header, name, new Vector2(x, 0f), new Vector2(width, 34f), text, UISizes.Small).Color = Palette.Muted;

    /// <summary>
    /// Centres a text 40 high in the 64-unit row, with 12 units above and below.
    /// </summary>
    private static UIText Column(World world, SceneObject parent, string name, float x, float width, string text) =>
        MenuStyle.Text(world, parent, name, new Vector2(x, 12f), new Vector2(width, 40f), text, UISizes.Body);

    /// <summary>
    /// Returns the caption and passes the slider out, because the lobby needs both. The caption is
    /// empty here, so the number in words is left to the lobby.
    /// </summary>
    private static UIText SliderRow(World world, SceneObject host, string name, float y, int min, int max, int value, out Slider slider)
    {
        var group = MenuStyle.Element(world, host, name + "Group", new Vector2(0f, y), new Vector2(690f, 90f));
        var text = MenuStyle.Text(world, group, name + "Text", Vector2.Zero, new Vector2(690f, 40f), string.Empty, UISizes.Body);
        slider = MenuStyle.Element(world, group, name + "Slider", new Vector2(0f, 46f), new Vector2(690f, 40f)).AddComponent<Slider>();
        // Whole-number mode and the range are set before the value, so the starting value is
        // applied against its proper limits and not the slider's initial ones.
        slider.WholeNumbers = true;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.Value = value;
        return text;
    }
}
