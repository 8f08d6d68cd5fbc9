using System.Numerics;
using Tarn.Net;

namespace Tarn.Game;

/// <summary>The actor's remote calls: declarations and the sending side.</summary>
public sealed partial class Actor
{
    private RemoteCall<int> _setPlayerName = null!;
    private RemoteCall<int> _setTeamID = null!;
    private RemoteCall<int> _requestActorState = null!;
    private RemoteCall<int> _requestActorID = null!;
    private RemoteCall<int> _requestEquipmentID = null!;
    private RemoteCall<int, int> _requestExpression = null!;
    private RemoteCall<Vector3, int> _requestMovement = null!;
    private RemoteCall<Vector3> _requestFurColor = null!;
    private RemoteCall<int> _requestHatID = null!;
    private RemoteCall<int, string> _requestAttack = null!;
    private RemoteCall<int> _syncDamage = null!;
    private RemoteCall<bool> _requestDeathOrRespawn = null!;
    private RemoteCall<Vector3> _requestForcedPosition = null!;
    private RemoteCall _requestScream = null!;
    private RemoteCall _requestTeleport = null!;
    private RemoteCall<Vector3> _requestRandomTeleport = null!;

    private RemoteCall<int, int> _setExpression = null!;
    private RemoteCall<Vector3, int> _setMovement = null!;
    private RemoteCall<int, string> _syncAttack = null!;
    private RemoteCall<Vector3> _syncForcedPosition = null!;
    private RemoteCall _syncScream = null!;
    private RemoteCall<Vector3, Vector3> _syncTeleport = null!;

    // The same movement as SetMovement, sent to one connection: a late joiner's first positions.
    private RemoteCall<Vector3, int> _setMovementFor = null!;

    /// <summary>Sets the network id of the driving player's <see cref="PlayerData"/>.</summary>
    public void SetPlayerName(int newName) => _setPlayerName.Send(newName);

    public void SetTeamID(int newId) => _setTeamID.Send(newId);

    public void RequestActorState(int id) => _requestActorState.Send(id);

    public void RequestActorID(int newID) => _requestActorID.Send(newID);

    public void RequestEquipmentID(int newID) => _requestEquipmentID.Send(newID);

    public void RequestExpression(int id, int gender) => _requestExpression.Send(id, gender);

    public void RequestMovement(Vector3 newPos, int newRot) => _requestMovement.Send(newPos, newRot);

    public void RequestFurColor(Vector3 newColor) => _requestFurColor.Send(newColor);

    public void RequestHatID(int id) => _requestHatID.Send(id);

    /// <summary>An empty target name means any enemy in reach.</summary>
    public void RequestAttack(int attackID, string targetName) => _requestAttack.Send(attackID, targetName);

    /// <summary>Open to every peer: the attacker's peer reports the damage it dealt.</summary>
    public void SyncDamage(int totalDamage) => _syncDamage.Send(totalDamage);

    public void RequestDeathOrRespawn(bool curDeath) => _requestDeathOrRespawn.Send(curDeath);

    public void RequestForcedPosition(Vector3 newPos) => _requestForcedPosition.Send(newPos);

    public void RequestScream() => _requestScream.Send();

    public void RequestTeleport() => _requestTeleport.Send();

    public void RequestRandomTeleport(Vector3 newPos) => _requestRandomTeleport.Send(newPos);

    /// <summary>Asks for a movement state; the owning copy takes it at once so its animation need not wait.</summary>
    public void ChangeActorState(ActorState id)
    {
        if (id == actorState)
        {
            return;
        }

        RequestActorState((int)id);
        if (IsOwningCopy)
        {
            actorState = id;
        }
    }

    /// <summary>
    /// Called on the attacking peer for the actor it hit. Off the host the local copy takes the
    /// damage ahead of the host's answer, which then overwrites it.
    /// </summary>
    public void DoDamage(int totalDamage)
    {
        if (!IsBelievableDamage(totalDamage))
        {
            return;
        }

        SyncDamage(totalDamage);
        if (IsServer)
        {
            return;
        }

        curHealth -= totalDamage;
        if (curHealth <= 0 && !isDead)
        {
            RequestDeathOrRespawn(true);
            isDead = true;
        }
    }

    /// <summary>On the host: tells one connection where this actor is, so a late joiner need not wait for it to move.</summary>
    public void SendMovementTo(NetworkConnection connection)
    {
        var (position, yaw) = HeldMovement();
        if (position.LengthSquared() >= MovementEpsilon)
        {
            _setMovementFor.SendTo(connection, position, yaw);
        }
    }

    /// <summary>Whether an amount could have come from one blow of an attack or area effect of the catalogue.</summary>
    public bool IsBelievableDamage(int totalDamage) =>
        totalDamage > 0 && mechanics is not null && totalDamage <= mechanics.LargestDamage();

    internal void BroadcastExpression(int id, int gender) => _setExpression.Send(id, gender);

    internal void BroadcastMovement(Vector3 newPos, int newRot) => _setMovement.Send(newPos, newRot);

    internal void BroadcastAttack(int attackID, string targetName) => _syncAttack.Send(attackID, targetName);

    internal void BroadcastForcedPosition(Vector3 newPos) => _syncForcedPosition.Send(newPos);

    internal void BroadcastScream() => _syncScream.Send();

    internal void BroadcastTeleport(Vector3 orgPos, Vector3 telePos) => _syncTeleport.Send(orgPos, telePos);

    /// <summary>The last position and yaw the host holds: its own for actors it drives, else the last received.</summary>
    private (Vector3 Position, int Yaw) HeldMovement() =>
        IsOwningCopy ? (Owner.Position, WholeDegreeYaw()) : (syncPos, syncRot);

    private void DeclareCalls()
    {
        _setPlayerName = RegisterCommand<int>("SetPlayerName", _commands.OnSetPlayerName);
        _setTeamID = RegisterCommand<int>("SetTeamID", _commands.OnSetTeamID);
        _requestActorState = RegisterCommand<int>("RequestActorState", _commands.OnRequestActorState);
        _requestActorID = RegisterCommand<int>("RequestActorID", _commands.OnRequestActorID);
        _requestEquipmentID = RegisterCommand<int>("RequestEquipmentID", _commands.OnRequestEquipmentID);
        _requestExpression = RegisterCommand<int, int>("RequestExpression", _commands.OnRequestExpression);
        _requestMovement = RegisterCommand<Vector3, int>("RequestMovement", _commands.OnRequestMovement);
        _requestFurColor = RegisterCommand<Vector3>("RequestFurColor", _commands.OnRequestFurColor);
        _requestHatID = RegisterCommand<int>("RequestHatID", _commands.OnRequestHatID);
        _requestAttack = RegisterCommand<int, string>("RequestAttack", _commands.OnRequestAttack);
        _syncDamage = RegisterCommand<int>("SyncDamage", _commands.OnSyncDamage, requiresOwner: false);
        _requestDeathOrRespawn = RegisterCommand<bool>("RequestDeathOrRespawn", _commands.OnRequestDeathOrRespawn, requiresOwner: false);
        _requestForcedPosition = RegisterCommand<Vector3>("RequestForcedPosition", _commands.OnRequestForcedPosition);
        _requestScream = RegisterCommand("RequestScream", _commands.OnRequestScream);
        _requestTeleport = RegisterCommand("RequestTeleport", _commands.OnRequestTeleport);
        _requestRandomTeleport = RegisterCommand<Vector3>("RequestRandomTeleport", _commands.OnRequestRandomTeleport);

        _setExpression = RegisterBroadcast<int, int>("SetExpression", OnSetExpression);
        _setMovement = RegisterBroadcast<Vector3, int>("SetMovement", OnSetMovement);
        _syncAttack = RegisterBroadcast<int, string>("SyncAttack", OnSyncAttack);
        _syncForcedPosition = RegisterBroadcast<Vector3>("SyncForcedPosition", OnSyncForcedPosition);
        _syncScream = RegisterBroadcast("SyncScream", OnSyncScream);
        _syncTeleport = RegisterBroadcast<Vector3, Vector3>("SyncTeleport", OnSyncTeleport);
        _setMovementFor = RegisterTargeted<Vector3, int>("SetMovement", OnSetMovement);
    }
}
