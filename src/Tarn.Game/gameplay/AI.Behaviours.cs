using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>The three behaviours: wander, hunt (with a boss's abilities) and guard the custards.</summary>
public sealed partial class AI
{
    public const string RaycastAssistantName = "RaycastAssistant";

    /// <summary>Seconds between wander targets.</summary>
    public const float WanderSeconds = 10f;

    /// <summary>Seconds between guard-wander targets near the custard nearest the target.</summary>
    public const float GuardWanderSeconds = 8f;

    /// <summary>Facing within this dot product of the direction to the target counts as looking at it.</summary>
    public const float LookingDot = 0.75f;

    /// <summary>How far a boss's random teleport may reach.</summary>
    public const float BossTeleportReach = 24f;

    /// <summary>How far the sight ray looks; farther than any map is wide.</summary>
    public const float SightReach = 1000f;

    private readonly List<RaycastHit> _sightHits = [];

    /// <summary>Whether the character faces the target: the direction to it within about 41 degrees of forward.</summary>
    public bool isLookingAtTarget(SceneObject targetPos)
    {
        var direction = targetPos.Position - Owner.Position;
        direction = direction.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(direction);
        return Vector3.Dot(direction, Owner.Forward) > LookingDot;
    }

    /// <summary>A point of the navigation surface near a random point within <paramref name="dist"/> of the origin; the origin when none is near.</summary>
    public Vector3 RandomNavSphere(Vector3 origin, float dist, int layermask) =>
        TryRandomNavSphere(origin, dist, layermask, out var point) ? point : origin;

    private bool TryRandomNavSphere(Vector3 origin, float dist, int layermask, out Vector3 point)
    {
        var wanted = origin + (World.Random.InsideUnitSphere() * dist);
        if (World.Navigation().SamplePosition(wanted, dist, layermask, out var hit))
        {
            point = hit.Position;
            return true;
        }

        point = origin;
        return false;
    }

    private void WandererMode(Actor actor, float deltaTime)
    {
        if (nearestEnemy is { } target)
        {
            nma?.SetDestination(target.Position);
            AttackWhenDue(actor, target, deltaTime);
            return;
        }

        wandererTimer += deltaTime;
        if (wandererTimer > WanderSeconds)
        {
            var wanted = Owner.Position + (World.Random.InsideUnitSphere() * wanderDistance);
            if (World.Navigation().SamplePosition(wanted, wanderDistance, NavMesh.AllAreas, out var hit))
            {
                nma?.SetDestination(hit.Position);
            }

            wandererTimer = 0f;
        }
    }

    private void AggressiveMode(Actor actor, CharacterModelData model, float deltaTime)
    {
        if (model.characterType == CharacterType.Boss)
        {
            abilityChangeTimer += deltaTime;
            if (abilityChangeTimer >= abilityChangeMaxTime)
            {
                curAttack = World.Random.Range(0, model.attacks.Count);

                // A teleport whose target finds no surface is skipped rather than sent to the origin.
                if (World.Random.Range(0, 2) == 0 && nearestEnemy is not null &&
                    TryRandomNavSphere(Owner.Position, BossTeleportReach, NavMesh.AllAreas, out var point))
                {
                    actor.RequestRandomTeleport(point);
                }

                abilityChangeTimer = 0f;
                abilityChangeMaxTime = World.Random.Range(2, 8);
            }
        }

        if (nearestEnemy is not { } target)
        {
            return;
        }

        actor.actorState = ActorState.SPRINT;
        nma?.SetDestination(target.Position);
        if (AttackWhenDue(actor, target, deltaTime))
        {
            curAttack = 0;
        }
    }

    private void DefensiveMode(Actor actor, float deltaTime)
    {
        if (nearestEnemy is not { } target)
        {
            return;
        }

        actor.actorState = ActorState.SPRINT;
        targetDetected = Detects(targetDetected, storedNearestDistance, detectionDistance, isLookingAtTarget(target));
        if (!targetDetected || storedNearestDistance <= 0f)
        {
            playSpottedAnim = false;
            GetNearestCustardFromTarget(target);
            collectWanderTimer += deltaTime;
            if (collectWanderTimer > GuardWanderSeconds && nearestCustard.IsAlive() && !targetDetected)
            {
                var wanted = nearestCustard.Position + (World.Random.InsideUnitSphere() * wanderDistance);
                if (World.Navigation().SamplePosition(wanted, 20f, NavMesh.AllAreas, out var hit))
                {
                    nma?.SetDestination(hit.Position);
                }

                collectWanderTimer = 0f;
            }

            return;
        }

        if (!actor.isAttacking)
        {
            nma?.SetDestination(target.Position);
        }

        if (!playSpottedAnim)
        {
            TrySpot(actor, target);
        }

        if (InReach(actor, 0, storedNearestDistance, 1f) && canAttack)
        {
            FaceTarget(target);
            if (!actor.isAttacking)
            {
                actor.RequestAttack(curAttack, nearestEnemyName);
            }
        }

        randomTeleportTimer += deltaTime;
        if (randomTeleportTimer >= randomTeleportTime)
        {
            actor.RequestTeleport();
            randomTeleportTimer = 0f;
            randomTeleportTime = World.Random.Range(30f, 60f);
        }
    }

    /// <summary>
    /// The spotting reaction: a sight ray from the eye toward the target; a player or an ally seen
    /// first makes the character scream, and a player seen is scared.
    /// </summary>
    private void TrySpot(Actor actor, SceneObject target)
    {
        if (!raycastAssistant.IsAlive())
        {
            raycastAssistant = World.CreateObject(RaycastAssistantName, Owner);
            raycastAssistant.LocalPosition = new Vector3(0f, 1f, 0f);
            actor.raycastAssistant = raycastAssistant;
        }

        raycastAssistant.LookAt(target.Position + new Vector3(0f, 1f, 0f));
        if (FirstSeen(actor, raycastAssistant.Position, raycastAssistant.Forward) is not { } seen)
        {
            return;
        }

        if (seen.Tag is not (Tags.Player or Tags.Ally))
        {
            return;
        }

        actor.RequestScream();
        if (seen.Tag == Tags.Player)
        {
            seen.GetComponent<PlayerController>()?.ScarePlayer(actor);
        }

        playSpottedAnim = true;
    }

    /// <summary>The first object the ray meets, past this character's own object and its character.</summary>
    private SceneObject? FirstSeen(Actor actor, Vector3 origin, Vector3 direction)
    {
        World.Physics().RaycastAll(origin, direction, SightReach, LayerMask.Default, _sightHits);
        SceneObject? first = null;
        var firstDistance = float.PositiveInfinity;
        foreach (var hit in _sightHits)
        {
            var obj = hit.Object;
            if (obj == Owner || obj.IsChildOf(Owner) || obj == actor.Owner || obj.IsChildOf(actor.Owner))
            {
                continue;
            }

            if (hit.Distance < firstDistance)
            {
                first = obj;
                firstDistance = hit.Distance;
            }
        }

        _sightHits.Clear();

        // A hit on a part of a model counts as a hit on the character that carries it.
        return first?.GetComponentInParent<Actor>()?.Owner ?? first;
    }

    /// <summary>
    /// With the target in reach of the current attack: turns to it and, once the random delay since
    /// the last attack has passed, attacks it. True when it attacked.
    /// </summary>
    private bool AttackWhenDue(Actor actor, SceneObject target, float deltaTime)
    {
        if (!InReach(actor, curAttack, storedNearestDistance, 0f) || !canAttack)
        {
            return false;
        }

        FaceTarget(target);
        attackDelayTimer += deltaTime;
        if (attackDelayTimer < attackDelay || actor.isAttacking)
        {
            return false;
        }

        actor.RequestAttack(curAttack, nearestEnemyName);
        attackDelayTimer = 0f;
        attackDelay = World.Random.Range(0f, 1f);
        return true;
    }

    /// <summary>Whether the target is closer than the attack's reach less a margin; no such attack, no reach.</summary>
    private static bool InReach(Actor actor, int attack, float distance, float margin)
    {
        var attacks = actor.characterModelData?.attacks;
        return attacks is not null && attack >= 0 && attack < attacks.Count && distance < attacks[attack].attackRadius - margin;
    }

    /// <summary>Turns to the target about the vertical axis only.</summary>
    private void FaceTarget(SceneObject target)
    {
        Owner.LookAt(target.Position);
        var yaw = Owner.EulerAngles.Y;
        Owner.EulerAngles = new Vector3(0f, yaw, 0f);
    }
}
