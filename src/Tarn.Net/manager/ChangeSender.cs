namespace Tarn.Net;

/// <summary>
/// On the server: the spawned objects whose fields changed, and their change updates, sent to
/// every ready client once a frame (or once every sync interval) after the frame's hooks.
/// </summary>
internal sealed class ChangeSender
{
    private readonly List<NetworkObject> _dirty = [];
    private readonly NetWriter _writer = new(1024);
    private double _lastSyncTime = double.NegativeInfinity;

    public void Queue(NetworkObject obj)
    {
        obj.QueuedDirty = true;
        _dirty.Add(obj);
    }

    public void Clear() => _dirty.Clear();

    /// <summary>Sends each changed object's change update to every ready client and clears its dirty bits.</summary>
    public void Send(NetworkManager manager, double now, float syncInterval)
    {
        if (_dirty.Count == 0)
        {
            return;
        }

        if (syncInterval > 0 && now - _lastSyncTime < syncInterval)
        {
            return;
        }

        _lastSyncTime = now;
        var anyReady = false;
        foreach (var conn in manager.ConnectionTable.Values)
        {
            anyReady |= conn.IsReady && !conn.IsLocal;
        }

        for (var i = 0; i < _dirty.Count; i++)
        {
            var obj = _dirty[i];
            obj.QueuedDirty = false;
            if (!obj.IsSpawned || obj.IsDestroyed)
            {
                continue;
            }

            if (anyReady)
            {
                WriteChangesMessage(obj, _writer);
                foreach (var conn in manager.ConnectionTable.Values)
                {
                    if (conn.IsReady && !conn.IsLocal)
                    {
                        manager.SendToConnection(conn, _writer.Span, Transport.ReliableChannel);
                    }
                }
            }

            // By index: a foreach over the read-only list would box its enumerator for every object.
            var behaviours = obj.Behaviours;
            for (var b = 0; b < behaviours.Count; b++)
            {
                behaviours[b].ClearDirtyBits();
            }
        }

        _dirty.Clear();
    }

    private static void WriteChangesMessage(NetworkObject obj, NetWriter w)
    {
        w.Reset();
        StateUpdateMessage.WriteHeader(w, obj.NetId);
        uint mask = 0;
        var behaviours = obj.Behaviours;
        for (var b = 0; b < behaviours.Count; b++)
        {
            if (behaviours[b].DirtyMask != 0)
            {
                mask |= 1u << b;
            }
        }

        w.WriteVarUInt(mask);
        for (var b = 0; b < behaviours.Count; b++)
        {
            if (behaviours[b].DirtyMask != 0)
            {
                behaviours[b].WriteChanges(w);
            }
        }
    }
}
