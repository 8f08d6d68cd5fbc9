using System.Globalization;
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The controller on the local player object. It turns local input into requests on the player's
/// networked character: the character, fur and hat on arrival, the movement state, attacks and
/// expressions, and the respawn after death. It also eases the camera to its offset, switches the
/// equipment light, the extra light and the colour filter, shows the death screen with its
/// countdown, and turns the view toward a monster that scares the player. The walking itself is
/// the movement kit's (<see cref="CharacterWalker"/> and <see cref="MovementInput"/>), which the
/// controller only configures.
/// </summary>
public sealed partial class PlayerController : Component
{
    /// <summary>Seconds a dead player waits before respawning.</summary>
    public const float RespawnSeconds = 5f;

    /// <summary>How far the player may get from the monster that scared it before the chase ends.</summary>
    public const float ChaseEndDistance = 22f;

    public const string RespawnTextPrefix = "Respawning in ";

    /// <summary>The name of the light child of a character model, shown while something is held.</summary>
    public const string CharacterLightName = "CharLight";

    /// <summary>Reports whether the character is grounded; its movement speed is written every frame.</summary>
    public CharacterWalker? walkerController;

    /// <summary>Its force-disable switch is written every frame; its disabled switch is read before attacking.</summary>
    public MovementInput? input;

    /// <summary>The water under the feet: wading slows the walk, a swimmer floats, keeps to its run speed and does not attack.</summary>
    public WaterMovement? water;

    /// <summary>Camera rig target, eased toward the camera offset; its first child is the view.</summary>
    public SceneObject? cameraTarget;

    /// <summary>The view shown instead of <see cref="cameraTarget"/> while a monster scares the player.</summary>
    public SceneObject? cameraDetect;

    public ActorParent? actorParent;

    /// <summary>Where <see cref="cameraTarget"/> goes while nothing is held.</summary>
    public Vector3 cameraOffset = new(0f, 0f, -4.5f);

    /// <summary><see cref="cameraOffset"/> as it was on creation.</summary>
    public Vector3 orgCameraOffset;

    /// <summary>Extra light, on while the character is not an ally character.</summary>
    public Light? versusLight;

    /// <summary>The local participant's player data, set when the player object is made or adopted.</summary>
    public PlayerData? playerData;

    public MainMechanics? mechanics;

    /// <summary>The equipment catalogue; taken from the actor's when empty.</summary>
    public Equipment? equipment;

    public bool groundedPlayer;

    /// <summary>Seconds spent dead.</summary>
    public float actorRespawnTimer;

    /// <summary>The last attack index requested.</summary>
    public int curAttack = 1;

    /// <summary>The monster that scared the player and is being watched for distance.</summary>
    public Actor? curEnemy;

    /// <summary>The scare sequence is running.</summary>
    public bool lookingAtEnemy;

    /// <summary>The colour filter on the main camera (an image effect), switched on for a non-ally character.</summary>
    public Component? colorFilter;

    // "Respawning in 5" down to "Respawning in 0", made once.
    private readonly string[] _countdownTexts = new string[(int)RespawnSeconds + 1];
    private Camera? _camera;

    public override void OnCreate()
    {
        mechanics = FindMechanics();
        if (Owner.Parent is null)
        {
            World.KeepAcrossScenes(Owner);
        }

        orgCameraOffset = cameraOffset;
        actorParent ??= GetComponent<ActorParent>();
        walkerController ??= GetComponent<CharacterWalker>();
        input ??= GetComponent<MovementInput>();
        water ??= GetComponent<WaterMovement>();
        for (var i = 0; i < _countdownTexts.Length; i++)
        {
            _countdownTexts[i] = RespawnTextPrefix + i.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>When first enabled, the player's networked character is asked for.</summary>
    public override void OnStart() => actorParent?.CreateActorObject();

    public override void OnUpdate()
    {
        if (!mechanics.IsAlive())
        {
            // The player object outlives its scene; the next world has its own manager.
            mechanics = FindMechanics();
        }

        groundedPlayer = walkerController is not null && walkerController.IsGrounded;
        if (actorParent?.actor is { } actor && actor.IsAlive())
        {
            DriveCharacter(actor, World.Time.DeltaTime);
        }

        WatchEnemyDistance();
    }

    /// <summary>
    /// Applies the customisation panel's choice: the fur colour and, when the name is a hat's, that hat.
    /// </summary>
    public void ResetCharacterCustomization(Color color, string hatName)
    {
        if (actorParent?.actor is not { } actor || !actor.IsAlive())
        {
            return;
        }

        actor.RequestFurColor(new Vector3(color.R, color.G, color.B));
        var hatID = mechanics?.GetHatIDByName(hatName) ?? -1;
        if (hatID >= 0)
        {
            actor.RequestHatID(hatID);
        }
    }

    /// <summary>The movement state for the axes: beyond 1 either way (a sprint key or a stick added on top) sprints.</summary>
    public static ActorState MovementStateFor(float vertical, float horizontal) =>
        vertical > 1f || vertical < -1f || horizontal > 1f || horizontal < -1f ? ActorState.SPRINT : ActorState.STAND;

    /// <summary>The next attack index: character 0 alternates 0 and 1, every other character always uses 0.</summary>
    public static int NextAttackIndex(int actorID, int lastAttack)
    {
        if (actorID != Ids.PlayerCharacter)
        {
            return 0;
        }

        var next = lastAttack + 1;
        return next > 1 ? 0 : next;
    }

    /// <summary>The countdown text for the seconds spent dead: 5 at first, down to 1 in the last second.</summary>
    public static string RespawnText(float secondsDead) =>
        RespawnTextPrefix + ((int)RespawnSeconds - (int)MathF.Truncate(secondsDead)).ToString(CultureInfo.InvariantCulture);

    private void DriveCharacter(Actor actor, float deltaTime)
    {
        if (input is not null)
        {
            input.forceDisable = actor.isDead || actor.isAttacking || actor.playingExpression;
        }

        actor.useDustParticles = true;
        if (playerData.IsAlive() && playerData.NetId != 0)
        {
            actor.SetPlayerName((int)playerData.NetId);
        }

        if (actor.GetComponent<CapsuleCollider>() is { } body)
        {
            body.Radius = 0.25f;
            body.Height = 0.25f;
        }

        var model = actor.characterModelData;
        if (actor.actorID < 0)
        {
            RequestCharacter(actor);
        }
        else if (model is not null)
        {
            ApplyCharacterLook(model);
        }

        var worldInput = World.GameInput;
        var vertical = worldInput.GetAxis(InputNames.Vertical);
        var horizontal = worldInput.GetAxis(InputNames.Horizontal);
        var swimming = water is { IsSwimming: true };
        if ((groundedPlayer || swimming) && model is not null)
        {
            var state = swimming ? ActorState.STAND : MovementStateFor(vertical, horizontal);
            actor.ChangeActorState(state);
            if (walkerController is not null)
            {
                walkerController.MoveSpeed = (state == ActorState.SPRINT ? model.sprintSpeed : model.runSpeed) * (water?.SpeedFactor ?? 1f);
            }

            if (!swimming && worldInput.GetButtonDown(GameButtons.Action) && input is not { disabled: true })
            {
                curAttack = NextAttackIndex(actor.actorID, curAttack);
                actor.RequestAttack(curAttack, string.Empty);
            }
        }
        else
        {
            actor.ChangeActorState(ActorState.JUMP);
        }

        equipment ??= actor.equipmentDatabase;
        UpdateCameraAndLight(actor, model, deltaTime);
        if (groundedPlayer && model is not null)
        {
            ReadExpressionKeys(actor, model);
        }

        UpdateDeathScreen(actor, deltaTime);
    }

    /// <summary>Every frame until the host assigns one: the monster for a versus host, else character 0 with the stored look.</summary>
    private void RequestCharacter(Actor actor)
    {
        if (actor.IsServer && mechanics is { gameMode: GameMode.VERSUS } versus)
        {
            actor.RequestActorID(versus.grimbleID);
            if (versus.versusStartLocation.IsAlive())
            {
                PlaceAt(versus.versusStartLocation.Position);
            }

            return;
        }

        World.Log.Info("Requesting Actor ID, waiting response...");
        actor.RequestActorID(Ids.PlayerCharacter);
        var preferences = World.Preferences;
        actor.RequestFurColor(new Vector3(
            preferences.GetFloat(PreferenceKeys.FurColorR),
            preferences.GetFloat(PreferenceKeys.FurColorG),
            preferences.GetFloat(PreferenceKeys.FurColorB)));
        actor.RequestHatID(mechanics?.GetHatIDByName(preferences.GetString(PreferenceKeys.Hat)) ?? -1);
    }

    private void ApplyCharacterLook(CharacterModelData model)
    {
        var filtered = !model.isAlly;
        if (versusLight is not null && versusLight.Enabled != filtered)
        {
            versusLight.Enabled = filtered;
        }

        if (ColorFilter() is { } filter && filter.Enabled != filtered)
        {
            filter.Enabled = filtered;
        }

        cameraOffset = model.cameraOffsetOverride.LengthSquared() < Actor.MovementEpsilon ? orgCameraOffset : model.cameraOffsetOverride;
    }

    private void ReadExpressionKeys(Actor actor, CharacterModelData model)
    {
        if (model.expressions.Count == 0 || actor.playingExpression)
        {
            return;
        }

        var keys = World.Input;
        for (var i = 0; i < model.expressions.Count; i++)
        {
            var key = model.expressions[i].keyCode;
            if (key != KeyCode.None && keys.GetKeyDown(key) && World.FindWithTag(Tags.Menu) is null)
            {
                actor.RequestExpression(i, Gender);
            }
        }
    }

    private void UpdateDeathScreen(Actor actor, float deltaTime)
    {
        var deathScreen = mechanics?.deathUI;
        if (!actor.isDead)
        {
            if (deathScreen.IsAlive() && deathScreen.ActiveSelf)
            {
                deathScreen.SetActive(false);
            }

            actorRespawnTimer = 0f;
            return;
        }

        if (deathScreen.IsAlive() && !deathScreen.ActiveSelf)
        {
            deathScreen.SetActive(true);
        }

        SetRespawnText(CountdownText(actorRespawnTimer));
        actorRespawnTimer += deltaTime;
        if (actorRespawnTimer >= RespawnSeconds)
        {
            SetRespawnText(string.Empty);
            actor.RequestDeathOrRespawn(false);
            mechanics?.ResetStartLocation();
            if (World.Find(ObjectNames.StartLocation) is { } start)
            {
                PlaceAt(start.Position);
            }

            actor.RequestForcedPosition(Owner.Position);
            actorRespawnTimer = 0f;
        }
        else
        {
            SetRespawnText(CountdownText(actorRespawnTimer));
        }
    }

    private string CountdownText(float secondsDead) =>
        _countdownTexts[Math.Clamp((int)RespawnSeconds - (int)MathF.Truncate(secondsDead), 0, _countdownTexts.Length - 1)];

    private void SetRespawnText(string text)
    {
        if (mechanics?.respawnText is { } label)
        {
            label.Text = text;
        }
    }

    /// <summary>Moves the player object at once, without sweeping through what lies between.</summary>
    private void PlaceAt(Vector3 position)
    {
        if (walkerController is not null && walkerController.IsActiveAndEnabled)
        {
            walkerController.Teleport(position);
        }
        else
        {
            Owner.Position = position;
        }
    }

    private void WatchEnemyDistance()
    {
        if (curEnemy is null)
        {
            return;
        }

        if (curEnemy.IsAlive() && Vector3.Distance(Owner.Position, curEnemy.Owner.Position) <= ChaseEndDistance)
        {
            return;
        }

        // Only the monster's owner (the host) may move it; elsewhere only the music changes.
        if (curEnemy.IsAlive() && curEnemy.IsOwningCopy)
        {
            curEnemy.RequestTeleport();
        }

        mechanics?.ChangeSoundtrack(mechanics.atmosphereMusic);
        curEnemy = null;
    }

    private int Gender => World.Preferences.GetInt(PreferenceKeys.Gender);

    private MainMechanics? FindMechanics() => World.FindWithTag(Tags.Mechanics)?.GetComponent<MainMechanics>();

    private Camera? MainCamera => _camera.IsAlive() && _camera.Owner.InScene ? _camera : _camera = OrbitCamera.FindMainCamera(World);

    /// <summary>The colour filter of the view: the one set in the scene, else the main camera's colour adjustment (added switched off).</summary>
    private Component? ColorFilter()
    {
        if (colorFilter.IsAlive())
        {
            return colorFilter;
        }

        colorFilter = null;
        if (MainCamera is { } camera)
        {
            colorFilter = camera.Owner.GetComponent<ColorAdjustment>() ?? camera.Owner.AddComponent(new ColorAdjustment { Enabled = false });
        }

        return colorFilter;
    }
}
