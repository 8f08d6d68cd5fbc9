using System.Globalization;
using Tarn.Engine;
using Tarn.Protocol;

namespace Tarn.Game;

/// <summary>
/// The menu's room screen. The room browser lists the collect, versus and sandbox rooms of this
/// version (the listing rule of <see cref="RoomDescriptor.IsListedInRoomBrowser"/>) with name, map,
/// mode, players and the relay's round trip, refreshes on a timer and on its button, and joins a
/// room on a click; moderators also get a button per row that asks the relay to close the room.
/// The hosting screen picks map, mode, whole-number timer and custard count, room name and the
/// hidden switch, and hosts the round through the session manager.
/// </summary>
public sealed class CustomLobbySystem : Component
{
    /// <summary>The longest room name a row shows; longer names are cut with "…".</summary>
    public const int RoomNameLength = 22;

    /// <summary>The longest map name a row shows.</summary>
    public const int MapNameLength = 18;

    public const string NoRoomsText = "No rooms";
    public const string UnreachableText = "Relay unreachable";
    public const string LookingText = "Looking for rooms…";

    /// <summary>The child of a map button that shows the map's picture.</summary>
    public const string MapPictureName = "Picture";

    public Censor? censor;
    public PlayerAccountInfoOffline? playerAccountInfo;
    public TarnNetworkManager? networkManager;
    public SkeinTransport? SkeinTransport;

    /// <summary>Template of a room row, with "RoomNameText", "MapNameText", "GameModeText", "PlayerCountText", "PingText", "Button" and "CloseRoomButton".</summary>
    public SceneObject? templateListing;

    public InputField? roomNameField;

    /// <summary>Template of one map button; its copies are the parent's children after it.</summary>
    public SceneObject? mapTemplate;

    public UIImage? mapThumbnail;
    public UIText? mapDetailsText;
    public UIText? custardCountText;
    public Slider? custardSlider;
    public UIText? timerText;
    public Slider? timerSlider;
    public Dropdown? gameModeDropdown;
    public Toggle? hideRoomToggle;
    public List<MapData> maps = [];

    /// <summary>Where the maps' pictures come from as they are drawn; null keeps those the maps came with.</summary>
    public MapThumbnails? pictures;

    /// <summary>The text of the selected map button: the scene name that hosting loads.</summary>
    public UIText? curMapSelect;

    /// <summary>"No rooms", "Relay unreachable" or nothing, over the room list.</summary>
    public UIText? listStatusText;

    /// <summary>Seconds between the list's own refreshes while the screen is open.</summary>
    public float refreshServerListTimer = 10f;

    public float listTimer;

    /// <summary>The rows of the latest list, in list order, hidden ones included.</summary>
    public List<SceneObject> rows = [];

    private bool _listArrived;
    private int _selectedMap = -1;

    public override void OnCreate()
    {
        if (mapTemplate?.Parent is { } mapList)
        {
            for (var i = 0; i < maps.Count; i++)
            {
                var button = World.Instantiate(mapTemplate, mapList);
                button.SetActive(!maps[i].disable);
                button.Name = i.ToString(CultureInfo.InvariantCulture);
                if (button.GetComponentInChildren<UIText>(includeInactive: true) is { } text)
                {
                    text.RichText = false;
                    text.Text = maps[i].sceneName;
                }

                if (button.Children.FirstOrDefault(c => c.Name == MapPictureName)?.GetComponent<UIImage>() is { } picture)
                {
                    ShowPicture(picture, maps[i]);
                }

                if (mapTemplate.GetComponent<RectTransform>() is { } from && button.GetComponent<RectTransform>() is { } to)
                {
                    to.AnchoredPosition = from.AnchoredPosition + new System.Numerics.Vector2(0f, i * (from.SizeDelta.Y + 8f));
                }

                var index = i;
                button.GetComponent<Button>()!.Clicked += () => SelectMap(index);
            }

            mapTemplate.SetActive(false);
            if (maps.Count > 0)
            {
                SelectMap(0);
            }
        }

        if (roomNameField is not null)
        {
            roomNameField.Text = "Room " + World.Random.Range(0, 999).ToString(CultureInfo.InvariantCulture);
        }

        if (custardSlider is not null)
        {
            custardSlider.WholeNumbers = true;
        }

        if (timerSlider is not null)
        {
            timerSlider.WholeNumbers = true;
        }

        templateListing?.SetActive(false);
        FindSession();
    }

    public override void OnEnable()
    {
        playerAccountInfo?.Owner.SetActive(true);
        listTimer = 0f;
        RefreshServerList();
    }

    public override void OnUpdate()
    {
        if (custardCountText is not null)
        {
            custardCountText.Text = "Custard Amount: " + Whole(custardSlider).ToString(CultureInfo.InvariantCulture);
        }

        if (timerText is not null)
        {
            timerText.Text = "Timer: " + Whole(timerSlider).ToString(CultureInfo.InvariantCulture) + " minutes";
        }

        TakeNewPictures();
        FindSession();
        listTimer += World.Time.DeltaTime;
        if (listTimer >= refreshServerListTimer)
        {
            listTimer = 0f;
            RefreshServerList();
        }

        if (networkManager is { lobbyServerListReady: true })
        {
            networkManager.lobbyServerListReady = false;
            OnServerListUpdated();
        }

        ShowListState();
    }

    /// <summary>Asks the relay for a fresh list of rooms (bound to the refresh button).</summary>
    public void RefreshServerList()
    {
        if (SkeinTransport is { } transport && transport.IsAuthenticated())
        {
            transport.RequestServerList(SkeinRegions.Any);
        }
    }

    /// <summary>Selects map <paramref name="index"/>: its button's text turns red, the previous one's white, and the picture and details follow.</summary>
    public void SelectMap(int index)
    {
        if (mapTemplate?.Parent is not { } list || index < 0 || index >= maps.Count)
        {
            return;
        }

        var button = list.Children.FirstOrDefault(c => c != mapTemplate && c.Name == index.ToString(CultureInfo.InvariantCulture));
        if (button?.GetComponentInChildren<UIText>(includeInactive: true) is not { } text)
        {
            return;
        }

        if (curMapSelect is not null)
        {
            curMapSelect.Color = new Color(1f, 1f, 1f, 1f);
        }

        curMapSelect = text;
        _selectedMap = index;
        text.Color = new Color(1f, 0f, 0f, 1f);
        if (mapThumbnail is not null)
        {
            ShowPicture(mapThumbnail, maps[index]);
        }

        if (mapDetailsText is not null)
        {
            var (word, players) = RoundMaps.Describe(maps[index].mapSize);
            mapDetailsText.Text = "Map Size: " + word + "\n\nRecommended Players: " + players;
        }
    }

    /// <summary>Sandbox rounds have no timer or custards: their sliders are hidden (their values are still published).</summary>
    public void OnGamemodeChange()
    {
        var sandbox = gameModeDropdown?.CaptionText == "SANDBOX";
        timerSlider?.Owner.Parent?.SetActive(!sandbox);
        custardSlider?.Owner.Parent?.SetActive(!sandbox);
    }

    /// <summary>What the hosting screen would host now.</summary>
    public RoundChoice Choice() => new(
        curMapSelect?.Text ?? string.Empty,
        gameModeDropdown?.CaptionText ?? RoundChoice.GameModeOptions[0],
        Whole(timerSlider),
        Whole(custardSlider),
        roomNameField?.Text ?? string.Empty,
        hideRoomToggle?.IsOn ?? false);

    /// <summary>Hosts the chosen round (bound to the host button).</summary>
    public void HostRoom()
    {
        if (networkManager is null || curMapSelect is null)
        {
            World.Log.Warning("There is no session to host the round with.");
            return;
        }

        networkManager.HostRound(Choice());
    }

    /// <summary>Rebuilds the room list from the transport's server list.</summary>
    public void OnServerListUpdated()
    {
        foreach (var row in rows)
        {
            World.Destroy(row);
        }

        rows.Clear();
        _listArrived = true;
        if (templateListing?.Parent is not { } parent || SkeinTransport is not { } transport)
        {
            return;
        }

        var version = networkManager?.version ?? string.Empty;
        var mapNames = maps.Select(m => m.sceneName).ToList();
        var moderator = playerAccountInfo?.isModerator ?? false;
        var shown = 0;
        foreach (var room in transport.relayServerList)
        {
            var fields = RoomDescriptor.Fields(room.serverData);
            if (fields.Length < 3 || fields[RoomDescriptor.VersionField] != version)
            {
                continue;
            }

            try
            {
                var row = World.Instantiate(templateListing, parent);
                row.SetActive(false);
                rows.Add(row);
                SetText(row, "RoomNameText", Fit((censor ?? WorldCensor.Of(World)).CensorText(room.serverName ?? string.Empty), RoomNameLength));
                SetText(row, "MapNameText", Fit(fields[RoomDescriptor.MapField], MapNameLength));
                SetText(row, "GameModeText", RoomDescriptor.GameModeLabel(fields[RoomDescriptor.GameModeField]));
                SetText(row, "PlayerCountText", RoomDescriptor.PlayerCountText(room));
                SetText(row, "PingText", PingText(transport.relayRoundTripSeconds));
                var joined = room;
                if (Child(row, "Button")?.GetComponent<Button>() is { } join)
                {
                    join.Clicked += () => JoinRoom(joined);
                }

                if (Child(row, "CloseRoomButton") is { } close)
                {
                    close.SetActive(moderator);
                    close.GetComponent<Button>()!.Clicked += () => transport.RequestRoomShutdown(joined.serverId);
                }

                if (RoomDescriptor.IsListedInRoomBrowser(room, version, mapNames))
                {
                    if (templateListing.GetComponent<RectTransform>() is { } from && row.GetComponent<RectTransform>() is { } to)
                    {
                        to.AnchoredPosition = from.AnchoredPosition + new System.Numerics.Vector2(0f, shown * (from.SizeDelta.Y + 8f));
                    }

                    shown++;
                    row.SetActive(true);
                }
            }
            catch (Exception ex)
            {
                World.Log.Warning("Can not display room: " + room.serverName + " (" + ex.Message + ")");
            }
        }
    }

    /// <summary>The visible rows of the list.</summary>
    public IEnumerable<SceneObject> VisibleRows => rows.Where(r => r.ActiveSelf);

    /// <summary>Joins a listed room (a row's click).</summary>
    public void JoinRoom(Room room) => networkManager?.JoinRound(room);

    /// <summary>A network text cut to <paramref name="length"/> characters, "…" marking the cut.</summary>
    public static string Fit(string text, int length)
    {
        ArgumentNullException.ThrowIfNull(text);
        text = text.ReplaceLineEndings(" ");
        var info = new StringInfo(text);
        return info.LengthInTextElements <= length ? text : info.SubstringByTextElements(0, length - 1) + "…";
    }

    /// <summary>The round trip shown in a row: whole milliseconds, or "–" before one was measured.</summary>
    public static string PingText(float seconds) =>
        seconds < 0f ? "–" : Math.Round(seconds * 1000f).ToString(CultureInfo.InvariantCulture) + " ms";

    // Pictures drawn after the screen was built replace the ground colour where they arrive.
    private void TakeNewPictures()
    {
        if (pictures is null || mapTemplate?.Parent is not { } list)
        {
            return;
        }

        for (var i = 0; i < maps.Count; i++)
        {
            if (maps[i].mapImage is not null || pictures.Get(maps[i].sceneName) is not { } picture)
            {
                continue;
            }

            maps[i].mapImage = picture;
            var button = list.Children.FirstOrDefault(c => c != mapTemplate && c.Name == i.ToString(CultureInfo.InvariantCulture));
            if (button?.Children.FirstOrDefault(c => c.Name == MapPictureName)?.GetComponent<UIImage>() is { } image)
            {
                ShowPicture(image, maps[i]);
            }

            if (i == _selectedMap && mapThumbnail is not null)
            {
                ShowPicture(mapThumbnail, maps[i]);
            }
        }
    }

    // The map's picture at full colour, or its ground colour where it has none.
    private static void ShowPicture(UIImage image, MapData map)
    {
        image.Texture = map.mapImage;
        image.Color = map.mapImage is null ? map.mapColor : Color.White;
    }

    private static int Whole(Slider? slider) => slider is null ? 0 : (int)MathF.Round(slider.Value);

    private void FindSession()
    {
        if (networkManager is { IsDestroyed: false })
        {
            return;
        }

        networkManager = World.FindWithTag(Tags.NetworkManager)?.GetComponent<TarnNetworkManager>();
        SkeinTransport = networkManager?.SkeinTransport ?? networkManager?.Owner.GetComponent<SkeinTransport>();
    }

    private void ShowListState()
    {
        if (listStatusText is null)
        {
            return;
        }

        var text = SkeinTransport is not { } transport || !transport.IsAuthenticated() ? UnreachableText
            : !_listArrived ? LookingText
            : !VisibleRows.Any() ? NoRoomsText
            : string.Empty;
        listStatusText.Text = text;
        listStatusText.Owner.SetActive(text.Length > 0);
    }

    private static SceneObject? Child(SceneObject row, string name) => row.Children.FirstOrDefault(c => c.Name == name);

    private static void SetText(SceneObject row, string name, string text)
    {
        if (Child(row, name)?.GetComponent<UIText>() is { } label)
        {
            // Names come from other players: shown as they are, never read as markup.
            label.RichText = false;
            label.Text = text;
        }
    }
}
