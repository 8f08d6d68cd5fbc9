using System.Globalization;
using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game;

/// <summary>
/// The room's authoritative scene state, one networked object per world scene. The host reads the
/// room's settings from its room data text, counts the round down, schedules the open-world events
/// and runs the sandbox commands; every peer receives game mode, custard count, timer, sandbox
/// permission, event and sandbox music, and its change handlers set the world up for them.
/// </summary>
public sealed partial class SceneMechanics : NetworkComponent
{
    /// <summary>Seconds from the end of a round to the room's close.</summary>
    public const float CloseRoomSeconds = 8f;

    /// <summary>How long the time-up message stays.</summary>
    public const float TimeUpMessageSeconds = 10f;

    public const string TimeIsUpText = "TIME IS UP";

    public const string VictoryTextName = "VictoryText";

    /// <summary>
    /// The longest round a room may ask for, a day: beyond it a frame's time is lost in the float's
    /// rounding and the timer would stop counting down.
    /// </summary>
    public const float MaxRoundSeconds = 24f * 60f * 60f;

    private SyncField<GameMode> _gameModeSync = null!;
    private SyncField<int> _custardCount = null!;
    private SyncField<float> _timer = null!;
    private SyncField<bool> _allowSandboxForOthers = null!;
    private SyncField<OW_Event> _curEvent = null!;
    private SyncField<int> _sandboxMusic = null!;

    public MainMechanics? mainMechanics;

    public SandboxUI? sandboxUI;

    /// <summary>The session manager, which owns the relay transport and so the room data text.</summary>
    public TarnNetworkManager? networkManager;

    /// <summary>Host: quiet seconds since the last event, or seconds left of the running one.</summary>
    public float owEventTimer;

    /// <summary>Host: quiet seconds before the next draw; 0 = not drawn yet.</summary>
    public int eventDelay;

    public AI? eventGrimbleAI;

    public List<AI> eventNewborns = [];

    public List<AI> eventMilitary = [];

    /// <summary>Host: the time-up broadcast has been sent.</summary>
    public bool gameOver;

    private RemoteCall _syncCollectTimeIsUp = null!;

    public GameMode gameModeSync
    {
        get => _gameModeSync?.Value ?? GameMode.NONE;
        set => _gameModeSync.Value = value;
    }

    /// <summary>Custards to spawn in the collect round.</summary>
    public int custardCount
    {
        get => _custardCount?.Value ?? 0;
        set => _custardCount.Value = value;
    }

    /// <summary>Seconds left in the round (COLLECT and VERSUS).</summary>
    public float timer
    {
        get => _timer?.Value ?? 0f;
        set => _timer.Value = value;
    }

    public bool allowSandboxForOthers
    {
        get => _allowSandboxForOthers?.Value ?? false;
        set => _allowSandboxForOthers.Value = value;
    }

    public OW_Event curEvent
    {
        get => _curEvent?.Value ?? OW_Event.NONE;
        set => _curEvent.Value = value;
    }

    /// <summary>The selected sandbox soundtrack; -1 = none chosen.</summary>
    public int sandboxMusic
    {
        get => _sandboxMusic?.Value ?? -1;
        set => _sandboxMusic.Value = value;
    }

    public override void OnCreate()
    {
        // The declaration order is the wire order: dirty bits 1, 2, 4, 8, 16, 32.
        _gameModeSync = Sync(GameMode.NONE, GameModeChange);
        _custardCount = Sync(0);
        _timer = Sync(0f);
        _allowSandboxForOthers = Sync(false);
        _curEvent = Sync(OW_Event.NONE, EventChange);
        _sandboxMusic = Sync(-1, MusicChange);
        DeclareCalls();
        _syncCollectTimeIsUp = RegisterBroadcast("SyncCollectTimeIsUp", SyncCollectTimeIsUp);
        networkManager = World.FindWithTag(Tags.NetworkManager)?.GetComponent<TarnNetworkManager>();
        mainMechanics ??= World.FindWithTag(Tags.Mechanics)?.GetComponent<MainMechanics>();
        sandboxUI ??= mainMechanics?.sandboxUI;
    }

    /// <summary>On the host, when the scene's state goes live: the room's settings from its data text.</summary>
    public override void OnStartServer() => ApplyRoomSettings(RoomDescriptor.ReadSettings(RoomDataText()));

    /// <summary>Takes the round timer, custard count and game mode that the room's data text gives.</summary>
    public void ApplyRoomSettings(RoomSettings settings)
    {
        if (settings.TimerSeconds is { } seconds)
        {
            // A length no round can have counts as one that does not parse: the round ends at once.
            if (seconds is < 0f or > MaxRoundSeconds)
            {
                World.Log.Warning($"The room's round length of {seconds} s is out of range; the round has no time.");
                seconds = 0f;
            }

            timer = seconds;
        }

        if (settings.CustardCount is { } count)
        {
            if (count < 0)
            {
                World.Log.Warning($"The room's custard count {count} is negative; no custards are spawned.");
                count = 0;
            }

            custardCount = count;
        }

        if (mainMechanics is not null)
        {
            mainMechanics.custardCount = custardCount;
        }

        if (settings.GameMode is { } mode)
        {
            if (!Enum.IsDefined(mode))
            {
                World.Log.Warning($"The room's game-mode code {(int)mode} names no game mode; it stays NONE.");
                return;
            }

            gameModeSync = mode;
        }
    }

    public override void OnUpdate()
    {
        var deltaTime = World.Time.DeltaTime;
        var host = IsServer;
        if (gameModeSync is GameMode.COLLECT or GameMode.VERSUS)
        {
            if (host)
            {
                CountDown(deltaTime);
            }

            if (mainMechanics?.timerText is { } text)
            {
                text.Text = TimerText(timer);
            }
        }

        if (mainMechanics is not null)
        {
            mainMechanics.custardCount = custardCount;
            mainMechanics.timer = timer;
        }

        if (host && gameModeSync == GameMode.OPEN_WORLD)
        {
            ScheduleEvents(deltaTime);
        }

        if (!host && gameModeSync == GameMode.SANDBOX && sandboxUI?.enableConsoleForOthers is { } toggle)
        {
            toggle.IsOn = allowSandboxForOthers;
        }
    }

    /// <summary>"mm:ss" of the time left, rounded to the millisecond; hours are not shown.</summary>
    public static string TimerText(float seconds)
    {
        var time = TimeSpan.FromMilliseconds(Math.Round(seconds * 1000.0));
        return time.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + time.Seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    private void CountDown(float deltaTime)
    {
        timer -= deltaTime;
        if (timer < 0f)
        {
            if (!gameOver)
            {
                // A round won in this frame or before has ended already: the time-up is not announced.
                if (mainMechanics is null || mainMechanics.EndRound(TimeIsUpText))
                {
                    _syncCollectTimeIsUp.Send();
                }

                gameOver = true;
            }

            timer = 0f;
        }
    }

    private void GameModeChange(GameMode oldMode, GameMode newMode)
    {
        if (mainMechanics is null)
        {
            World.Log.Warning("The scene state has no world game manager; game mode " + newMode + " is not applied.");
            return;
        }

        mainMechanics.gameMode = gameModeSync;
        mainMechanics.ChangeGameMode();
    }

    /// <summary>Every peer: the round is over; whoever still has custards to find is told so, and the host closes the room.</summary>
    private void SyncCollectTimeIsUp()
    {
        // The host took the end when it sent this; a client that saw the round won first keeps that ending.
        if (!IsServer && mainMechanics?.EndRound(TimeIsUpText) == false)
        {
            return;
        }

        if (World.FindWithTag(Tags.Custard) is not null)
        {
            ShowVictoryTextAlert(mainMechanics, TimeIsUpText, TimeUpMessageSeconds);
        }

        if (!IsServer)
        {
            return;
        }

        foreach (var custard in World.FindAllWithTag(Tags.Custard))
        {
            NetworkManager?.Destroy(custard);
        }

        StartSequence(CloseRoom());
    }

    /// <summary>Waits, then leaves: hosting ends, every player is disconnected and returns to the menu.</summary>
    public IEnumerator<Wait?> CloseRoom()
    {
        yield return Wait.Seconds(CloseRoomSeconds);
        mainMechanics?.ExitToMainMenu();
    }

    /// <summary>
    /// Shows a copy of the HUD's "VictoryText" (beside the remaining-custards template) with the text
    /// in its second child, named "ALERT", for the given seconds.
    /// </summary>
    public static void ShowVictoryTextAlert(MainMechanics? mechanics, string message, float seconds)
    {
        if (mechanics?.custardsRemainingTemplate?.Parent is not { } parent ||
            parent.Children.FirstOrDefault(c => c.Name == VictoryTextName) is not { } victory)
        {
            return;
        }

        var world = parent.World;
        var alert = world.Instantiate(victory, parent);
        if (alert.ChildCount > 1 && alert.GetChild(1).GetComponent<UIText>() is { } text)
        {
            text.Text = message;
        }

        alert.Name = ObjectNames.Alert;
        alert.SetActive(true);
        world.Destroy(alert, seconds);
    }

    /// <summary>The room data text this host published, or empty without a relay transport.</summary>
    private string RoomDataText()
    {
        var transport = networkManager?.SkeinTransport ?? World.FindWithTag(Tags.NetworkManager)?.GetComponent<SkeinTransport>();
        if (transport is null)
        {
            World.Log.Warning("No relay transport: the room's settings are not read and the game mode stays NONE.");
            return string.Empty;
        }

        return transport.extraServerData;
    }
}
