namespace Tarn.Engine;

/// <summary>
/// The scene's objects by tag, in the order they got it. An object carries the stamp of its entry;
/// entries of objects that lost the tag go stale in O(1) and are swept once they are half the list,
/// so destroying an object among thousands with the same tag stays cheap.
/// </summary>
internal sealed class TagIndex
{
    private readonly Dictionary<string, TagList> _byTag = new(StringComparer.Ordinal);
    private long _lastStamp;

    /// <summary>The first active object with the tag, or null.</summary>
    public SceneObject? First(string tag)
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

    /// <summary>Every active object with the tag, in the order they got it.</summary>
    public List<SceneObject> All(string tag)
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

    public void Add(SceneObject obj)
    {
        if (!_byTag.TryGetValue(obj.Tag, out var list))
        {
            list = new TagList();
            _byTag[obj.Tag] = list;
        }

        obj.TagStamp = ++_lastStamp;
        list.Entries.Add((obj, obj.TagStamp));
    }

    public void AddTree(SceneObject obj)
    {
        Add(obj);
        foreach (var child in obj.ChildList)
        {
            AddTree(child);
        }
    }

    public void Remove(SceneObject obj) => Remove(obj, obj.Tag);

    public void Retag(SceneObject obj, string oldTag)
    {
        Remove(obj, oldTag);
        Add(obj);
    }

    private void Remove(SceneObject obj, string tag)
    {
        if (obj.TagStamp == 0 || !_byTag.TryGetValue(tag, out var list))
        {
            return;
        }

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
}
