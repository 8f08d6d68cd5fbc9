using Tarn.Engine;
using Tarn.Game;

namespace Tarn.Desktop;

/// <summary>
/// Plays the game without a window or the menu's buttons: once the menu has made the session
/// object, it types the credentials into the login form and logs in as the form's button would,
/// joins the world through the session manager's world join, plays for a while, and leaves
/// through the world's exit. In the world it says its lines, one a second, and notes every chat
/// line it is shown. <see cref="Step"/> runs after every frame.
/// </summary>
public sealed class Bot(World world, string user, string password, string worldName, double playSeconds, IReadOnlyList<string>? say = null, BotRound? round = null, IReadOnlyList<BotTravel>? travels = null)
{
    /// <summary>Game seconds in a world before the bot uses the travel point to its next destination.</summary>
    public const double SecondsBeforeTravel = 2;

    /// <summary>Game seconds between the bot's chat lines, and from joining to the first.</summary>
    public const double SecondsBetweenLines = 1;

    /// <summary>
    /// Game seconds between two observations of the world for the report (its players, actors and round),
    /// each a search of the whole scene: every frame, that cost grew with the players of a full world.
    /// </summary>
    public const double SecondsBetweenObservations = 0.25;

    /// <summary>Game seconds that logging in, and then joining, may take before the bot gives up.</summary>
    public const double StageTimeoutSeconds = 45;

    /// <summary>Game seconds without any link to the relay before the bot gives up the log-in.</summary>
    public const double UnreachableSeconds = 12;

    private Stage _stage = Stage.WaitingForSession;
    private double _stageStart;
    private TarnNetworkManager? _session;
    private int _notices;
    private ChatSystem? _chat;
    private int _said;
    private double _lastSaid;
    private int _travelled;
    private BotTravel? _travel;
    private double _lastObserved = double.NegativeInfinity;

    /// <summary>The scene the bot waits for after hosting or joining a round; null for a world, whose map is the "Map" preference.</summary>
    private string? _roundScene;

    private enum Stage
    {
        WaitingForSession,
        LoggingIn,
        FindingRoom,
        Joining,
        Playing,
        Travelling,
        Leaving,
        Done,
    }

    public BotReport Report { get; } = new();

    public bool Finished => _stage == Stage.Done;

    /// <summary>In its room: from joining until it leaves (travels included).</summary>
    public bool InRoom => _stage is Stage.Playing or Stage.Travelling;

    public void Step()
    {
        var now = world.Time.Time;
        switch (_stage)
        {
            case Stage.WaitingForSession:
                _session = world.FindWithTag(Tags.NetworkManager)?.GetComponent<TarnNetworkManager>();
                if (_session is { usernameField: { } name, passwordField: { } secret })
                {
                    name.Text = user;
                    secret.Text = password;
                    _session.LoginToRelay();
                    Next(Stage.LoggingIn, now);
                }
                else if (now - _stageStart > StageTimeoutSeconds)
                {
                    Fail("The menu made no session object with a login form.");
                }

                break;
            case Stage.LoggingIn:
                if (_session is { connectedToRelay: true, serverListReady: true, SkeinTransport: { } transport } && transport.IsAuthenticated())
                {
                    Report.Authenticated = true;
                    _notices = SessionNotice.Of(world).Posted;
                    if (round?.JoinRoom is not null)
                    {
                        _session.serverListReady = false;
                        transport.RequestServerList(Tarn.Protocol.SkeinRegions.Any);
                        Next(Stage.FindingRoom, now);
                    }
                    else if (round?.Host is { } choice)
                    {
                        _roundScene = choice.Map;
                        _session.HostRound(choice);
                        Next(Stage.Joining, now);
                    }
                    else
                    {
                        _session.JoinOpenWorld(false, worldName);
                        Next(Stage.Joining, now);
                    }
                }
                else if (_session is { SkeinTransport: { IsConnectedToRelay: false } link } && now - _stageStart > UnreachableSeconds)
                {
                    // No link at all, after a first attempt and a retry: waiting longer only hides it.
                    Fail("The bot could not reach the relay: " + link.serverStatus);
                }
                else if (now - _stageStart > StageTimeoutSeconds)
                {
                    Fail("The bot could not log in to the relay.");
                }

                break;
            case Stage.FindingRoom:
                if (_session is { serverListReady: true, SkeinTransport: { } list })
                {
                    if (TarnNetworkManager.FindRoomByName(list.relayServerList, round!.JoinRoom!) is not { } room)
                    {
                        Fail($"No room named '{round.JoinRoom}' is open on the relay.");
                        break;
                    }

                    _roundScene = RoomDescriptor.Fields(room.serverData)[RoomDescriptor.MapField];
                    _session.JoinRound(room);
                    Next(Stage.Joining, now);
                }
                else if (now - _stageStart > StageTimeoutSeconds)
                {
                    Fail("The relay sent no room list.");
                }

                break;
            case Stage.Joining:
                var map = _roundScene ?? world.Preferences.GetString(PreferenceKeys.Map);
                if (_session is { requestingToJoin: false, IsClientConnected: true } && world.CurrentSceneName == map &&
                    world.FindWithTag(Tags.Mechanics) is not null)
                {
                    Report.Joined = true;
                    Report.IsHost = _session.IsHost;
                    Report.RoomName = _session.IsHost ? _session.SkeinTransport?.serverName ?? string.Empty : _session.JoinedRoomName;
                    world.Log.Info($"The bot plays in '{Report.RoomName}' as {(Report.IsHost ? "its host" : "a member")}.");
                    _lastSaid = now;
                    Next(Stage.Playing, now);
                }
                else if (SessionNotice.Of(world) is { } notice && notice.Posted != _notices)
                {
                    // The game gave up the join and told the player why.
                    Fail("The bot could not join the world: " + notice.Text);
                }
                else if (now - _stageStart > StageTimeoutSeconds)
                {
                    Fail("The bot could not join the world.");
                }

                break;
            case Stage.Playing:
                if (now - _lastObserved >= SecondsBetweenObservations)
                {
                    Observe();
                    _lastObserved = now;
                }

                Talk(now);
                if (_roundScene is null && travels is not null && _travelled < travels.Count && now - _stageStart >= SecondsBeforeTravel)
                {
                    if (TravelNext())
                    {
                        Next(Stage.Travelling, now);
                        break;
                    }
                }

                if (now - _stageStart >= playSeconds)
                {
                    Observe();
                    Leave();
                    Next(Stage.Leaving, now);
                }

                break;
            case Stage.Travelling:
                if (_session is { requestingToJoin: false, IsClientConnected: true } && world.CurrentSceneName == _travel!.Map &&
                    world.FindWithTag(Tags.Mechanics) is not null && world.FindWithTag(Tags.Player) is not null)
                {
                    var location = world.Preferences.GetInt(PreferenceKeys.Location);
                    Report.Travels.Add(new BotTravelArrival(world.CurrentSceneName, location));
                    world.Log.Info($"The bot arrived in '{world.CurrentSceneName}' at start location {location}.");
                    Next(Stage.Playing, now);
                }
                else if (SessionNotice.Of(world) is { } failed && failed.Posted != _notices)
                {
                    Fail($"The bot could not travel to '{_travel!.Map}': " + failed.Text);
                }
                else if (now - _stageStart > StageTimeoutSeconds)
                {
                    Fail($"The bot could not travel to '{_travel!.Map}'.");
                }

                break;
            case Stage.Leaving:
                if (world.CurrentSceneName == MenuScene.Name || now - _stageStart > 5)
                {
                    Finish();
                }

                break;
        }
    }

    /// <summary>
    /// Goes to the travel point of the next destination and uses it: a zone that leads there, or
    /// the kiosk's button for it. False (and an error) when this world has no way there.
    /// </summary>
    private bool TravelNext()
    {
        var travel = travels![_travelled++];
        _travel = travel;
        _notices = SessionNotice.Of(world).Posted;
        var player = world.FindWithTag(Tags.Player);
        if (!TravelCatalogue.Knows(world, travel.Map))
        {
            world.Log.Error($"The bot can not travel to '{travel.Map}': no world of that name can be travelled to.");
            return false;
        }

        if (world.FindObjectsOfType<TeleportZone>().FirstOrDefault(z => z.sceneName == travel.Map && z.Owner.ActiveInHierarchy) is { } zone)
        {
            if (player is not null)
            {
                player.Position = zone.Owner.Position;
            }

            if (travel.Location is { } location)
            {
                zone.location = location;
            }

            world.Log.Info($"The bot walks into the travel zone to '{travel.Map}'.");
            return zone.TravelRequest();
        }

        if (world.FindObjectsOfType<TeleportTransport>().FirstOrDefault(k => k.Owner.ActiveInHierarchy) is { } kiosk &&
            kiosk.Buttons.FirstOrDefault(b => b.locationName == travel.Map) is { } button &&
            button.GetComponent<Button>() is { Interactable: true })
        {
            if (player is not null)
            {
                player.Position = kiosk.Owner.Position;
            }

            world.Log.Info($"The bot takes the kiosk to '{travel.Map}'.");
            kiosk.RequestTeleport(button.locationName, travel.Location ?? button.locationID);
            return world.Preferences.GetString(PreferenceKeys.Map) == travel.Map;
        }

        world.Log.Error($"The bot can not travel to '{travel.Map}': no travel point of '{world.CurrentSceneName}' leads there.");
        return false;
    }

    private void Observe()
    {
        var players = new List<BotPlayer>();
        var accounts = new Dictionary<string, PlayerAccountInfo>();
        foreach (var account in world.FindObjectsOfType<PlayerAccountInfo>())
        {
            players.Add(new BotPlayer(account.playerClientID, account.playerName));
            accounts.TryAdd(account.Owner.Name, account);
        }

        // The report is what the bot last saw, not the most it ever saw: after its host died and it
        // hosts the world itself, it says so and lists who is still there.
        Report.Players = players;
        if (players.Count > Report.MostPlayers)
        {
            world.Log.Info($"The bot sees {players.Count} players.");
            Report.MostPlayers = players.Count;
        }

        var actors = world.FindObjectsOfType<Actor>();
        Report.Actors = actors.Count(a => a.characterModelData is not null);
        Report.IsHost = _session?.IsHost ?? false;
        if (Report.Joined)
        {
            Report.Path = Report.IsHost ? "host" : _session?.SkeinTransport is { IsDirectConnected: true } ? "direct" : "relay";
        }

        if (world.FindWithTag(Tags.Mechanics)?.GetComponent<IWorldMechanics>() is { } mechanics)
        {
            Report.GameMode = mechanics.CurrentGameMode.ToString();
        }

        if (world.FindWithTag(Tags.Mechanics)?.GetComponent<MainMechanics>() is { } catalogue)
        {
            // The players' names come from the accounts gathered above: a search of the scene for
            // each player's account made a full world's observation cost the square of its players.
            Func<string, PlayerAccountInfo?> accountOf = name => accounts.GetValueOrDefault(name);
            Report.Looks = [.. actors
                .Where(a => a.actorID == Ids.PlayerCharacter && a.characterModelData is not null)
                .Select(a => LookOf(catalogue, a, accountOf))];
        }

        if (world.FindObjectsOfType<SceneMechanics>().FirstOrDefault() is { } scene)
        {
            // Back in the menu after the round, the report keeps the round's map.
            Report.Map = world.CurrentSceneName;
            // The timer counts down: the round's length is what it showed first, in whole minutes.
            Report.Timer = Math.Max(Report.Timer, (int)MathF.Ceiling(scene.timer / 60f));
            Report.Custards = scene.custardCount;
        }
    }

    private static BotLook LookOf(MainMechanics catalogue, Actor actor, Func<string, PlayerAccountInfo?> accountOf)
    {
        var hats = catalogue.hatDatabase;
        var hat = hats is not null && actor.hatID >= 0 && actor.hatID < hats.ChildCount ? hats.GetChild(actor.hatID).Name : string.Empty;
        var fur = actor.furColorData;
        static int Byte(float channel) => (int)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
        return new BotLook(catalogue.NameOf(actor, accountOf), hat, $"#{Byte(fur.X):x2}{Byte(fur.Y):x2}{Byte(fur.Z):x2}");
    }

    /// <summary>Listens to the world's chat (a new one after each scene load) and says the next line when its time has come.</summary>
    private void Talk(double now)
    {
        var chat = _chat.IsAlive() && _chat.Owner.InScene ? _chat : world.FindObjectOfType<ChatSystem>();
        if (chat != _chat && chat is not null)
        {
            chat.messageShown += (name, text) => Report.Chat.Add(new BotChatLine(name, text));
        }

        _chat = chat;
        if (say is null || _said >= say.Count || now - _lastSaid < SecondsBetweenLines ||
            chat is not { playerAccount: { playerClientID: > 0, playerName.Length: > 0 } })
        {
            return;
        }

        chat.Say(say[_said++]);
        _lastSaid = now;
    }

    private void Leave()
    {
        if (world.FindWithTag(Tags.Mechanics)?.GetComponent<IWorldMechanics>() is { } mechanics)
        {
            mechanics.ExitToMainMenu();
        }
        else
        {
            WorldExit.ExitToMainMenu(world);
        }
    }

    private void Next(Stage stage, double now)
    {
        _stage = stage;
        _stageStart = now;
    }

    private void Fail(string message)
    {
        world.Log.Error(message);
        Finish();
    }

    /// <summary>Ends the run where it stands (the program was asked to stop): the report is what the bot saw up to now.</summary>
    public void Stop()
    {
        if (InRoom)
        {
            Observe();
        }

        if (!Finished)
        {
            Finish();
        }
    }

    private void Finish()
    {
        Report.Errors = [.. world.Log.OfLevel(LogLevel.Error).Select(e => e.Message)];
        _stage = Stage.Done;
    }
}
