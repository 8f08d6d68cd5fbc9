namespace Tarn.Engine;

/// <summary>What a world destroys at the end of a frame: objects, components, and those given a delay.</summary>
internal sealed class DestroyQueue(World world)
{
    private readonly List<SceneObject> _objects = [];
    private readonly List<(double Due, SceneObject? Obj, Component? Component)> _delayed = [];
    private readonly List<Component> _components = [];

    public void Add(SceneObject obj) => _objects.Add(obj);

    public void Add(Component component) => _components.Add(component);

    public void AddDelayed(double due, SceneObject? obj, Component? component) => _delayed.Add((due, obj, component));

    /// <summary>Drops delayed entries whose object or component is already gone (a scene load took it).</summary>
    public void ForgetDestroyed() => _delayed.RemoveAll(d => d.Obj?.IsDestroyed == true || d.Component?.IsDestroyed == true);

    /// <summary>Destroys what is due: the delayed entries whose time has come, then the queues until hooks add no more.</summary>
    public void Process()
    {
        if (_delayed.Count > 0)
        {
            var now = world.Time.Time;
            for (var i = _delayed.Count - 1; i >= 0; i--)
            {
                var (due, obj, component) = _delayed[i];
                if (now + 1e-9 >= due)
                {
                    _delayed.RemoveAt(i);
                    if (obj is not null)
                    {
                        _objects.Add(obj);
                    }
                    else if (component is not null)
                    {
                        world.Destroy(component);
                    }
                }
            }
        }

        // Hooks may destroy more; keep going until the queues are empty.
        while (_objects.Count > 0 || _components.Count > 0)
        {
            var objects = _objects.ToArray();
            _objects.Clear();
            foreach (var o in objects)
            {
                world.DestroyNow(o);
            }

            var components = _components.ToArray();
            _components.Clear();
            foreach (var c in components)
            {
                if (!c.Destroyed)
                {
                    world.DestroyComponentHooks(c);
                    c.Owner.RemoveComponentEntry(c);
                }
            }
        }
    }
}
