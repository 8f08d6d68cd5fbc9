using System.Numerics;

namespace Tarn.Engine;

/// <summary>Creating, finding and destroying the objects of a world.</summary>
public sealed partial class World
{
    private readonly List<SceneObject> _roots = [];
    private readonly TagIndex _tags = new();
    private readonly ObjectCopier _copier = new();
    private readonly Stack<List<SceneObject>> _treeLists = new();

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
            _tags.Add(obj);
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
    public SceneObject? FindWithTag(string tag) => _tags.First(tag);

    /// <summary>Every active object with the tag, in creation order.</summary>
    public List<SceneObject> FindAllWithTag(string tag) => _tags.All(tag);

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

        _destroys.Add(obj);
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

        _destroys.AddDelayed(Time.Time + delay, obj, null);
    }

    /// <summary>Removes a component at the end of this frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.Destroyed || component.MarkedForDestroy)
        {
            return;
        }

        component.MarkedForDestroy = true;
        _destroys.Add(component);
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

        _destroys.AddDelayed(Time.Time + delay, null, component);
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
                        _lifecycle.DestroyHooks(components[i]);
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
                _tags.Remove(o);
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

    /// <summary>
    /// Copies an object (a template or a live one) with its whole hierarchy and components. References
    /// between parts of the copy are remapped to the copy; references outside it are kept. The copy's
    /// name ends in "(Clone)"; it is placed under the parent, or at the roots.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, SceneObject? parent = null)
    {
        var intoTemplate = parent?.IsTemplate ?? false;
        var copy = _copier.CopyHierarchy(this, original, intoTemplate);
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
            _tags.AddTree(copy);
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

    internal void ProcessDestroys() => _destroys.Process();

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal List<SceneObject> MutableRoots => _roots;

    internal void RetagIndex(SceneObject obj, string oldTag) => _tags.Retag(obj, oldTag);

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
