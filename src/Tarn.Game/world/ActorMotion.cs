using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// Where the actor is on every copy: the owning copy sends its position and yaw to the host, the
/// other copies ease toward the last ones the host broadcast.
/// </summary>
internal sealed class ActorMotion(Actor actor)
{
    /// <summary>The owning copy sends its position and whole-degree yaw at most every interval, and only on a change.</summary>
    public void SendWhenDue(float deltaTime)
    {
        actor.posSyncTimer += deltaTime;
        if (actor.posSyncTimer < actor.positionSyncInterval)
        {
            return;
        }

        actor.localRot = actor.WholeDegreeYaw();
        var position = actor.Owner.Position;
        var moved = Vector3.DistanceSquared(position, actor.oldSyncPos) >= Actor.MovementEpsilon;
        if (moved || actor.localRot != actor.oldSyncRot)
        {
            actor.RequestMovement(position, actor.localRot);
            actor.oldSyncPos = position;
            actor.oldSyncRot = actor.localRot;
        }

        actor.posSyncTimer = 0f;
    }

    /// <summary>Eases toward the last received position; false while none has arrived.</summary>
    public bool FollowReceived(float deltaTime)
    {
        if (actor.syncPos.LengthSquared() < Actor.MovementEpsilon)
        {
            return false;
        }

        var target = Quaternion.CreateFromAxisAngle(MathUtil.Up, actor.syncRot * MathUtil.Deg2Rad);
        if (actor.firstTime)
        {
            actor.Owner.SetPositionAndRotation(actor.syncPos, target);
            actor.firstTime = false;
            return true;
        }

        var t = MathUtil.Clamp01(8f * deltaTime);
        var position = actor.Owner.Position;
        actor.Owner.SetPositionAndRotation(position + ((actor.syncPos - position) * t), Quaternion.Lerp(actor.Owner.Rotation, target, t));
        return true;
    }
}
