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

        // The host's own actors (its player and the non-player characters) take any team; a
        // member's actor only the one its character's model gives it.
        if (!sender.IsLocal && newId != TeamOfCharacter())
        {
            Refuse(sender, "SetTeamID", $"Dropped SetTeamID {newId} on '{Owner.Name}' from {sender}: its character is on team {TeamOfCharacter()}.");
            return;
        }

        teamID = newId;
    }

    /// <summary>The team the actor's character plays on: allies for an ally model, enemies otherwise; none without a character.</summary>
    private int TeamOfCharacter()
    {
        var model = characterModelData ?? (mechanics is { } world && actorID >= 0 && actorID < world.characters.Count ? world.characters[actorID] : null);
        return model is null ? Ids.NoTeam : model.isAlly ? Ids.AllyTeam : 2;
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

        // A member plays the player character; only the sandbox console (which the host runs) gives it another.
        if (!sender.IsLocal && newID != Ids.PlayerCharacter && mechanics is not { gameMode: GameMode.SANDBOX })
        {
            Refuse(sender, "RequestActorID", $"Dropped RequestActorID {newID} on '{Owner.Name}' from {sender}: outside the sandbox a member plays character {Ids.PlayerCharacter}.");
            return;
        }

        World.Log.Debug("Actor ID requested");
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
        // Open to every peer: the attacker's own peer detects its hits. From a member the host takes
        // only a blow that one of the member's own actors can have dealt (see Actor.Blows); its own
        // program's blows (its player's and the non-player characters') it knows to be real.
        if (isDead)
        {
            Refuse(sender, "SyncDamage", $"Dropped SyncDamage {totalDamage} on '{Owner.Name}' from {sender}: the actor is dead.");
            return;
        }

        if (!IsBelievableDamage(totalDamage) || (!sender.IsLocal && !SenderMayHaveDealt(sender, totalDamage)))
        {
            Refuse(sender, "SyncDamage", $"Dropped SyncDamage {totalDamage} on '{Owner.Name}' from {sender}: none of its actors struck a blow that deals that here.");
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
            Refuse(sender, "RequestDeathOrRespawn", $"Refused RequestDeathOrRespawn({curDeath}) on '{Owner.Name}' from {sender}: only its owner may, or anyone once its health is gone.");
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

        Refuse(sender, command, $"Refused {command} on '{Owner.Name}' from {sender}: only the actor's owner may send it.");
        return false;
    }

    private void Refuse(NetworkConnection sender, string command, string message) => CommandRefusals.Of(World).Refuse(sender, command, message);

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
