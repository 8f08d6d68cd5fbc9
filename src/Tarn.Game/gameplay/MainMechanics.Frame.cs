using System.Globalization;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>The manager's life: preparing the scene on creation and the per-frame HUD work.</summary>
public sealed partial class MainMechanics
{
    /// <summary>Seconds between two pings of every remaining custard.</summary>
    public const int CustardPingSeconds = 240;

    /// <summary>Under this many seconds left the round timer turns red.</summary>
    public const float TimerWarningSeconds = 60f;

    /// <summary>How far the name label ray reaches.</summary>
    public const float NameLabelReach = 40f;

    private const int MainMenuBuildIndex = 1;

    private bool _prepared;

    /// <summary>
    /// Prepares the scene once it is complete: start marker, quality switches, hat pick-ups, hidden
    /// spawn-point markers, silent music. Runs on the first frame, or earlier when the scene state
    /// hands over a game mode before it.
    /// </summary>
    public void Prepare()
    {
        if (_prepared)
        {
            return;
        }

        _prepared = true;
        ResetStartLocation();
        custardPosParent = World.Find(ObjectNames.Custards);
        ChangeQualitySettings();
        World.Time.TargetFrameRate = 60;
        Night.PublishGlobalStrength(globalShaderStrength);
        SpawnHats();
        if (custardPosParent is not null)
        {
            foreach (var point in custardPosParent.Children)
            {
                if (point.ChildCount > 0)
                {
                    point.GetChild(0).SetActive(false);
                }
            }
        }

        Music.Silence();
        RegisterNetworkedTemplates();
    }

    /// <summary>A world opened without the session object goes back to the menu.</summary>
    public override void OnStart()
    {
        Prepare();
        if (World.FindWithTag(Tags.NetworkManager) is null)
        {
            World.Log.Warning("The world was opened without a session; going to the main menu.");
            World.LoadScene(MainMenuBuildIndex);
        }
    }

    public override void OnUpdate()
    {
        var input = World.GameInput;
        var deltaTime = World.Time.DeltaTime;
        if (input.GetButtonDown(GameButtons.Pause) && pauseMenu is not null)
        {
            pauseMenu.SetActive(!pauseMenu.ActiveSelf);
            if (pauseMenu.ActiveSelf)
            {
                characterCustomization?.SetActive(false);
            }

            playerListNameTemplate?.SetActive(false);
            ResetPauseMenu();
        }

        if (!isReady)
        {
            return;
        }

        if (gameMode is GameMode.COLLECT or GameMode.VERSUS)
        {
            if (timerText is not null)
            {
                timerText.Color = TimerColor(timer);
            }

            custardPingTimer += deltaTime;
            if ((int)custardPingTimer >= CustardPingSeconds)
            {
                PingCustards();
                custardPingTimer = 0f;
            }
        }

        if (pauseMenu is { ActiveSelf: true })
        {
            refreshPauseMenuTimer += deltaTime;
            if (refreshPauseMenuTimer > 2f)
            {
                ResetPauseMenu();
                refreshPauseMenuTimer = 0f;
            }
        }

        Music.Fade(deltaTime);

        var healthObject = healthBarUI?.Owner;
        if (World.FindWithTag(Tags.Menu) is not null)
        {
            healthObject?.SetActive(false);
            return;
        }

        healthObject?.SetActive(true);
        if (World.FindWithTag(Tags.Player) is not null && input.GetButtonDown(GameButtons.Customize))
        {
            characterCustomization?.SetActive(true);
        }

        if (gameMode == GameMode.SANDBOX && input.GetButtonDown(GameButtons.Sandbox))
        {
            RefreshAICount();
            if (sandboxUI?.uiParent is { } console)
            {
                console.SetActive(!console.ActiveSelf);
            }
        }

        Label.Update(deltaTime);
    }

    /// <summary>White while more than a minute is left, red from then on.</summary>
    public static Color TimerColor(float secondsLeft) =>
        secondsLeft > TimerWarningSeconds ? new Color(1f, 1f, 1f, 1f) : new Color(1f, 0f, 0f, 1f);

    /// <summary>Shows a marker over every remaining custard for 10 seconds.</summary>
    private void PingCustards()
    {
        if (custardPingTemplate?.Parent is not { } parent)
        {
            return;
        }

        foreach (var custard in World.FindAllWithTag(Tags.Custard))
        {
            var ping = World.Instantiate(custardPingTemplate, parent);
            if (ping.GetComponent<WorldAnchor>() is { } anchor)
            {
                anchor.Target = custard;
            }

            ping.SetActive(true);
            World.Destroy(ping, 10f);
        }
    }

    /// <summary>
    /// The label of an actor: its player's name when a player drives it, else its character's name.
    /// The player's account is found by its object's name, with a search of the scene unless
    /// <paramref name="accountOf"/> looks it up (from accounts gathered once for many actors).
    /// </summary>
    public string NameOf(Actor actor, Func<string, PlayerAccountInfo?>? accountOf = null)
    {
        if (actor.characterModelData is not { } model)
        {
            return string.Empty;
        }

        if (actor.usePlayerName >= 0)
        {
            var name = ObjectNames.PlayerPrefix + actor.usePlayerName.ToString(CultureInfo.InvariantCulture);
            if ((accountOf is null ? World.Find(name)?.GetComponent<PlayerAccountInfo>() : accountOf(name)) is { } account)
            {
                return account.playerName;
            }
        }

        return model.charName;
    }

    /// <summary>Every peer registers the networked templates of the world (the custard) with its network manager.</summary>
    public void RegisterNetworkedTemplates()
    {
        if (custardTemplate is not null &&
            World.FindWithTag(Tags.NetworkManager)?.GetComponent<Tarn.Net.NetworkManager>() is { } manager)
        {
            manager.RegisterTemplate(custardTemplate);
        }
    }
}
