using System.Numerics;
using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game;

/// <summary>
/// The per-connection player object. The copy owned by the local connection makes the local player
/// object, carries actor requests to the host (for the player and, on the host, for every
/// non-player character) and runs the local health display.
/// </summary>
public sealed partial class PlayerData : NetworkComponent
{
    /// <summary>The networked actor template spawned for each request.</summary>
    public SceneObject? actorTemplate;

    /// <summary>The local player object's template.</summary>
    public SceneObject? playerTemplate;

    public SceneObject? playerObject;

    public PlayerController? playerController;

    /// <summary>The local player's actor: the first one delivered for the player object.</summary>
    public Actor? playerActor;

    public MainMechanics? mainMechanics;

    private RemoteCall<string, bool> _requestActorObject = null!;
    private RemoteCall<NetworkObject?, string, bool> _sendActorObject = null!;
    private bool _warnedNoPlayerTemplate;

    public override void OnCreate()
    {
        _requestActorObject = RegisterCommand<string, bool>("RequestActorObject", OnRequestActorObject);
        _sendActorObject = RegisterTargeted<NetworkObject?, string, bool>("SendActorObject", OnSendActorObject);
        mainMechanics = World.FindWithTag(Tags.Mechanics)?.GetComponent<MainMechanics>();
    }

    /// <summary>On the host, for a connection that joins: where every actor is now, so none waits to be seen.</summary>
    public override void OnStartServer()
    {
        TakeNetworkName();
        if (NetworkObject?.OwnerConnection is { IsLocal: false } joiner)
        {
            foreach (var actor in World.FindObjectsOfType<Actor>())
            {
                if (actor.NetId != 0)
                {
                    actor.SendMovementTo(joiner);
                }
            }
        }
    }

    public override void OnStartClient()
    {
        TakeNetworkName();
        Owner.Tag = IsOwned ? Tags.PlayerData : Tags.OtherPlayerData;
    }

    /// <summary>Asks the host for an actor for the driving object of that name.</summary>
    public void RequestActorObject(string objectReference, bool isPlayerActor) =>
        _requestActorObject.Send(objectReference, isPlayerActor);

    public override void OnUpdate()
    {
        if (!IsOwned)
        {
            return;
        }

        if (!playerObject.IsAlive())
        {
            MakePlayerObject();
            return;
        }

        UpdateHealthDisplay(World.Time.DeltaTime);
    }

    private void OnRequestActorObject(NetworkConnection sender, string objectReference, bool isPlayerActor)
    {
        if (NetworkObject is not { } networkObject || sender != networkObject.OwnerConnection)
        {
            World.Log.Warning($"Refused RequestActorObject on '{Owner.Name}' from {sender}: it is not that connection's player data.");
            return;
        }

        // A member's program gets one actor; only the host drives several (its player and every non-player character).
        if (!sender.IsLocal && OwnedActor(sender) is { } existing)
        {
            _sendActorObject.SendTo(sender, existing, objectReference, isPlayerActor);
            return;
        }

        if (actorTemplate is null || NetworkManager is not { } manager)
        {
            World.Log.Warning($"'{Owner.Name}' has no actor template; no actor is spawned for '{objectReference}'.");
            return;
        }

        var spawned = manager.Spawn(World.Instantiate(actorTemplate), sender);
        if (spawned is not null)
        {
            _sendActorObject.SendTo(sender, spawned, objectReference, isPlayerActor);
        }
    }

    private void OnSendActorObject(NetworkObject? actorIdentity, string objectReference, bool isPlayerActor)
    {
        var driver = World.Find(objectReference)?.GetComponent<ActorParent>();
        if (driver is null || actorIdentity is null)
        {
            return;
        }

        driver.SetActorObject(actorIdentity);
        if (isPlayerActor && playerActor is null && driver.actor is not null)
        {
            playerActor = driver.actor;
        }
    }

    private static NetworkObject? OwnedActor(NetworkConnection connection)
    {
        foreach (var owned in connection.OwnedObjects)
        {
            if (!owned.IsDestroyed && owned.GetComponent<Actor>() is not null)
            {
                return owned;
            }
        }

        return null;
    }

    private void TakeNetworkName()
    {
        Owner.Name = ObjectNames.Player(NetId);
        var container = World.Find(ObjectNames.PlayersContainer);
        if (container is not null && Owner.Parent != container)
        {
            Owner.SetParent(container, keepWorldTransform: true);
        }
    }

    /// <summary>Adopts the player object kept from the last scene, or makes one at the stored start location.</summary>
    private void MakePlayerObject()
    {
        var (position, yaw) = StartLocation();
        var player = World.FindWithTag(Tags.Player);
        if (player is null)
        {
            if (playerTemplate is null)
            {
                if (!_warnedNoPlayerTemplate)
                {
                    World.Log.Warning($"'{Owner.Name}' has no player template; no local player object is made.");
                    _warnedNoPlayerTemplate = true;
                }

                return;
            }

            player = World.Instantiate(playerTemplate, position, Quaternion.Identity);
        }

        playerObject = player;
        player.Find("CameraRoot/CameraControls")?.GetComponent<IOrbitCamera>()?.SetAngles(20f, yaw);
        if (player.Find("ModelRoot") is { } modelRoot)
        {
            modelRoot.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        }

        playerController = player.GetComponent<PlayerController>();
        if (playerController is not null)
        {
            playerController.playerData = this;
        }
    }

    /// <summary>The stored start location's position and yaw; an index outside the list means the first.</summary>
    private (Vector3 Position, float Yaw) StartLocation()
    {
        var locations = mainMechanics?.startLocations;
        if (locations is null || locations.Count == 0)
        {
            return (Vector3.Zero, 0f);
        }

        var index = World.Preferences.GetInt(PreferenceKeys.Location);
        if (index < 0 || index >= locations.Count)
        {
            index = 0;
        }

        var location = locations[index];
        return location.IsAlive() ? (location.Position, location.EulerAngles.Y) : (Vector3.Zero, 0f);
    }
}
