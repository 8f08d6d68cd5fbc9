using System.Globalization;
using System.Text;
using Tarn.Engine;
using Tarn.Protocol;

namespace Tarn.Game;

/// <summary>
/// The plain lobby of the "LobbySample" scene: every room of its own version with name, map and
/// player count, and the players in rooms altogether; a timed refresh; creating a room with a
/// name, a player limit and a map; joining from the list or by the exact name. It works through
/// the session object (made here from its template when the scene is opened on its own) and uses
/// neither the room browser's listing rule nor the profanity filter.
/// </summary>
public sealed class LobbySystem : Component
{
    public TarnNetworkManager? networkManager;
    public SkeinTransport? SkeinTransport;

    /// <summary>Copied when no session object exists, as the menu does.</summary>
    public SceneObject? networkManagerTemplate;

    public bool autoRefeshServerList = true;
    public int refreshServerListTimer = 10;
    public SceneObject? LobbyMenuParent;
    public SceneObject? createRoomMenuParent;
    public UIText? lobbyMenuText;
    public InputField? joinRoomNameInputField;
    public SceneObject? lobbyPanel;

    /// <summary>Template of a row with "RoomText", "DataText", "PlayerText" and "JoinButton".</summary>
    public SceneObject? templateListing;

    public InputField? playerNameInputField;
    public InputField? roomNameInputField;
    public Slider? maxPlayersSlider;
    public UIText? maxPlayersText;
    public Dropdown? mapListDropdown;
    public string version = "2";
    public float listTimer;

    /// <summary>The rows of the latest list.</summary>
    public List<SceneObject> rows = [];

    public override void OnCreate()
    {
        if (roomNameInputField is not null)
        {
            roomNameInputField.Text = "ROOM " + World.Random.Range(0, 999).ToString(CultureInfo.InvariantCulture);
        }

        if (playerNameInputField is not null)
        {
            playerNameInputField.Text = "Player " + World.Random.Range(0, 999).ToString(CultureInfo.InvariantCulture);
        }

        World.Time.TargetFrameRate = 60;
        World.Input.CursorLockMode = CursorLockMode.None;
        World.Input.CursorVisible = true;
        templateListing?.SetActive(false);
    }

    public override void OnUpdate()
    {
        FindSession();
        if (autoRefeshServerList)
        {
            listTimer += World.Time.DeltaTime;
            if (listTimer >= refreshServerListTimer)
            {
                listTimer = 0f;
                if (networkManager is not { IsServer: true } and not { IsClient: true })
                {
                    RefreshServerList();
                }
            }
        }

        if (maxPlayersText is not null)
        {
            maxPlayersText.Text = "Maximum Players: " + (maxPlayersSlider?.Value ?? 0f).ToString(CultureInfo.InvariantCulture);
        }

        if (networkManager is { lobbyServerListReady: true })
        {
            networkManager.lobbyServerListReady = false;
            OnServerListUpdated();
        }
    }

    public void RefreshServerList()
    {
        if (SkeinTransport is { } transport && transport.IsAuthenticated())
        {
            transport.RequestServerList(SkeinRegions.Any);
        }
    }

    public void OpenLobbyMenu()
    {
        createRoomMenuParent?.SetActive(false);
        LobbyMenuParent?.SetActive(true);
    }

    public void OpenCreateRoomMenu()
    {
        LobbyMenuParent?.SetActive(false);
        createRoomMenuParent?.SetActive(true);
    }

    /// <summary>Hosts a room with the typed name (a fresh "ROOM n" when empty), the slider's limit and the chosen map.</summary>
    public void CreateRoom()
    {
        if (roomNameInputField is { Text.Length: 0 } field)
        {
            field.Text = "ROOM " + World.Random.Range(0, 999).ToString(CultureInfo.InvariantCulture);
        }

        if (networkManager is not { } manager || SkeinTransport is not { } transport || mapListDropdown is null)
        {
            World.Log.Warning("There is no session to create the room with.");
            return;
        }

        WritePlayerName();
        Watch(transport.maxServerPlayers = MaxPlayers(maxPlayersSlider?.Value ?? 0f));
        var map = mapListDropdown.CaptionText;
        transport.serverName = roomNameInputField?.Text ?? string.Empty;
        transport.extraServerData = RoomDescriptor.SimpleLobbyRoomData(map, version);
        manager.StartHost();
        manager.ServerChangeScene(map);
    }

    /// <summary>The player limit a slider value gives: truncated, so 7.9 is 7.</summary>
    public static int MaxPlayers(float slider) => (int)MathF.Truncate(slider);

    /// <summary>Joins the first listed room whose name is exactly the typed one (normalisation form C); nothing when none is.</summary>
    public void JoinRoom()
    {
        if (SkeinTransport is not { } transport)
        {
            return;
        }

        var wanted = (joinRoomNameInputField?.Text ?? string.Empty).Normalize(NormalizationForm.FormC);
        var room = transport.relayServerList.FirstOrDefault(r => RoomDescriptor.IsSameRoomName(r.serverName, wanted));
        RefreshServerList();
        if (room is not null)
        {
            Join(room);
        }
    }

    /// <summary>Rebuilds the rows: rooms of this lobby's version only, names as typed, and the header's total.</summary>
    public void OnServerListUpdated()
    {
        foreach (var row in rows)
        {
            World.Destroy(row);
        }

        rows.Clear();
        if (templateListing?.Parent is not { } parent || SkeinTransport is not { } transport)
        {
            return;
        }

        var total = 0;
        foreach (var room in transport.relayServerList)
        {
            var fields = RoomDescriptor.Fields(room.serverData);
            if (fields.Length < 2)
            {
                World.Log.Warning("Can not display room: " + room.serverName);
                continue;
            }

            if (fields[RoomDescriptor.VersionField] != version)
            {
                continue;
            }

            var row = World.Instantiate(templateListing, parent);
            rows.Add(row);
            SetText(row, "RoomText", room.serverName ?? string.Empty);
            SetText(row, "DataText", fields[RoomDescriptor.MapField]);
            SetText(row, "PlayerText", RoomDescriptor.PlayerCountText(room));
            if (row.Children.FirstOrDefault(c => c.Name == "JoinButton")?.GetComponent<Button>() is { } join)
            {
                var joined = room;
                join.Clicked += () => Join(joined);
            }

            if (templateListing.GetComponent<RectTransform>() is { } from && row.GetComponent<RectTransform>() is { } to)
            {
                to.AnchoredPosition = from.AnchoredPosition + new System.Numerics.Vector2(0f, (rows.Count - 1) * (from.SizeDelta.Y + 8f));
            }

            row.SetActive(true);
            total += room.currentPlayers;
        }

        if (lobbyMenuText is not null)
        {
            lobbyMenuText.Text = "LOBBY - " + total.ToString(CultureInfo.InvariantCulture) + " PLAYERS IN ROOMS";
        }
    }

    private void Join(Room room)
    {
        WritePlayerName();
        Watch(room.maxPlayers);
        networkManager?.JoinRound(room);
    }

    /// <summary>The lobby's part that outlives its scene: it brings a lobby world back after a relay loss.</summary>
    private void Watch(int players)
    {
        if (networkManager is null)
        {
            return;
        }

        var watch = networkManager.Owner.GetComponent<LobbyRelayWatch>() ?? networkManager.Owner.AddComponent<LobbyRelayWatch>();
        watch.version = version;
        watch.maxPlayers = players;
    }

    private void WritePlayerName() =>
        World.Preferences.SetString(PreferenceKeys.PlayerName, playerNameInputField?.Text ?? string.Empty);

    private void FindSession()
    {
        if (networkManager is { IsDestroyed: false })
        {
            return;
        }

        networkManager = World.FindWithTag(Tags.NetworkManager)?.GetComponent<TarnNetworkManager>();
        if (networkManager is null && networkManagerTemplate is not null)
        {
            networkManager = World.Instantiate(networkManagerTemplate).GetComponent<TarnNetworkManager>();
        }

        SkeinTransport = networkManager?.SkeinTransport;
    }

    private static void SetText(SceneObject row, string name, string text)
    {
        if (row.Children.FirstOrDefault(c => c.Name == name)?.GetComponent<UIText>() is { } label)
        {
            label.RichText = false;
            label.Text = text;
        }
    }
}
