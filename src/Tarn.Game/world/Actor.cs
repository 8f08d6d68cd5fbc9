using System.Numerics;
using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game;

/// <summary>
/// The networked character of a player or a non-player character. The host holds the nine
/// synchronised values; every copy turns them into a visible character in its per-frame update
/// (model, hat, fur colour, team tag, equipment, animation, boss health bar). The owning copy sends
/// its position to the host; the other copies ease toward the last position received.
/// Its roles are classes of their own (<see cref="ActorMotion"/>, <see cref="ActorCommandHandler"/>,
/// <see cref="ActorAppearance"/>, <see cref="ActorAnimation"/>, <see cref="ActorStrike"/>,
/// <see cref="BlowLedger"/>); what stays here (under 600 lines over four files) is the character's
/// named public state, its remote calls and the order of its per-frame update.
/// </summary>
public sealed partial class Actor : NetworkComponent
{
    /// <summary>Squared distances below this count as no movement.</summary>
    public const float MovementEpsilon = 9.9999994e-11f;

    /// <summary>Added to an attack's reach for the hit query.</summary>
    public const float ReachMargin = 0.1f;

    /// <summary>Units added to a blow's reach on the host, whose copies of the two actors lag behind their owners.</summary>
    public const float ReachSlack = 1.5f;

    /// <summary>Seconds a blow's window stays open after it should have landed, for the report's way to the host.</summary>
    public const float BlowSlackSeconds = 1f;

    private static readonly Vector3 UnsetColor = new(-1f, -1f, -1f);

    // The actor's roles, each made per copy when it is created (a copied component must not share them).
    private ActorCommandHandler _commands = null!;
    private ActorAppearance _appearance = null!;
    private ActorAnimation _animation = null!;
    private ActorMotion _motion = null!;

    private SyncField<int> _actorID = null!;
    private SyncField<int> _teamID = null!;
    private SyncField<int> _equipID = null!;
    private SyncField<Vector3> _furColorData = null!;
    private SyncField<int> _hatID = null!;
    private SyncField<ActorState> _actorState = null!;
    private SyncField<int> _curHealth = null!;
    private SyncField<bool> _isDead = null!;
    private SyncField<int> _usePlayerName = null!;

    /// <summary>Last <see cref="actorID"/> for which a model was built.</summary>
    public int oldActorID = -1;

    /// <summary>Last <see cref="teamID"/> applied as a tag.</summary>
    public int oldTeamID = -1;

    /// <summary>The character model currently built under the actor.</summary>
    public CharacterModelData? characterModelData;

    public int oldEquipID = -1;

    public Vector3 oldFurColorData = UnsetColor;

    public int oldHatID = -1;

    /// <summary>The equipment catalogue of the actor's template; copied into the model's hand.</summary>
    public Equipment? equipmentDatabase;

    /// <summary>The actor's own copy of the equipment catalogue, in the model's hand.</summary>
    public Equipment? equipmentObj;

    /// <summary>The model's <c>equipRoot</c>.</summary>
    public SceneObject? equipmentHand;

    /// <summary>The current model can hold equipment.</summary>
    public bool canEquip;

    /// <summary>Dust shown while sprinting; active while it emits.</summary>
    public SceneObject? dustParticles;

    public SceneObject? blobShadow;

    /// <summary>Effect template copied where an actor vanishes or teleports.</summary>
    public SceneObject? teleportEffect;

    /// <summary>The chat bubble shown above the actor; owned and replaced by the chat.</summary>
    public SceneObject? worldMessageObject;

    /// <summary>Seconds between position checks on the owning copy.</summary>
    public float positionSyncInterval = 0.2f;

    public float posSyncTimer;

    public MainMechanics? mechanics;

    /// <summary>The non-player character that drives this actor; set by it, only on the host.</summary>
    public INpcDriver? aiParent;

    /// <summary>True until the first received position has been snapped to.</summary>
    public bool firstTime = true;

    /// <summary>Boss health bar in the sandbox.</summary>
    public HealthBarTemplate? healthBar;

    public bool playingExpression;

    /// <summary>Set every frame by the local player controller on the player's own actor.</summary>
    public bool useDustParticles;

    /// <summary>Position in the previous frame, for the speed estimate.</summary>
    public Vector3 oldPos;

    /// <summary>Name of the animation state last started.</summary>
    public string? curAnimName;

    public Animator? animator;

    /// <summary>Last position received from the host.</summary>
    public Vector3 syncPos;

    /// <summary>Last yaw received, in whole degrees.</summary>
    public int syncRot;

    /// <summary>Last position sent (owning copy).</summary>
    public Vector3 oldSyncPos;

    /// <summary>Last yaw sent (owning copy).</summary>
    public int oldSyncRot;

    /// <summary>Yaw measured at the last check (owning copy).</summary>
    public int localRot;

    /// <summary>Colour last written to the fur.</summary>
    public Color furColor = new(0, 0, 0, 0);

    /// <summary>The hat object currently attached.</summary>
    public SceneObject? currentHat;

    public bool isAttacking;

    /// <summary>Made and used by the non-player character logic for line-of-sight tests.</summary>
    public SceneObject? raycastAssistant;

    /// <summary>Character id: index into the catalogue's characters; -1 until one is chosen.</summary>
    public int actorID
    {
        get => _actorID?.Value ?? Ids.NoCharacter;
        set => _actorID.Value = value;
    }

    /// <summary>1 = ally, any other value = enemy, -1 = not set yet.</summary>
    public int teamID
    {
        get => _teamID?.Value ?? Ids.NoTeam;
        set => _teamID.Value = value;
    }

    /// <summary>Index of the equipment item shown in the hand; -1 = none.</summary>
    public int equipID
    {
        get => _equipID?.Value ?? Ids.NoEquipment;
        set => _equipID.Value = value;
    }

    /// <summary>Fur colour as red, green and blue in 0..1.</summary>
    public Vector3 furColorData
    {
        get => _furColorData?.Value ?? UnsetColor;
        set => _furColorData.Value = value;
    }

    /// <summary>Child index of the hat in the catalogue's hat collection; -1 = no hat.</summary>
    public int hatID
    {
        get => _hatID?.Value ?? -1;
        set => _hatID.Value = value;
    }

    public ActorState actorState
    {
        get => _actorState?.Value ?? ActorState.STAND;
        set => _actorState.Value = value;
    }

    public int curHealth
    {
        get => _curHealth?.Value ?? 100;
        set => _curHealth.Value = value;
    }

    public bool isDead
    {
        get => _isDead?.Value ?? false;
        set => _isDead.Value = value;
    }

    /// <summary>Network id of the driving player's <see cref="PlayerData"/>; -1 for non-player characters.</summary>
    public int usePlayerName
    {
        get => _usePlayerName?.Value ?? -1;
        set => _usePlayerName.Value = value;
    }

    public override void OnCreate()
    {
        // The declaration order is the wire order: dirty bits 1, 2, 4, ... 256.
        _actorID = Sync(Ids.NoCharacter);
        _teamID = Sync(Ids.NoTeam);
        _equipID = Sync(Ids.NoEquipment);
        _furColorData = Sync(UnsetColor);
        _hatID = Sync(-1);
        _actorState = Sync(ActorState.STAND);
        _curHealth = Sync(100);
        _isDead = Sync(false);
        _usePlayerName = Sync(-1);
        _commands = new ActorCommandHandler(this);
        _appearance = new ActorAppearance(this);
        _animation = new ActorAnimation(this);
        _motion = new ActorMotion(this);
        Blows = new BlowLedger(this);
        Striker = new ActorStrike(this);
        DeclareCalls();
        mechanics = World.FindWithTag(Tags.Mechanics)?.GetComponent<MainMechanics>();
    }

    public override void OnStartServer() => TakeNetworkName();

    public override void OnStartClient() => TakeNetworkName();

    public override void OnDestroy()
    {
        if (!isDead && actorID > 0)
        {
            ShowTeleportEffect(Owner.Position);
        }
    }

    /// <summary>This copy is the one on the peer whose connection owns the actor.</summary>
    public bool IsOwningCopy => IsOwned;

    /// <summary>The tag of the actors this actor's blows hurt.</summary>
    public string TargetTag => Owner.Tag == Tags.Enemy ? Tags.Ally : Tags.Enemy;

    /// <summary>On the host: the blows this actor's attacks began lately may deal.</summary>
    internal BlowLedger Blows { get; private set; } = null!;

    internal ActorStrike Striker { get; private set; } = null!;

    /// <summary>Starts an animation state unless it is the current one.</summary>
    public void Play(string animName)
    {
        if (animName == curAnimName)
        {
            return;
        }

        animator?.CrossFade(animName, 0.1f);
        curAnimName = animName;
    }

    /// <summary>Writes <see cref="furColorData"/> into every fur part of the model, hidden ones included.</summary>
    public void SetFurColorLocally() => _appearance.SetFurColor();

    /// <summary>Replaces the attached hat with a copy of hat <see cref="hatID"/>; an id outside the collection leaves no hat.</summary>
    public void SetHatLocally() => _appearance.SetHat();

    private void TakeNetworkName()
    {
        Owner.Name = ObjectNames.Actor(NetId);
        var container = World.Find(ObjectNames.ActorsContainer);
        if (container is not null && Owner.Parent != container)
        {
            Owner.SetParent(container, keepWorldTransform: true);
        }

        blobShadow?.SetActive(mechanics is null || mechanics.qualityLevel == 1);
    }

    internal void ShowTeleportEffect(Vector3 position)
    {
        if (teleportEffect is null)
        {
            return;
        }

        var effect = World.Instantiate(teleportEffect, position, teleportEffect.Rotation);
        effect.SetActive(true);
        World.Destroy(effect, 5f);
    }
}
