using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// A thing in a world: a name, a tag, a place in the hierarchy, an active flag, a transform and a
/// list of components. A template is an object kept out of the scene: nothing finds it, none of its
/// components run, and copies of it are made with <see cref="World.Instantiate(SceneObject, SceneObject?)"/>.
/// </summary>
public sealed partial class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private string _tag = "Untagged";
    private bool _activeSelf = true;
    private SceneObject? _parent;

    internal SceneObject(World world, string name, bool isTemplate)
    {
        World = world;
        Name = name;
        IsTemplate = isTemplate;
        Id = world.NextObjectId();
    }

    public World World { get; }

    /// <summary>A number unique within the world, in creation order.</summary>
    public long Id { get; }

    public string Name { get; set; }

    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value)
            {
                return;
            }

            var old = _tag;
            _tag = value;
            if (InScene)
            {
                World.RetagIndex(this, old);
            }
        }
    }

    /// <summary>Physics layer number, 0 to 31.</summary>
    public int Layer { get; set; }

    /// <summary>Kept out of the scene, as an original to copy.</summary>
    public bool IsTemplate { get; private set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>In the scene: not a template and not destroyed.</summary>
    public bool InScene => !IsTemplate && !IsDestroyed;

    /// <summary>A root object that survives scene loads.</summary>
    public bool KeepAcrossScenes { get; internal set; }

    public SceneObject? Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    public int ChildCount => _children.Count;

    public SceneObject GetChild(int index) => _children[index];

    /// <summary>This object's index among its parent's children (or among the roots).</summary>
    public int SiblingIndex => _parent is null ? World.RootIndexOf(this) : _parent._children.IndexOf(this);

    /// <summary>Moves the object to this place among its parent's children (or among the roots); the index is clamped to the list.</summary>
    public void SetSiblingIndex(int index)
    {
        var siblings = _parent is null ? World.MutableRoots : _parent._children;
        if (!siblings.Remove(this))
        {
            return;
        }

        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o._parent)
            {
                if (!o._activeSelf)
                {
                    return false;
                }
            }

            return InScene;
        }
    }

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o._parent is not null)
            {
                o = o._parent;
            }

            return o;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        if (InScene)
        {
            World.RefreshLiveTree(this);
        }
    }

    /// <summary>Moves the object under another parent (or to the roots), keeping its local transform.</summary>
    public void SetParent(SceneObject? parent) => SetParent(parent, keepWorldTransform: false);

    public void SetParent(SceneObject? parent, bool keepWorldTransform)
    {
        if (parent == _parent)
        {
            return;
        }

        if (parent is not null)
        {
            for (var p = parent; p is not null; p = p._parent)
            {
                if (p == this)
                {
                    throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent.Name}'.");
                }
            }

            if (parent.World != World)
            {
                throw new InvalidOperationException("An object cannot move to another world.");
            }
        }

        var worldPosition = Position;
        var worldRotation = Rotation;
        var wasRootInScene = _parent is null && InScene;
        _parent?._children.Remove(this);
        if (wasRootInScene)
        {
            World.RemoveRoot(this);
        }

        _parent = parent;
        if (parent is null)
        {
            if (InScene)
            {
                World.AddRoot(this);
            }
        }
        else
        {
            parent._children.Add(this);
            KeepAcrossScenes = false;
        }

        if (keepWorldTransform)
        {
            Position = worldPosition;
            Rotation = worldRotation;
        }

        MarkTransformDirty();
        if (InScene)
        {
            World.RefreshLiveTree(this);
        }
    }

    /// <summary>Adds a component of the given type; it is created at once when the object is active in the scene.</summary>
    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component)
        where T : Component
    {
        if (component.Owner is not null)
        {
            throw new InvalidOperationException("The component already belongs to an object.");
        }

        component.Owner = this;
        _components.Add(component);
        if (InScene)
        {
            World.RefreshLive(component);
        }

        return component;
    }

    internal List<Component> ComponentList => _components;

    internal List<SceneObject> ChildList => _children;

    /// <summary>The stamp of this object's entry in the world's tag index; 0 when it has none.</summary>
    internal long TagStamp { get; set; }

    internal void AddCopiedComponent(Component component) => _components.Add(component);

    internal void RemoveComponentEntry(Component component) => _components.Remove(component);

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.Destroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var result = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.Destroyed)
            {
                result.Add(t);
            }
        }

        return result;
    }

    /// <summary>The first component of the type on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in _children)
        {
            if (!includeInactive && !child._activeSelf)
            {
                continue;
            }

            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    private void CollectInChildren<T>(List<T> result, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !_activeSelf)
        {
            return;
        }

        foreach (var c in _components)
        {
            if (c is T t && !c.Destroyed)
            {
                result.Add(t);
            }
        }

        foreach (var child in _children)
        {
            child.CollectInChildren(result, includeInactive);
        }
    }

    /// <summary>The first component of the type on this object or one of its parents.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var o = this; o is not null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>A descendant by a path of child names such as "Canvas/TriggerZoneText"; inactive ones count.</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var child in current._children)
            {
                if (child.Name == part && !child.IsDestroyed)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>Whether this object is the other or below it.</summary>
    public bool IsChildOf(SceneObject other)
    {
        for (var o = this; o is not null; o = o._parent)
        {
            if (o == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>This object and everything below it, parents before children.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children.ToArray())
        {
            foreach (var o in child.SelfAndDescendants())
            {
                yield return o;
            }
        }
    }

    internal void DetachForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    internal void AttachCopy(SceneObject? parent)
    {
        _parent = parent;
        parent?._children.Add(this);
    }

    internal void SetActiveSilently(bool active) => _activeSelf = active;

    internal void SetTemplateFlag(bool isTemplate) => IsTemplate = isTemplate;

    internal void SetTagSilently(string tag) => _tag = tag;

    public override string ToString() => $"{Name} ({Id})";
}
