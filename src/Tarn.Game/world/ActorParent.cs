using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game;

/// <summary>
/// The link from a driving object (the local player object, or a non-player character on the host)
/// to its networked actor: it asks the host for an actor through the local player data, and copies
/// the driving object's position and rotation onto the actor every frame.
/// </summary>
public sealed class ActorParent : Component
{
    public Actor? actor;

    /// <summary>The linked actor's object, for the per-frame copy.</summary>
    public SceneObject? actorTransform;

    /// <summary>True on the local player object's link, false on non-player characters'.</summary>
    public bool isPlayerActor;

    /// <summary>True while a request still has to be sent.</summary>
    public bool requestFromPlayerData;

    public override void OnCreate()
    {
        // The name is the reference that travels to the host and back, so it must be unique here.
        Owner.Name += Owner.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Asks for an actor now, or as soon as the local player data exists.</summary>
    public void CreateActorObject()
    {
        requestFromPlayerData = true;
        TrySendRequest();
    }

    /// <summary>Links the actor carried by the networked object.</summary>
    public void SetActorObject(NetworkObject networkIdentity)
    {
        actor = networkIdentity.GetComponent<Actor>();
        actorTransform = actor is null ? null : networkIdentity.Owner;
    }

    public override void OnUpdate()
    {
        if (requestFromPlayerData)
        {
            TrySendRequest();
        }

        if (actor.IsAlive() && actorTransform.IsAlive())
        {
            actorTransform.SetPositionAndRotation(Owner.Position, Owner.Rotation);
        }
    }

    private void TrySendRequest()
    {
        if (actor.IsAlive())
        {
            return;
        }

        var playerData = World.FindWithTag(Tags.PlayerData)?.GetComponent<PlayerData>();
        if (playerData is null)
        {
            return;
        }

        playerData.RequestActorObject(Owner.Name, isPlayerActor);
        requestFromPlayerData = false;
    }
}
