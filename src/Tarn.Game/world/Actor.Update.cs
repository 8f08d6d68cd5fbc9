using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>The per-frame update: position send or smoothing, then the appearance that follows the synchronised values.</summary>
public sealed partial class Actor
{
    public override void OnUpdate()
    {
        var deltaTime = World.Time.DeltaTime;
        if (IsOwningCopy)
        {
            SendPositionWhenDue(deltaTime);
        }
        else if (!FollowReceivedPosition(deltaTime))
        {
            // Nothing is shown until a first position has arrived.
            return;
        }

        if (actorID != oldActorID)
        {
            _appearance.ChangeCharacter();
        }

        if (characterModelData is null)
        {
            return;
        }

        _animation.Update(deltaTime);
        if (actorID == Ids.PlayerCharacter)
        {
            _appearance.ApplyFurAndHat();
        }

        if (teamID != oldTeamID)
        {
            Owner.Tag = Ids.TeamTag(teamID);
            oldTeamID = teamID;
        }

        if (canEquip && equipID != oldEquipID)
        {
            _appearance.ShowEquipment();
            oldEquipID = equipID;
        }

        if (mechanics is { gameMode: GameMode.SANDBOX })
        {
            _appearance.UpdateBossHealthBar();
        }
    }

    /// <summary>The owning copy sends its position and whole-degree yaw at most every interval, and only on a change.</summary>
    private void SendPositionWhenDue(float deltaTime)
    {
        posSyncTimer += deltaTime;
        if (posSyncTimer < positionSyncInterval)
        {
            return;
        }

        localRot = WholeDegreeYaw();
        var position = Owner.Position;
        var moved = Vector3.DistanceSquared(position, oldSyncPos) >= MovementEpsilon;
        if (moved || localRot != oldSyncRot)
        {
            RequestMovement(position, localRot);
            oldSyncPos = position;
            oldSyncRot = localRot;
        }

        posSyncTimer = 0f;
    }

    /// <summary>Eases toward the last received position; false while none has arrived.</summary>
    private bool FollowReceivedPosition(float deltaTime)
    {
        if (syncPos.LengthSquared() < MovementEpsilon)
        {
            return false;
        }

        var target = Quaternion.CreateFromAxisAngle(MathUtil.Up, syncRot * MathUtil.Deg2Rad);
        if (firstTime)
        {
            Owner.SetPositionAndRotation(syncPos, target);
            firstTime = false;
            return true;
        }

        var t = MathUtil.Clamp01(8f * deltaTime);
        var position = Owner.Position;
        Owner.SetPositionAndRotation(position + ((syncPos - position) * t), Quaternion.Lerp(Owner.Rotation, target, t));
        return true;
    }

    /// <summary>The yaw about the vertical axis, 0 to 359, truncated to whole degrees.</summary>
    private int WholeDegreeYaw()
    {
        var yaw = (int)Owner.EulerAngles.Y;
        return yaw is >= 0 and < 360 ? yaw : 0;
    }
}
