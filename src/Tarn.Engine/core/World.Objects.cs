using System.Numerics;

namespace Tarn.Engine;

/// <summary>Creating, finding and destroying the objects of a world.</summary>
public sealed partial class World
{
    private readonly List<SceneObject> _roots = [];
    private readonly Dictionary<string, TagList> _byTag = new(StringComparer.Ordinal);
    private readonly Stack<List<SceneObject>> _treeLists = new();
    private long _lastTagStamp;
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<(double Due, SceneObject? Obj, Component? Component)> _delayedDestroys = [];
    private readonly List<Component> _componentDestroyQueue = [];

    /// <summary>The root objects of the scene, in creation order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Creates an object in the scene, at the roots or under a parent. Under a template it is part of that template.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name, parent?.IsTemplate ?? false);
        if (parent is null)
        {
            _roots.Add(obj);
        }
        else
        {
            obj.AttachCopy(parent);
        }

        if (obj.InScene)
        {
            AddToTagIndex(obj);
        }

        return obj;
    }

    /// <summary>Creates an object kept out of the scene, to copy from.</summary>
    public SceneObject CreateTemplate(string name) => new(this, name, isTemplate: true);

    /// <summary>Keeps a root object (and what is under it) across scene loads.</summary>
    public void KeepAcrossScenes(SceneObject obj)
    {
        if (obj.Parent is not null)
        {
            Log.Warning($"Only root objects can be kept across scene loads: '{obj.Name}' has a parent.");
            return;
        }

        obj.KeepAcrossScenes = true;
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        if (_byTag.TryGetValue(tag, out var list))
        {
            foreach (var (o, stamp) in list.Entries)
            {
                if (o.TagStamp == stamp && o.ActiveInHierarchy)
                {
                    return o;
                }
            }
        }

        return null;
    }

    /// <summary>Every active object with the tag, in creation order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var result = new List<SceneObject>();
        if (_byTag.TryGetValue(tag, out var list))
        {
            foreach (var (o, stamp) in list.Entries)
            {
                if (o.TagStamp == stamp && o.ActiveInHierarchy)
                {
                    result.Add(o);
                }
            }
        }

        return result;
    }

    /// <summary>
    /// An active object by name, or by a path such as "Canvas/TriggerZoneText" (the last name, under
    /// parents with the names before it); a leading "/" asks for a root.
    /// </summary>
    public SceneObject? Find(string path)
    {
        var fromRoot = path.StartsWith('/');
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return null;
        }

        foreach (var o in AllObjects())
        {
            if (o.Name == parts[^1] && o.ActiveInHierarchy && MatchesPath(o, parts, fromRoot))
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>Every component of the type on active objects (or on all scene objects when asked).</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        foreach (var o in AllObjects())
        {
            if (!includeInactive && !o.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var c in o.Components)
            {
                if (c is T t && !c.Destroyed && (includeInactive || c.Enabled))
                {
                    result.Add(t);
                }
            }
        }

        return result;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var o in AllObjects())
        {
            if (!includeInactive && !o.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var c in o.Components)
            {
                if (c is T t && !c.Destroyed && (includeInactive || c.Enabled))
                {
                    return t;
                }
            }
        }

        return null;
    }

    /// <summary>Every object in the scene, parents before children.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var root in _roots.ToArray())
        {
            foreach (var o in root.SelfAndDescendants())
            {
                yield return o;
            }
        }
    }

    /// <summary>Destroys the object and everything under it at the end of this frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        if (obj.IsTemplate)
        {
            DestroyNow(obj);
            return;
        }

        _destroyQueue.Add(obj);
        if (!InStep)
        {
            ProcessDestroys();
        }
    }

    /// <summary>Destroys the object after a delay in game seconds.</summary>
    public void Destroy(SceneObject? obj, float delay)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        _delayedDestroys.Add((Time.Time + delay, obj, null));
    }

    /// <summary>Removes a component at the end of this frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.Destroyed || component.MarkedForDestroy)
        {
            return;
        }

        component.MarkedForDestroy = true;
        _componentDestroyQueue.Add(component);
        if (!InStep)
        {
            ProcessDestroys();
        }
    }

    public void Destroy(Component? component, float delay)
    {
        if (component is null || component.Destroyed)
        {
            return;
        }

        _delayedDestroys.Add((Time.Time + delay, null, component));
    }

    /// <summary>Destroys at once, running the hooks; for scene loads and tests.</summary>
    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        // Hooks may destroy more (this tree included); the list is taken first and the flags checked.
        var all = _treeLists.Count > 0 ? _treeLists.Pop() : [];
        CollectTree(obj, all);
        foreach (var o in all)
        {
            // Until a pass finds nothing left: hooks may add components or remove entries.
            var components = o.ComponentList;
            bool destroyedAny;
            do
            {
                destroyedAny = false;
                for (var i = 0; i < components.Count; i++)
                {
                    if (!components[i].Destroyed)
                    {
                        DestroyComponentHooks(components[i]);
                        destroyedAny = true;
                    }
                }
            }
            while (destroyedAny);

            if (Sequences.Count > 0)
            {
                Sequences.StopAllOf(o);
            }
        }

        var wasRoot = obj.Parent is null && obj.InScene;
        foreach (var o in all)
        {
            if (o.InScene)
            {
                RemoveFromTagIndex(o);
            }

            o.IsDestroyed = true;
        }

        all.Clear();
        _treeLists.Push(all);
        if (wasRoot)
        {
            _roots.Remove(obj);
        }

        obj.DetachForDestroy();
    }

    private static void CollectTree(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        foreach (var child in obj.ChildList)
        {
            CollectTree(child, into);
        }
    }

    private void AddTreeToTagIndex(SceneObject obj)
    {
        AddToTagIndex(obj);
        foreach (var child in obj.ChildList)
        {
            AddTreeToTagIndex(child);
        }
    }

    /// <summary>
    /// Copies an object (a template or a live one) with its whole hierarchy and components. References
    /// between parts of the copy are remapped to the copy; references outside it are kept. The copy's
    /// name ends in "(Clone)"; it is placed under the parent, or at the roots.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, SceneObject? parent = null)
    {
        var context = new CopyContext();
        var copy = CopyTree(original, null, context);
        copy.Name = original.Name + "(Clone)";
        foreach (var (_, to) in context.Components)
        {
            _copier.RemapFields(to, context);
        }

        foreach (var (_, to) in context.Components)
        {
            try
            {
                to.OnCopied(context);
            }
            catch (Exception ex)
            {
                Log.Error($"{to.GetType().Name} could not finish its copy: {ex}");
            }
        }

        var intoTemplate = parent?.IsTemplate ?? false;
        foreach (var o in context.Objects.Values)
        {
            o.SetTemplateFlag(intoTemplate);
        }

        if (parent is null)
        {
            _roots.Add(copy);
        }
        else
        {
            copy.AttachCopy(parent);
        }

        if (!intoTemplate)
        {
            AddTreeToTagIndex(copy);
            RefreshLiveTree(copy);
        }

        return copy;
    }

    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        // Place the copy before its components are created, as if it had been made there.
        var copy = InstantiateDeferred(original, parent, out var activate);
        copy.Position = position;
        copy.Rotation = rotation;
        activate();
        return copy;
    }

    private SceneObject InstantiateDeferred(SceneObject original, SceneObject? parent, out Action activate)
    {
        var wasActive = original.ActiveSelf;
        original.SetActiveSilently(false);
        SceneObject copy;
        try
        {
            copy = Instantiate(original, parent);
        }
        finally
        {
            original.SetActiveSilently(wasActive);
        }

        activate = () => copy.SetActive(wasActive);
        return copy;
    }

    private readonly ObjectCopier _copier = new();

    private SceneObject CopyTree(SceneObject original, SceneObject? copyParent, CopyContext context)
    {
        var copy = new SceneObject(this, original.Name, isTemplate: true);
        copy.SetTagSilently(original.Tag);
        copy.Layer = original.Layer;
        copy.SetActiveSilently(original.ActiveSelf);
        copy.CopyTransformFrom(original);
        copy.AttachCopy(copyParent);
        context.Objects[original] = copy;
        foreach (var c in original.Components)
        {
            if (c.Destroyed)
            {
                continue;
            }

            var cc = c.CopyShallow();
            cc.Owner = copy;
            copy.AddCopiedComponent(cc);
            context.Components[c] = cc;
        }

        foreach (var child in original.Children)
        {
            if (!child.IsDestroyed)
            {
                CopyTree(child, copy, context);
            }
        }

        return copy;
    }

    internal void ProcessDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            var now = Time.Time;
            for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (due, obj, component) = _delayedDestroys[i];
                if (now + 1e-9 >= due)
                {
                    _delayedDestroys.RemoveAt(i);
                    if (obj is not null)
                    {
                        _destroyQueue.Add(obj);
                    }
                    else if (component is not null)
                    {
                        Destroy(component);
                    }
                }
            }
        }

        // Hooks may destroy more; keep going until the queues are empty.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            var objects = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in objects)
            {
                DestroyNow(o);
            }

            var components = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var c in components)
            {
                if (!c.Destroyed)
                {
                    DestroyComponentHooks(c);
                    c.Owner.RemoveComponentEntry(c);
                }
            }
        }
    }

    private void DestroyComponentHooks(Component c)
    {
        if (c.Destroyed)
        {
            return;
        }

        if (c.Live)
        {
            c.Live = false;
            Call(c, Hook.Disable);
        }

        if (c.Created)
        {
            Call(c, Hook.Destroy);
        }

        c.Destroyed = true;
        if (Timers.Count > 0)
        {
            Timers.CancelAll(c);
        }

        if (Sequences.Count > 0)
        {
            Sequences.StopAll(c);
        }

        _removedUpdaters = true;
    }

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal List<SceneObject> MutableRoots => _roots;

    internal void RetagIndex(SceneObject obj, string oldTag)
    {
        RemoveFromTagIndex(obj, oldTag);
        AddToTagIndex(obj);
    }

    private void AddToTagIndex(SceneObject obj)
    {
        if (!_byTag.TryGetValue(obj.Tag, out var list))
        {
            list = new TagList();
            _byTag[obj.Tag] = list;
        }

        obj.TagStamp = ++_lastTagStamp;
        list.Entries.Add((obj, obj.TagStamp));
    }

    private void RemoveFromTagIndex(SceneObject obj) => RemoveFromTagIndex(obj, obj.Tag);

    private void RemoveFromTagIndex(SceneObject obj, string tag)
    {
        if (obj.TagStamp == 0 || !_byTag.TryGetValue(tag, out var list))
        {
            return;
        }

        // Entries go stale in O(1) and are swept once they are half the list, so destroying an
        // object among thousands with the same tag stays cheap.
        obj.TagStamp = 0;
        list.Stale++;
        if (list.Stale > 16 && list.Stale * 2 > list.Entries.Count)
        {
            list.Entries.RemoveAll(e => e.Obj.TagStamp != e.Stamp);
            list.Stale = 0;
        }
    }

    /// <summary>The objects with one tag in the order they got it; entries of objects that lost it are stale.</summary>
    private sealed class TagList
    {
        public List<(SceneObject Obj, long Stamp)> Entries { get; } = [];

        public int Stale { get; set; }
    }

    private static bool MatchesPath(SceneObject obj, string[] parts, bool fromRoot)
    {
        var o = obj;
        for (var i = parts.Length - 1; i >= 0; i--)
        {
            if (o is null || o.Name != parts[i])
            {
                return false;
            }

            o = o.Parent;
        }

        return !fromRoot || o is null;
    }
}
