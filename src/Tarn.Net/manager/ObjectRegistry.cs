using System.Diagnostics.CodeAnalysis;
using Tarn.Engine;

namespace Tarn.Net;

/// <summary>
/// What a peer knows by id: every spawned object by its network id, and every template it may
/// spawn by its template id. The server hands out the network ids; a client takes the server's.
/// </summary>
internal sealed class ObjectRegistry
{
    private readonly Dictionary<uint, NetworkObject> _spawned = [];
    private readonly Dictionary<uint, SceneObject> _templates = [];
    private uint _nextNetId = 1;

    public IReadOnlyDictionary<uint, NetworkObject> Spawned => _spawned;

    /// <summary>The spawned object with this network id, or null (also when it was destroyed).</summary>
    public NetworkObject? Find(uint netId) =>
        _spawned.TryGetValue(netId, out var obj) && !obj.IsDestroyed ? obj : null;

    public bool TryGet(uint netId, [MaybeNullWhen(false)] out NetworkObject obj) => _spawned.TryGetValue(netId, out obj);

    /// <summary>Whether this very object is the one spawned under its network id.</summary>
    public bool Holds(NetworkObject obj) => obj.IsSpawned && _spawned.TryGetValue(obj.NetId, out var known) && known == obj;

    /// <summary>On the server: gives the object the next network id and keeps it.</summary>
    public void AddWithNewId(NetworkObject obj)
    {
        obj.NetId = _nextNetId++;
        _spawned[obj.NetId] = obj;
    }

    /// <summary>On a client: keeps the object under the network id the server gave it.</summary>
    public void AddWithId(uint netId, NetworkObject obj)
    {
        obj.NetId = netId;
        _spawned[netId] = obj;
    }

    public bool Remove(uint netId) => _spawned.Remove(netId);

    public void Clear() => _spawned.Clear();

    /// <summary>A new server hands out network ids from 1 again.</summary>
    public void RestartIds() => _nextNetId = 1;

    /// <summary>Adds every spawned object to the list, for loops that unspawn as they go.</summary>
    public void CopySpawnedTo(List<NetworkObject> into) => into.AddRange(_spawned.Values);

    /// <summary>A registry for a copied manager: the same templates and nothing spawned.</summary>
    public ObjectRegistry CopyTemplates()
    {
        var copy = new ObjectRegistry();
        foreach (var (id, template) in _templates)
        {
            copy._templates[id] = template;
        }

        return copy;
    }

    /// <summary>
    /// Registers a template by its name: every peer registers the same templates under the same
    /// names. Returns its template id, or 0 (logged) when it cannot be registered.
    /// </summary>
    public uint RegisterTemplate(SceneObject template, Log log)
    {
        var obj = template.GetComponent<NetworkObject>();
        if (obj is null)
        {
            log.Error($"The template '{template.Name}' has no NetworkObject and cannot be spawned.");
            return 0;
        }

        var id = StableHash.Of(template.Name);
        if (id == 0)
        {
            id = 1;
        }

        if (_templates.TryGetValue(id, out var existing) && existing != template)
        {
            log.Error($"The templates '{existing.Name}' and '{template.Name}' share the template id {id}; rename one.");
            return 0;
        }

        _templates[id] = template;
        obj.TemplateId = id;
        return id;
    }

    public bool HasTemplate(uint templateId) => _templates.ContainsKey(templateId);

    public bool TryGetTemplate(uint templateId, [MaybeNullWhen(false)] out SceneObject template) => _templates.TryGetValue(templateId, out template);

    /// <summary>The networked objects a scene build placed, in hierarchy order, numbered from 1.</summary>
    public static List<NetworkObject> NumberSceneObjects(World world, string sceneName)
    {
        var found = new List<NetworkObject>();
        var sceneHash = (ulong)StableHash.Of(sceneName) << 32;
        uint index = 0;
        foreach (var obj in world.FindObjectsOfType<NetworkObject>(includeInactive: true))
        {
            if (obj.IsSpawned || obj.Owner.Root.KeepAcrossScenes)
            {
                continue;
            }

            obj.SceneId = sceneHash | ++index;
            found.Add(obj);
        }

        return found;
    }
}
