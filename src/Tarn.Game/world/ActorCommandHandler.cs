using System.Numerics;
using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game;

/// <summary>
/// What the host does with each of an actor's server commands. Every handler checks the sender first: owner-only
/// commands are refused by the replication layer as well, the open ones check their own permission.
/// Values that would break a copy (non-finite numbers, ids outside their lists) are dropped here.
/// </summary>
internal sealed class ActorCommandHandler(Actor actor)
{
    private World World => actor.World;

    public void OnSetPlayerName(NetworkConnection sender, int newName)
    {
        if (!FromOwner(sender, "SetPlayerName") || !SenderOwnsPlayerData(sender, newName))
        {
            return;
        }

        actor.usePlayerName = newName;
    }

    public void OnSetTeamID(NetworkConnection sender, int newId)
    {
        if (!FromOwner(sender, "SetTeamID"))
        {
            return;
        }

        // The host's own actors (its player and the non-player characters) take any team; a
        // member's actor only the one its character's model gives it.
        if (!sender.IsLocal && newId != TeamOfCharacter())
        {
            Refuse(sender, "SetTeamID", $"Dropped SetTeamID {newId} on '{actor.Owner.Name}' from {sender}: its character is on team {TeamOfCharacter()}.");
            return;
        }

        actor.teamID = newId;
    }

    /// <summary>The team the actor's character plays on: allies for an ally model, enemies otherwise; none without a character.</summary>
    private int TeamOfCharacter()
    {
        var model = actor.characterModelData ?? (actor.mechanics is { } world && actor.actorID >= 0 && actor.actorID < world.characters.Count ? world.characters[actor.actorID] : null);
        return model is null ? Ids.NoTeam : model.isAlly ? Ids.AllyTeam : 2;
    }

    public void OnRequestActorState(NetworkConnection sender, int id)
    {
        if (!FromOwner(sender, "RequestActorState"))
        {
            return;
        }

        if (!Enum.IsDefined((ActorState)id))
        {
            World.Log.Warning($"Dropped RequestActorState on '{actor.Owner.Name}': {id} is not a movement state.");
            return;
        }

        actor.actorState = (ActorState)id;
    }

    public void OnRequestActorID(NetworkConnection sender, int newID)
    {
        if (!FromOwner(sender, "RequestActorID"))
        {
            return;
        }

        // A member plays the player character; only the sandbox console (which the host runs) gives it another.
        if (!sender.IsLocal && newID != Ids.PlayerCharacter && actor.mechanics is not { gameMode: GameMode.SANDBOX })
        {
            Refuse(sender, "RequestActorID", $"Dropped RequestActorID {newID} on '{actor.Owner.Name}' from {sender}: outside the sandbox a member plays character {Ids.PlayerCharacter}.");
            return;
        }

        World.Log.Debug("Actor ID requested");
        actor.actorID = newID;
    }

    public void OnRequestEquipmentID(NetworkConnection sender, int newID)
    {
        if (!FromOwner(sender, "RequestEquipmentID"))
        {
            return;
        }

        var items = actor.equipmentDatabase?.equipment.Count ?? 0;
        if (newID < Ids.NoEquipment || newID >= items)
        {
            World.Log.Warning($"Dropped RequestEquipmentID on '{actor.Owner.Name}': {newID} is not between -1 and {items - 1}.");
            return;
        }

        actor.equipID = newID;
    }

    public void OnRequestExpression(NetworkConnection sender, int id, int gender)
    {
        if (!FromOwner(sender, "RequestExpression"))
        {
            return;
        }

        actor.BroadcastExpression(id, gender);
    }

    public void OnRequestMovement(NetworkConnection sender, Vector3 newPos, int newRot)
    {
        if (!FromOwner(sender, "RequestMovement") || !IsFinite(newPos, "RequestMovement"))
        {
            return;
        }

        actor.BroadcastMovement(newPos, newRot);
    }

    public void OnRequestFurColor(NetworkConnection sender, Vector3 newColor)
    {
        if (!FromOwner(sender, "RequestFurColor") || !IsFinite(newColor, "RequestFurColor"))
        {
            return;
        }

        actor.furColorData = Vector3.Clamp(newColor, Vector3.Zero, Vector3.One);
    }

    public void OnRequestHatID(NetworkConnection sender, int id)
    {
        if (!FromOwner(sender, "RequestHatID"))
        {
            return;
        }

        actor.hatID = id;
    }

    public void OnRequestAttack(NetworkConnection sender, int attackID, string targetName)
    {
        if (!FromOwner(sender, "RequestAttack") || actor.isDead)
        {
            return;
        }

        actor.BroadcastAttack(attackID, targetName);
    }

    public void OnSyncDamage(NetworkConnection sender, int totalDamage)
    {
        // Open to every peer: the attacker's own peer detects its hits. From a member the host takes
        // only a blow that one of the member's own actors can have dealt (see BlowLedger); its own
        // program's blows (its player's and the non-player characters') it knows to be real.
        if (actor.isDead)
        {
            Refuse(sender, "SyncDamage", $"Dropped SyncDamage {totalDamage} on '{actor.Owner.Name}' from {sender}: the actor is dead.");
            return;
        }

        if (!actor.IsBelievableDamage(totalDamage) || (!sender.IsLocal && !SenderMayHaveDealt(sender, totalDamage)))
        {
            Refuse(sender, "SyncDamage", $"Dropped SyncDamage {totalDamage} on '{actor.Owner.Name}' from {sender}: none of its actors struck a blow that deals that here.");
            return;
        }

        actor.curHealth -= totalDamage;
        if (actor.curHealth <= 0)
        {
            actor.isDead = true;
        }
    }

    public void OnRequestDeathOrRespawn(NetworkConnection sender, bool curDeath)
    {
        // Only the owner may bring its actor back; another peer may only confirm a death the host already sees.
        var fromOwner = sender == actor.NetworkObject?.OwnerConnection;
        if (!fromOwner && (!curDeath || actor.curHealth > 0))
        {
            Refuse(sender, "RequestDeathOrRespawn", $"Refused RequestDeathOrRespawn({curDeath}) on '{actor.Owner.Name}' from {sender}: only its owner may, or anyone once its health is gone.");
            return;
        }

        if (curDeath)
        {
            actor.curHealth = 0;
        }
        else if (actor.characterModelData is not null)
        {
            actor.curHealth = actor.characterModelData.maxHealth;
        }

        actor.isDead = curDeath;
    }

    public void OnRequestForcedPosition(NetworkConnection sender, Vector3 newPos)
    {
        if (!FromOwner(sender, "RequestForcedPosition") || !IsFinite(newPos, "RequestForcedPosition"))
        {
            return;
        }

        actor.BroadcastForcedPosition(newPos);
    }

    public void OnRequestScream(NetworkConnection sender)
    {
        if (!FromOwner(sender, "RequestScream"))
        {
            return;
        }

        actor.BroadcastExpression(0, 0);
        actor.BroadcastScream();
    }

    public void OnRequestTeleport(NetworkConnection sender)
    {
        if (!FromOwner(sender, "RequestTeleport") || actor.mechanics is not { gameMode: GameMode.COLLECT } || actor.aiParent is null)
        {
            return;
        }

        var custards = World.FindAllWithTag(Tags.Custard);
        if (custards.Count == 0)
        {
            return;
        }

        var target = custards[World.Random.Range(0, custards.Count)].Position;
        var orgPos = actor.Owner.Position;
        actor.aiParent.Warp(target);
        actor.BroadcastTeleport(orgPos, target);
    }

    public void OnRequestRandomTeleport(NetworkConnection sender, Vector3 newPos)
    {
        if (!FromOwner(sender, "RequestRandomTeleport") || actor.aiParent is null || actor.actorID <= 0 || !actor.IsServer ||
            !IsFinite(newPos, "RequestRandomTeleport"))
        {
            return;
        }

        var orgPos = actor.Owner.Position;
        actor.aiParent.Warp(newPos);
        actor.BroadcastTeleport(orgPos, newPos);
    }

    private bool FromOwner(NetworkConnection sender, string command)
    {
        if (sender == actor.NetworkObject?.OwnerConnection)
        {
            return true;
        }

        Refuse(sender, command, $"Refused {command} on '{actor.Owner.Name}' from {sender}: only the actor's owner may send it.");
        return false;
    }

    private void Refuse(NetworkConnection sender, string command, string message) => CommandRefusals.Of(World).Refuse(sender, command, message);

    private bool SenderOwnsPlayerData(NetworkConnection sender, int playerDataID)
    {
        var playerData = playerDataID > 0 ? actor.NetworkManager?.FindObject((uint)playerDataID) : null;
        if (playerData is not null && playerData.OwnerConnection == sender && playerData.GetComponent<PlayerData>() is not null)
        {
            return true;
        }

        World.Log.Warning($"Dropped SetPlayerName {playerDataID} on '{actor.Owner.Name}' from {sender}: it is not that connection's player data.");
        return false;
    }

    private bool IsFinite(Vector3 value, string command)
    {
        if (float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z))
        {
            return true;
        }

        World.Log.Warning($"Dropped {command} on '{actor.Owner.Name}': {value} is not a finite vector.");
        return false;
    }

    /// <summary>Whether one of the sender's own living actors may have dealt this amount to this actor just now.</summary>
    private bool SenderMayHaveDealt(NetworkConnection sender, int amount)
    {
        foreach (var owned in sender.OwnedObjects)
        {
            if (owned.GetComponent<Actor>() is not { isDead: false, characterModelData: not null } attacker || attacker == actor ||
                actor.Owner.Tag != attacker.TargetTag)
            {
                continue;
            }

            if (attacker.Blows.Claim(actor, amount))
            {
                return true;
            }
        }

        return false;
    }
}
