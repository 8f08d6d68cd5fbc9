using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// A non-player character on the host. It asks for a networked character through its actor link
/// like a player does and drives it with the same server commands: it picks the nearest character
/// of another team (one character a frame), walks on the navigation surface, and wanders, hunts or
/// guards custards as its <see cref="aiType"/> says; dead, it respawns at a spawn point or goes.
/// </summary>
public sealed partial class AI : Component, INpcDriver
{
    /// <summary>Seconds a dead character lies before it respawns or is removed.</summary>
    public const float RespawnSeconds = 5f;

    /// <summary>Characters whose return from death is marked by expression 0.</summary>
    public const int NewbornCharacter = 3;

    // Settings, from the template or the creator.
    public bool disableAI;
    public NavMeshAgent? nma;
    public ActorParent? actorParent;
    public int characterID = 1;
    public int teamIDOverride = -1;
    public AIType aiType = AIType.NONE;
    public int detectionDistance = 10;
    public bool canRespawn;
    public int wanderDistance = 20;

    // Run-time state.
    public MainMechanics? mainMechanics;
    public float respawnTimer;
    public string nearestEnemyName = string.Empty;
    public bool canAttack;
    public float wandererTimer = 10f;
    public float attackDelayTimer;
    public float attackDelay = 0.1f;
    public SceneObject? raycastAssistant;
    public bool playSpottedAnim;
    public int curAttack;
    public float collectWanderTimer = 10f;
    public float randomTeleportTimer;
    public float randomTeleportTime = 60f;
    public float abilityChangeTimer;
    public int abilityChangeMaxTime;
    public SceneObject? nearestEnemy;
    public List<Actor>? actors;
    public int curActor;
    public int nearestActor;
    public float nearestDistance = NoDistance;
    public float storedNearestDistance = NoDistance;
    public bool targetDetected;
    public int curCustardID;
    public List<SceneObject>? custards;
    public SceneObject? nearestCustard;

    /// <summary>The character driven, once the host has delivered it.</summary>
    public Actor? Character => actorParent?.actor is { IsDestroyed: false } actor ? actor : null;

    public override void OnCreate()
    {
        actorParent ??= GetComponent<ActorParent>();
        nma ??= GetComponent<NavMeshAgent>();
        mainMechanics = World.FindWithTag(Tags.Mechanics)?.GetComponent<MainMechanics>();
        randomTeleportTime = World.Random.Range(30f, 60f);
    }

    /// <summary>On the first frame, after the creator has set the character's settings.</summary>
    public override void OnStart()
    {
        attackDelay = World.Random.Range(0f, 1f);
        actorParent?.CreateActorObject();
        if (nma is not null)
        {
            nma.AngularSpeed = 480f;
        }

        mainMechanics?.RefreshAICount();
    }

    public override void OnUpdate()
    {
        if (Character is not { } actor)
        {
            return;
        }

        if (actor.actorID < 0)
        {
            actor.RequestActorID(characterID);
        }

        if (actor.characterModelData is not { } model)
        {
            return;
        }

        actor.aiParent ??= this;
        if (teamIDOverride > 0 && teamIDOverride != actor.teamID)
        {
            actor.SetTeamID(teamIDOverride);
        }

        nearestEnemyName = string.Empty;
        if (nearestEnemy.IsAlive())
        {
            nearestEnemyName = nearestEnemy.Name;
            canAttack = nearestEnemy.GetComponent<Actor>() is { isDead: false };
        }
        else
        {
            nearestEnemy = null;
        }

        var deltaTime = World.Time.DeltaTime;
        if (actor.playingExpression || actor.isAttacking)
        {
            StopWalking();
            if (nearestEnemy is not null)
            {
                FaceTarget(nearestEnemy);
            }

            return;
        }

        if (nma is not null)
        {
            nma.Speed = actor.actorState == ActorState.SPRINT ? model.sprintSpeed - 0.5f : model.runSpeed;
        }

        if (actor.isDead)
        {
            StopWalking();
            respawnTimer += deltaTime;
            if (respawnTimer >= RespawnSeconds)
            {
                ComeBackOrGo(actor);
            }

            return;
        }

        if (disableAI)
        {
            StopWalking();
            return;
        }

        switch (aiType)
        {
            case AIType.DEFENSIVE:
                DefensiveMode(actor, deltaTime);
                break;
            case AIType.AGGRESSIVE:
                AggressiveMode(actor, model, deltaTime);
                break;
            case AIType.WANDERER:
                WandererMode(actor, deltaTime);
                break;
        }

        GetNearestEnemy();
    }

    /// <summary>Moves the character with its navigation agent off, then puts the agent back on the surface there.</summary>
    public void Warp(Vector3 position)
    {
        if (nma is null)
        {
            Owner.Position = position;
            return;
        }

        nma.Enabled = false;
        Owner.Position = position;
        nma.Enabled = true;
    }

    /// <summary>Removes the character for everyone: its networked actor first, then this object.</summary>
    public void Remove()
    {
        if (Character is { } actor)
        {
            if (actor.NetworkManager is { } manager)
            {
                manager.Destroy(actor.Owner);
            }
            else
            {
                World.Destroy(actor.Owner);
            }
        }

        World.Destroy(Owner);
    }

    private void ComeBackOrGo(Actor actor)
    {
        if (!canRespawn)
        {
            Remove();
            return;
        }

        Warp(RespawnPoint());

        if (characterID == NewbornCharacter)
        {
            actor.RequestExpression(0, 0);
        }

        actor.RequestDeathOrRespawn(false);
        actor.RequestForcedPosition(Owner.Position);
        respawnTimer = 0f;
    }

    /// <summary>
    /// A random spawn point under "Custards"; when the custards have used them all, the round's start
    /// location; without either, where the character lies.
    /// </summary>
    private Vector3 RespawnPoint()
    {
        if (mainMechanics?.custardPosParent is { IsDestroyed: false } points)
        {
            var free = 0;
            foreach (var point in points.Children)
            {
                free += point.IsDestroyed ? 0 : 1;
            }

            if (free > 0)
            {
                var pick = World.Random.Range(0, free);
                foreach (var point in points.Children)
                {
                    if (!point.IsDestroyed && pick-- == 0)
                    {
                        return point.Position;
                    }
                }
            }
        }

        return mainMechanics?.versusStartLocation is { IsDestroyed: false } start ? start.Position : Owner.Position;
    }

    private void StopWalking()
    {
        if (nma is { HasPath: true })
        {
            nma.ResetPath();
        }
    }
}
