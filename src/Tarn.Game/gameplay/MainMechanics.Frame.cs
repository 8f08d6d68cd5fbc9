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

    private readonly List<RaycastHit> _aimHits = [];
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
        PublishGlobalStrength(globalShaderStrength);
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

        SilenceMusic();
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

        FadeMusic(deltaTime);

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

        UpdateNameLabel(deltaTime);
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

    /// <summary>Names the character under the camera's aim and eases the label's colour toward its team's.</summary>
    private void UpdateNameLabel(float deltaTime)
    {
        if (charNameText is null || cameraMain is null)
        {
            return;
        }

        var target = clearColor;
        if (AimedActor() is { } actor)
        {
            charNameText.Text = NameOf(actor);
            target = actor.teamID == 1 ? allyColor : enemyColor;
        }

        var t = Math.Clamp(deltaTime * 18f, 0f, 1f);
        var c = charNameText.Color;
        charNameText.Color = new Color(
            c.R + ((target.R - c.R) * t),
            c.G + ((target.G - c.G) * t),
            c.B + ((target.B - c.B) * t),
            c.A + ((target.A - c.A) * t));
    }

    /// <summary>
    /// The first character the camera's ray meets within reach. Characters are triggers on their
    /// own layer; the local player's own body and character, which the camera looks past, are not counted.
    /// </summary>
    private Actor? AimedActor()
    {
        var player = World.FindWithTag(Tags.Player);
        var own = player?.GetComponent<ActorParent>()?.actor;
        World.Physics().RaycastAll(cameraMain!.Position, cameraMain.Forward, NameLabelReach, characterMask, _aimHits, hitTriggers: true);
        Actor? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var hit in _aimHits)
        {
            if (hit.Distance >= bestDistance || (player is not null && hit.Object.IsChildOf(player)))
            {
                continue;
            }

            if (hit.Object.GetComponentInParent<Actor>() is { } actor && actor != own)
            {
                best = actor;
                bestDistance = hit.Distance;
            }
        }

        _aimHits.Clear();
        return best;
    }

    /// <summary>The label of an actor: its player's name when a player drives it, else its character's name.</summary>
    public string NameOf(Actor actor)
    {
        if (actor.characterModelData is not { } model)
        {
            return string.Empty;
        }

        if (actor.usePlayerName >= 0 &&
            World.Find(ObjectNames.PlayerPrefix + actor.usePlayerName.ToString(CultureInfo.InvariantCulture)) is { } player &&
            player.GetComponent<PlayerAccountInfo>() is { } account)
        {
            return account.playerName;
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
