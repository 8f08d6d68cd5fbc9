using System.Numerics;
using Tarn.Net;

namespace Tarn.Game;

/// <summary>
/// What the host does with each server command. Every handler checks the sender first: owner-only
/// commands are refused by the replication layer as well, the open ones check their own permission.
/// Values that would break a copy (non-finite numbers, ids outside their lists) are dropped here.
/// </summary>
public sealed partial class Actor
{
    private void OnSetPlayerName(NetworkConnection sender, int newName)
    {
        if (!FromOwner(sender, "SetPlayerName") || !SenderOwnsPlayerData(sender, newName))
        {
            return;
        }

        usePlayerName = newName;
    }

    private void OnSetTeamID(NetworkConnection sender, int newId)
    {
        if (!FromOwner(sender, "SetTeamID"))
        {
            return;
        }

        teamID = newId;
    }

    private void OnRequestActorState(NetworkConnection sender, int id)
    {
        if (!FromOwner(sender, "RequestActorState"))
        {
            return;
        }

        if (!Enum.IsDefined((ActorState)id))
        {
            World.Log.Warning($"Dropped RequestActorState on '{Owner.Name}': {id} is not a movement state.");
            return;
        }

        actorState = (ActorState)id;
    }

    private void OnRequestActorID(NetworkConnection sender, int newID)
    {
        if (!FromOwner(sender, "RequestActorID"))
        {
            return;
        }

        World.Log.Info("Actor ID requested");
        actorID = newID;
    }

    private void OnRequestEquipmentID(NetworkConnection sender, int newID)
    {
        if (!FromOwner(sender, "RequestEquipmentID"))
        {
            return;
        }

        var items = equipmentDatabase?.equipment.Count ?? 0;
        if (newID < Ids.NoEquipment || newID >= items)
        {
            World.Log.Warning($"Dropped RequestEquipmentID on '{Owner.Name}': {newID} is not between -1 and {items - 1}.");
            return;
        }

        equipID = newID;
    }

    private void OnRequestExpression(NetworkConnection sender, int id, int gender)
    {
        if (!FromOwner(sender, "RequestExpression"))
        {
            return;
        }

        _setExpression.Send(id, gender);
    }

    private void OnRequestMovement(NetworkConnection sender, Vector3 newPos, int newRot)
    {
        if (!FromOwner(sender, "RequestMovement") || !IsFinite(newPos, "RequestMovement"))
        {
            return;
        }

        _setMovement.Send(newPos, newRot);
    }

    private void OnRequestFurColor(NetworkConnection sender, Vector3 newColor)
    {
        if (!FromOwner(sender, "RequestFurColor") || !IsFinite(newColor, "RequestFurColor"))
        {
            return;
        }

        furColorData = Vector3.Clamp(newColor, Vector3.Zero, Vector3.One);
    }

    private void OnRequestHatID(NetworkConnection sender, int id)
    {
        if (!FromOwner(sender, "RequestHatID"))
        {
            return;
        }

        hatID = id;
    }

    private void OnRequestAttack(NetworkConnection sender, int attackID, string targetName)
    {
        if (!FromOwner(sender, "RequestAttack") || isDead)
        {
            return;
        }

        _syncAttack.Send(attackID, targetName);
    }

    private void OnSyncDamage(NetworkConnection sender, int totalDamage)
    {
        // Open to every peer, so the amount is the permission: no peer may heal, or deal more than one blow can.
        if (!IsBelievableDamage(totalDamage))
        {
            World.Log.Warning($"Dropped SyncDamage {totalDamage} on '{Owner.Name}' from {sender}: no attack deals that.");
            return;
        }

        curHealth -= totalDamage;
        if (curHealth <= 0)
        {
            isDead = true;
        }
    }

    private void OnRequestDeathOrRespawn(NetworkConnection sender, bool curDeath)
    {
        // Only the owner may bring its actor back; another peer may only confirm a death the host already sees.
        var fromOwner = sender == NetworkObject?.OwnerConnection;
        if (!fromOwner && (!curDeath || curHealth > 0))
        {
            World.Log.Warning($"Refused RequestDeathOrRespawn({curDeath}) on '{Owner.Name}' from {sender}.");
            return;
        }

        if (curDeath)
        {
            curHealth = 0;
        }
        else if (characterModelData is not null)
        {
            curHealth = characterModelData.maxHealth;
        }

        isDead = curDeath;
    }

    private void OnRequestForcedPosition(NetworkConnection sender, Vector3 newPos)
    {
        if (!FromOwner(sender, "RequestForcedPosition") || !IsFinite(newPos, "RequestForcedPosition"))
        {
            return;
        }

        _syncForcedPosition.Send(newPos);
    }

    private void OnRequestScream(NetworkConnection sender)
    {
        if (!FromOwner(sender, "RequestScream"))
        {
            return;
        }

        _setExpression.Send(0, 0);
        _syncScream.Send();
    }

    private void OnRequestTeleport(NetworkConnection sender)
    {
        if (!FromOwner(sender, "RequestTeleport") || mechanics is not { gameMode: GameMode.COLLECT } || aiParent is null)
        {
            return;
        }

        var custards = World.FindAllWithTag(Tags.Custard);
        if (custards.Count == 0)
        {
            return;
        }

        var target = custards[World.Random.Range(0, custards.Count)].Position;
        var orgPos = Owner.Position;
        aiParent.Warp(target);
        _syncTeleport.Send(orgPos, target);
    }

    private void OnRequestRandomTeleport(NetworkConnection sender, Vector3 newPos)
    {
        if (!FromOwner(sender, "RequestRandomTeleport") || aiParent is null || actorID <= 0 || !IsServer ||
            !IsFinite(newPos, "RequestRandomTeleport"))
        {
            return;
        }

        var orgPos = Owner.Position;
        aiParent.Warp(newPos);
        _syncTeleport.Send(orgPos, newPos);
    }

    /// <summary>Whether an amount could have come from one blow of an attack or area effect of the catalogue.</summary>
    public bool IsBelievableDamage(int totalDamage) =>
        totalDamage > 0 && mechanics is not null && totalDamage <= mechanics.LargestDamage();

    private bool FromOwner(NetworkConnection sender, string command)
    {
        if (sender == NetworkObject?.OwnerConnection)
        {
            return true;
        }

        World.Log.Warning($"Refused {command} on '{Owner.Name}' from {sender}: only the actor's owner may send it.");
        return false;
    }

    private bool SenderOwnsPlayerData(NetworkConnection sender, int playerDataID)
    {
        var playerData = playerDataID > 0 ? NetworkManager?.FindObject((uint)playerDataID) : null;
        if (playerData is not null && playerData.OwnerConnection == sender && playerData.GetComponent<PlayerData>() is not null)
        {
            return true;
        }

        World.Log.Warning($"Dropped SetPlayerName {playerDataID} on '{Owner.Name}' from {sender}: it is not that connection's player data.");
        return false;
    }

    private bool IsFinite(Vector3 value, string command)
    {
        if (float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z))
        {
            return true;
        }

        World.Log.Warning($"Dropped {command} on '{Owner.Name}': {value} is not a finite vector.");
        return false;
    }
}
