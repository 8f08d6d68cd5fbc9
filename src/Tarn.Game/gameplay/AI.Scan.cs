using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The two incremental scans: the nearest character of another team (one character a frame) and
/// the custard nearest to the target (one custard a call), so a character's cost per frame stays
/// the same however many characters and custards there are.
/// </summary>
public sealed partial class AI
{
    /// <summary>The distance of a scan that has found nobody yet.</summary>
    public const float NoDistance = 10000f;

    /// <summary>A wanderer lets its target go this far beyond its detection distance before dropping it.</summary>
    public const float TargetMargin = 12f;

    private List<Actor>? _spareSnapshot;
    private SceneObject? _actorsContainer;

    /// <summary>One step of the target scan. A full pass takes one frame per character plus two.</summary>
    public void GetNearestEnemy()
    {
        var own = Character;
        if (actors is null)
        {
            actors = TakeActorSnapshot();
            nearestDistance = NoDistance;
            curActor = 0;
            return;
        }

        if (curActor < actors.Count)
        {
            var candidate = actors[curActor];
            if (candidate.IsAlive())
            {
                var distance = Vector3.Distance(candidate.Owner.Position, Owner.Position);
                if (distance < nearestDistance && candidate != own && candidate.characterModelData is not null &&
                    candidate.teamID != (own?.teamID ?? Ids.NoTeam))
                {
                    nearestActor = curActor;
                    nearestDistance = distance;
                }
            }

            curActor++;
            return;
        }

        // The pass is complete. The best index is kept across passes, so a pass that found nobody
        // looks at the same index again with the distance of nobody.
        var best = nearestActor >= 0 && nearestActor < actors.Count && actors[nearestActor].IsAlive() ? actors[nearestActor] : null;
        if (best is not null)
        {
            nearestEnemy = best.Owner;
            storedNearestDistance = nearestDistance;
            if (aiType == AIType.WANDERER && WandererDropsTarget(nearestDistance, detectionDistance))
            {
                nearestEnemy = null;
            }

            if (best.teamID == (own?.teamID ?? Ids.NoTeam))
            {
                nearestEnemy = null;
            }
        }
        else
        {
            nearestEnemy = null;
        }

        _spareSnapshot = actors;
        actors = null;
    }

    /// <summary>Every character, the children of "[ACTORS]", into a list kept from the last pass.</summary>
    private List<Actor> TakeActorSnapshot()
    {
        var snapshot = _spareSnapshot ?? [];
        _spareSnapshot = null;
        snapshot.Clear();
        _actorsContainer = _actorsContainer.IsAlive() ? _actorsContainer : World.Find(ObjectNames.ActorsContainer);
        if (_actorsContainer is not null)
        {
            foreach (var child in _actorsContainer.Children)
            {
                if (child.GetComponent<Actor>() is { } actor)
                {
                    snapshot.Add(actor);
                }
            }
        }

        return snapshot;
    }

    /// <summary>One step of the scan for the custard nearest to the target.</summary>
    public void GetNearestCustardFromTarget(SceneObject target)
    {
        custards ??= World.FindAllWithTag(Tags.Custard);
        if (curCustardID < custards.Count && custards[curCustardID] is { } custard && custard.IsAlive())
        {
            if (!nearestCustard.IsAlive() ||
                Vector3.Distance(custard.Position, target.Position) < Vector3.Distance(nearestCustard.Position, target.Position))
            {
                nearestCustard = custard;
            }
        }

        curCustardID++;
        if (curCustardID >= custards.Count)
        {
            custards = World.FindAllWithTag(Tags.Custard);
            curCustardID = 0;
        }
    }

    /// <summary>A wanderer drops a target found farther than its detection distance plus the margin.</summary>
    public static bool WandererDropsTarget(float distance, int detectionDistance) => distance - TargetMargin > detectionDistance;

    /// <summary>
    /// Whether a defensive character detects its target: noticed within the detection distance (plus
    /// the margin) when in front, within a quarter of it (truncated, plus the margin) from any side,
    /// and kept while within the detection distance plus the margin.
    /// </summary>
    public static bool Detects(bool alreadyDetected, float storedDistance, int detectionDistance, bool lookingAtTarget)
    {
        var a = storedDistance - TargetMargin;
        var quarter = (int)(detectionDistance * 0.25f);
        if (alreadyDetected)
        {
            return a < detectionDistance;
        }

        return a < detectionDistance ? lookingAtTarget || a < quarter : a < quarter;
    }
}
