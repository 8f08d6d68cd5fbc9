/*
 * Carries out the host's broadcasts on the copy that receives them. DeclareCalls registers these
 * methods as handlers: expressions and attacks start a sequence, movement and teleports update
 * syncPos, and a scream acts on the local player.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>What every copy does with each client broadcast from the host.</summary>
public sealed partial class Actor
{
    /// <summary>How close the local player must be to a scream to be scared by it.</summary>
    public const float ScreamRange = 15f;

    private void OnSetExpression(int id, int gender)
    {
        // A second expression during the first is dropped, not queued; attacks below follow the
        // same rule.
        if (!playingExpression)
        {
            StartSequence(_animation.ExpressionSequence(id, gender));
        }
    }

    private void OnSetMovement(Vector3 newPos, int newRot)
    {
        // Only stores the target and does not move the object here. The targeted call for late
        // joiners uses this handler too.
        syncPos = newPos;
        syncRot = newRot;
    }

    private void OnSyncAttack(int attackID, string targetName)
    {
        if (!isAttacking && characterModelData is { attacks.Count: > 0 })
        {
            StartSequence(_animation.AttackSequence(attackID, targetName));
        }
    }

    private void OnSyncForcedPosition(Vector3 newPos)
    {
        // The owning copy keeps its own position; the others jump, and syncPos moves along so that
        // it agrees with where they now stand.
        if (IsOwningCopy)
        {
            return;
        }

        syncPos = newPos;
        Owner.Position = newPos;
    }

    private void OnSyncScream()
    {
        var player = World.FindWithTag(Tags.Player);
        if (player is null || Vector3.Distance(player.Position, Owner.Position) > ScreamRange)
        {
            return;
        }

        player.GetComponent<PlayerController>()?.ScarePlayer(this);
    }

    private void OnSyncTeleport(Vector3 orgPos, Vector3 telePos)
    {
        ShowTeleportEffect(orgPos);
        // Unlike a forced position, a teleport also moves the owning copy.
        Owner.Position = telePos;
        syncPos = telePos;
    }
}
