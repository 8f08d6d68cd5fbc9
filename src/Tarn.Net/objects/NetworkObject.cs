using Tarn.Engine;

namespace Tarn.Net;

/// <summary>
/// Makes a scene object networked: it has a network id on every peer, an owning connection, and
/// the networked behaviours on it and below it, whose synchronised fields and remote calls the
/// layer carries. The host spawns it from a registered template, or enables it when it was placed
/// in a scene; the host destroys it on every peer.
/// </summary>
public sealed class NetworkObject : Component
{
    private NetworkComponent[] _behaviours = [];
    private RemoteCallBase[] _calls = [];

    /// <summary>The network id, from 1; 0 while the object is not spawned.</summary>
    public uint NetId { get; internal set; }

    /// <summary>The id of the registered template the object was copied from; 0 for none.</summary>
    public uint TemplateId { get; internal set; }

    /// <summary>For an object placed in a scene: its scene hash and place in the scene; 0 otherwise.</summary>
    public ulong SceneId { get; internal set; }

    /// <summary>On the server: the connection that owns the object, or null when the server does.</summary>
    public NetworkConnection? OwnerConnection { get; internal set; }

    /// <summary>On the server: the owner's connection id (0 is the host's own), or -1 when the server owns it.</summary>
    public int OwnerConnectionId => OwnerConnection?.Id ?? -1;

    public bool IsSpawned => NetId != 0;

    public bool IsServer => Manager?.IsServer ?? false;

    public bool IsClient => Manager?.IsClient ?? false;

    /// <summary>This peer's connection owns the object (has authority over it).</summary>
    public bool IsOwned => Manager is { IsServer: true }
        ? OwnerConnection is { IsLocal: true }
        : ClientOwned;

    /// <summary>The object is this peer's own player object.</summary>
    public bool IsLocalPlayer => Manager is { IsServer: true }
        ? OwnerConnection is { IsLocal: true } local && local.PlayerObject == this
        : ClientLocalPlayer;

    public IReadOnlyList<NetworkComponent> Behaviours => _behaviours;

    internal IReadOnlyList<RemoteCallBase> Calls => _calls;

    internal NetworkManager? Manager { get; set; }

    internal bool ClientOwned { get; set; }

    internal bool ClientLocalPlayer { get; set; }

    /// <summary>Queued on the manager's list of objects with changes to send.</summary>
    internal bool QueuedDirty { get; set; }

    public override void OnDestroy() => Manager?.OnNetworkObjectDestroyed(this);

    public override string ToString() => $"'{Owner.Name}' (net id {NetId})";

    /// <summary>Collects the networked behaviours in hierarchy order and numbers their calls.</summary>
    internal bool CollectBehaviours(NetworkManager manager)
    {
        Manager = manager;
        var found = Owner.GetComponentsInChildren<NetworkComponent>(includeInactive: true);
        if (found.Count > NetLimits.MaxBehavioursPerObject)
        {
            World.Log.Error($"{this} has {found.Count} networked behaviours; at most {NetLimits.MaxBehavioursPerObject} are allowed.");
            return false;
        }

        _behaviours = [.. found];
        var calls = new List<RemoteCallBase>();
        for (var i = 0; i < _behaviours.Length; i++)
        {
            var b = _behaviours[i];
            b.Attach(this, i);
            foreach (var call in b.DeclaredCalls)
            {
                call.ObjectIndex = (uint)calls.Count;
                calls.Add(call);
            }
        }

        _calls = [.. calls];
        return true;
    }

    internal void ResetNetworkState()
    {
        NetId = 0;
        OwnerConnection = null;
        ClientOwned = false;
        ClientLocalPlayer = false;
        QueuedDirty = false;
    }

    protected override void OnCopied(CopyContext context)
    {
        // A copy is a new object: not spawned, not owned; it keeps the template id.
        ResetNetworkState();
        SceneId = 0;
        Manager = null;
        _behaviours = [];
        _calls = [];
    }
}
