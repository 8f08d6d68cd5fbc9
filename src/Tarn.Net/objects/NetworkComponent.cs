using Tarn.Engine;

namespace Tarn.Net;

/// <summary>
/// A behaviour whose state and calls travel between peers. A game class declares its synchronised
/// fields and remote calls in <see cref="Component.OnCreate"/>, in a fixed order: the order gives
/// the dirty bits and the call numbers, and must be the same on every peer.
/// </summary>
public abstract partial class NetworkComponent : Component
{
    private List<SyncField> _fields = [];
    private List<RemoteCallBase> _calls = [];
    private NetworkObject? _networkObject;
    private List<SyncField>? _changedScratch;

    /// <summary>The changed fields not yet sent: bit i for the field declared i-th.</summary>
    public ulong DirtyMask { get; private set; }

    /// <summary>This behaviour's place among the networked behaviours of its object.</summary>
    public int BehaviourIndex { get; private set; }

    public NetworkObject? NetworkObject => _networkObject ??= Owner.GetComponentInParent<NetworkObject>();

    public uint NetId => NetworkObject?.NetId ?? 0;

    /// <summary>The world's network manager, or null when there is none.</summary>
    public NetworkManager? NetworkManager => World.GetSystem<ReplicationSystem>()?.Manager;

    /// <summary>This peer runs the server (a host or a dedicated server).</summary>
    public bool IsServer => NetworkManager?.IsServer ?? false;

    /// <summary>This peer runs a client (the host's own client counts).</summary>
    public bool IsClient => NetworkManager?.IsClient ?? false;

    /// <summary>This peer's connection owns the object.</summary>
    public bool IsOwned => NetworkObject?.IsOwned ?? false;

    public bool IsLocalPlayer => NetworkObject?.IsLocalPlayer ?? false;

    public IReadOnlyList<SyncField> SyncFields => _fields;

    public IReadOnlyList<RemoteCallBase> DeclaredCalls => _calls;

    /// <summary>
    /// Whether setters here mark fields dirty and run change handlers: everywhere but on a peer
    /// that is only a client, where a setter changes the local copy alone.
    /// </summary>
    internal bool HoldsStateAuthority
    {
        get
        {
            var m = NetworkManager;
            return m is null || m.IsServer || !m.IsClient;
        }
    }

    /// <summary>On the server, when the object is spawned.</summary>
    public virtual void OnStartServer()
    {
    }

    /// <summary>On the server, when the object is unspawned.</summary>
    public virtual void OnStopServer()
    {
    }

    /// <summary>On every client (the host's own included) when the object arrives, after its state.</summary>
    public virtual void OnStartClient()
    {
    }

    public virtual void OnStopClient()
    {
    }

    /// <summary>On the owning peer, after <see cref="OnStartClient"/>.</summary>
    public virtual void OnStartAuthority()
    {
    }

    /// <summary>On the peer whose player object this is, after <see cref="OnStartAuthority"/>.</summary>
    public virtual void OnStartLocalPlayer()
    {
    }

    /// <summary>Declares the next synchronised field, with its initial value and optional change handler.</summary>
    protected SyncField<T> Sync<T>(T initial, Action<T, T>? onChange = null)
    {
        if (!NetCodec<T>.Supported)
        {
            throw new NotSupportedException($"{GetType().Name}: a synchronised field cannot hold {typeof(T).Name}.");
        }

        if (_fields.Count >= NetLimits.MaxSyncFieldsPerBehaviour)
        {
            throw new InvalidOperationException($"{GetType().Name} declares more than {NetLimits.MaxSyncFieldsPerBehaviour} synchronised fields.");
        }

        WarnIfSpawned("a synchronised field");
        var field = new SyncField<T>(this, _fields.Count, initial, onChange);
        _fields.Add(field);
        return field;
    }

    /// <summary>Marks fields as changed so that they go with the next update (setters do this).</summary>
    public void SetDirtyBit(ulong bits)
    {
        DirtyMask |= bits;
        var obj = NetworkObject;
        if (obj is { IsSpawned: true, QueuedDirty: false })
        {
            obj.Manager?.QueueDirty(obj);
        }
    }

    public void ClearDirtyBits() => DirtyMask = 0;

    /// <summary>Full state: every field's value in declaration order, with no mask.</summary>
    public void WriteFullState(NetWriter writer)
    {
        foreach (var f in _fields)
        {
            f.Write(writer);
        }
    }

    /// <summary>Change update: the 64-bit little-endian dirty mask, then the values of the set bits in order.</summary>
    public void WriteChanges(NetWriter writer)
    {
        var mask = DirtyMask;
        writer.WriteUInt64(mask);
        for (var i = 0; i < _fields.Count; i++)
        {
            if ((mask & (1UL << i)) != 0)
            {
                _fields[i].Write(writer);
            }
        }
    }

    /// <summary>Applies a full state and then runs the handlers of the values that changed.</summary>
    public void ReadFullState(NetReader reader) => ApplyThenRunHandlers(reader, full: true);

    /// <summary>Applies a change update and then runs the handlers of the values that changed.</summary>
    public void ReadChanges(NetReader reader) => ApplyThenRunHandlers(reader, full: false);

    internal void ReadFullState(NetReader reader, List<SyncField> changed)
    {
        foreach (var f in _fields)
        {
            if (f.ReadAndApply(reader))
            {
                changed.Add(f);
            }
        }
    }

    internal void ReadChanges(NetReader reader, List<SyncField> changed)
    {
        var mask = reader.ReadUInt64();
        if (_fields.Count < 64 && (mask >> _fields.Count) != 0)
        {
            throw new NetReadException($"A change update for {GetType().Name} names fields it does not have (mask {mask:X}).");
        }

        for (var i = 0; i < _fields.Count; i++)
        {
            if ((mask & (1UL << i)) != 0 && _fields[i].ReadAndApply(reader))
            {
                changed.Add(_fields[i]);
            }
        }
    }

    internal void Attach(NetworkObject obj, int index)
    {
        _networkObject = obj;
        BehaviourIndex = index;
    }

    protected override void OnCopied(CopyContext context)
    {
        // The copy declares its own fields and calls when it is created.
        _fields = [];
        _calls = [];
        _networkObject = null;
        _changedScratch = null;
        DirtyMask = 0;
        BehaviourIndex = 0;
    }

    private void ApplyThenRunHandlers(NetReader reader, bool full)
    {
        var changed = _changedScratch ??= [];
        changed.Clear();
        if (full)
        {
            ReadFullState(reader, changed);
        }
        else
        {
            ReadChanges(reader, changed);
        }

        foreach (var f in changed)
        {
            f.RunPendingHandler();
        }

        changed.Clear();
    }

    private void WarnIfSpawned(string what)
    {
        if (NetworkObject is { IsSpawned: true })
        {
            World.Log.Error($"{GetType().Name} on '{Owner.Name}' declares {what} after its object was spawned; declare everything in OnCreate.");
        }
    }
}
