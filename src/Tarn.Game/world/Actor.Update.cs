using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>The per-frame update: position send or smoothing (<see cref="ActorMotion"/>), then the appearance that follows the synchronised values.</summary>
public sealed partial class Actor
{
    public override void OnUpdate()
    {
        var deltaTime = World.Time.DeltaTime;
        if (IsOwningCopy)
        {
            _motion.SendWhenDue(deltaTime);
        }
        else if (!_motion.FollowReceived(deltaTime))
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

    /// <summary>The yaw about the vertical axis, 0 to 359, truncated to whole degrees.</summary>
    internal int WholeDegreeYaw()
    {
        var yaw = (int)Owner.EulerAngles.Y;
        return yaw is >= 0 and < 360 ? yaw : 0;
    }
}
