using System.Buffers;

namespace Tarn.Engine;

/// <summary>
/// The life of a world's components: created and enabled as their objects become active, started
/// on the next frame, updated each frame and after it, and disabled and destroyed in order. Hooks
/// that throw are logged and the frame goes on.
/// </summary>
internal sealed class ComponentLifecycle(World world)
{
    private readonly Queue<Component> _startQueue = new();
    private readonly List<Component> _updaters = [];
    private readonly List<Component> _lateUpdaters = [];
    private readonly Dictionary<Type, (bool Update, bool LateUpdate)> _hookCache = [];
    private bool _removedUpdaters;

    public void StartPending()
    {
        // Components queued while these start wait for the next frame.
        var count = _startQueue.Count;
        while (count-- > 0)
        {
            var c = _startQueue.Dequeue();
            c.StartQueued = false;
            if (c.Destroyed || c.Started || !c.Live)
            {
                continue;
            }

            c.Started = true;
            Call(c, Hook.Start);
            var hooks = HooksOf(c.GetType());
            if (hooks.Update)
            {
                _updaters.Add(c);
            }

            if (hooks.LateUpdate)
            {
                _lateUpdaters.Add(c);
            }
        }
    }

    public void RunUpdates(bool late)
    {
        var list = late ? _lateUpdaters : _updaters;
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.Live)
            {
                continue;
            }

            try
            {
                if (late)
                {
                    c.OnLateUpdate();
                }
                else
                {
                    c.OnUpdate();
                }
            }
            catch (Exception ex)
            {
                world.Log.Error($"{c.GetType().Name} on '{c.Owner.Name}' failed: {ex}");
            }
        }
    }

    public void CompactUpdaters()
    {
        if (!_removedUpdaters)
        {
            return;
        }

        _updaters.RemoveAll(c => c.Destroyed);
        _lateUpdaters.RemoveAll(c => c.Destroyed);
        _removedUpdaters = false;
    }

    private (bool Update, bool LateUpdate) HooksOf(Type type)
    {
        if (!_hookCache.TryGetValue(type, out var hooks))
        {
            hooks = (Overrides(type, nameof(Component.OnUpdate)), Overrides(type, nameof(Component.OnLateUpdate)));
            _hookCache[type] = hooks;
        }

        return hooks;

        static bool Overrides(Type type, string name) =>
            type.GetMethod(name, Type.EmptyTypes)?.DeclaringType != typeof(Component);
    }

    /// <summary>Brings a component's created and enabled state in line with its object and flag.</summary>
    public void RefreshLive(Component c)
    {
        if (c.Destroyed)
        {
            return;
        }

        var objectActive = c.Owner.ActiveInHierarchy;
        if (objectActive && !c.Created)
        {
            c.Created = true;
            Call(c, Hook.Create);
            if (c.Destroyed)
            {
                return;
            }
        }

        var live = objectActive && c.Enabled;
        if (live == c.Live)
        {
            return;
        }

        c.Live = live;
        if (live)
        {
            Call(c, Hook.Enable);
            if (!c.Started && !c.StartQueued)
            {
                c.StartQueued = true;
                _startQueue.Enqueue(c);
            }
        }
        else
        {
            Call(c, Hook.Disable);
        }
    }

    /// <summary>Refreshes every component of an object and its descendants, parents first.</summary>
    public void RefreshLiveTree(SceneObject root)
    {
        // Hooks may add, remove or move objects and components, so each level works on a snapshot.
        var components = root.ComponentList;
        if (components.Count > 0)
        {
            var count = components.Count;
            var snapshot = ArrayPool<Component>.Shared.Rent(count);
            components.CopyTo(snapshot);
            for (var i = 0; i < count; i++)
            {
                RefreshLive(snapshot[i]);
            }

            Array.Clear(snapshot, 0, count);
            ArrayPool<Component>.Shared.Return(snapshot);
        }

        if (world.Sequences.Count > 0 && !root.ActiveInHierarchy)
        {
            world.Sequences.StopAllOf(root);
        }

        var children = root.ChildList;
        if (children.Count > 0)
        {
            var count = children.Count;
            var snapshot = ArrayPool<SceneObject>.Shared.Rent(count);
            children.CopyTo(snapshot);
            for (var i = 0; i < count; i++)
            {
                if (snapshot[i].Parent == root)
                {
                    RefreshLiveTree(snapshot[i]);
                }
            }

            Array.Clear(snapshot, 0, count);
            ArrayPool<SceneObject>.Shared.Return(snapshot);
        }
    }

    /// <summary>Runs a destroyed component's last hooks and stops its timers and sequences.</summary>
    public void DestroyHooks(Component c)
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
        if (world.Timers.Count > 0)
        {
            world.Timers.CancelAll(c);
        }

        if (world.Sequences.Count > 0)
        {
            world.Sequences.StopAll(c);
        }

        _removedUpdaters = true;
    }

    private enum Hook
    {
        Create,
        Enable,
        Start,
        Disable,
        Destroy,
    }

    // A switch rather than a delegate per call: hooks run on every frame and every spawn.
    private void Call(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Create:
                    c.OnCreate();
                    break;
                case Hook.Enable:
                    c.OnEnable();
                    break;
                case Hook.Start:
                    c.OnStart();
                    break;
                case Hook.Disable:
                    c.OnDisable();
                    break;
                case Hook.Destroy:
                    c.OnDestroy();
                    break;
            }
        }
        catch (Exception ex)
        {
            world.Log.Error($"{c.GetType().Name} on '{c.Owner.Name}' failed: {ex}");
        }
    }
}
