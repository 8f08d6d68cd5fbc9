using System.Buffers;
using System.Collections.Concurrent;

namespace Tarn.Engine;

/// <summary>
/// One peer of a game: its own scene, clock, random source, preferences, log and systems. Nothing in
/// the engine is static, so several worlds run side by side in one process. <see cref="Step"/>
/// runs one frame.
/// </summary>
public sealed partial class World
{
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<WorldSystem> _systems = [];
    private readonly Queue<Component> _startQueue = new();
    private readonly List<Component> _updaters = [];
    private readonly List<Component> _lateUpdaters = [];
    private readonly Dictionary<Type, (bool Update, bool LateUpdate)> _hookCache = [];
    private bool _removedUpdaters;
    private long _nextObjectId;
    private bool _shutDown;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Name = options.Name;
        Clock = options.Clock ?? new SystemClock();
        Log = new Log(() => Time.Time);
        Random = new RandomSource(options.Seed ?? Environment.TickCount);
        Preferences = new Preferences(options.PreferenceStorage, Log);
        Platform = options.Platform ?? new HeadlessPlatform();
        TextResources = new TextResources(options.TextResourceFolder);
        Http = new HttpRequests(this, options.Http ?? new NetworkHttpBackend());
        Sequences = new SequenceRunner(this);
        Timers = new TimerSet(this);
        Scenes = new SceneRegistry();
        RenderSettings = new RenderSettings();
    }

    public string Name { get; }

    public WorldTime Time { get; } = new();

    /// <summary>Wall-clock time, for what must not follow game time (timeouts on sockets, say).</summary>
    public IClock Clock { get; }

    public Log Log { get; }

    public RandomSource Random { get; }

    public Preferences Preferences { get; }

    public IPlatformServices Platform { get; }

    public TextResources TextResources { get; }

    public HttpRequests Http { get; }

    public SequenceRunner Sequences { get; }

    public TimerSet Timers { get; }

    public SceneRegistry Scenes { get; }

    /// <summary>Ambient light, fog and sky of the current scene.</summary>
    public RenderSettings RenderSettings { get; }

    /// <summary>Whether a frame is being stepped right now.</summary>
    public bool InStep { get; private set; }

    /// <summary>Queues an action to run on the world's thread at the start of the next frame. Thread-safe.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    public T AddSystem<T>(T system)
        where T : WorldSystem
    {
        system.World = this;
        _systems.Add(system);
        system.OnAdded();
        return system;
    }

    public T? GetSystem<T>()
        where T : class
    {
        foreach (var s in _systems)
        {
            if (s is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Runs one frame of the given length in seconds.</summary>
    public void Step(float deltaTime)
    {
        if (_shutDown)
        {
            return;
        }

        InStep = true;
        try
        {
            AdvanceTime(deltaTime);
            RunPosted();
            // By index: a system may be added during another's hook (physics on the first collider
            // that a received spawn makes, say); it joins at its next hook.
            for (var i = 0; i < _systems.Count; i++)
            {
                Call(_systems[i], Hook.BeforeFrame);
            }

            StartPending();
            RunUpdates(_updaters, late: false);
            Timers.Advance();
            Sequences.Advance();
            RunUpdates(_lateUpdaters, late: true);
            for (var i = 0; i < _systems.Count; i++)
            {
                Call(_systems[i], Hook.AfterFrame);
            }

            Sequences.AdvanceEndOfFrame();
            ProcessDestroys();
            ApplyPendingSceneLoad();
            CompactUpdaters();
            Preferences.Save();
        }
        finally
        {
            InStep = false;
        }
    }

    /// <summary>Ends the world: systems shut down, pending preferences are written, requests are cancelled.</summary>
    public void Shutdown()
    {
        if (_shutDown)
        {
            return;
        }

        for (var i = 0; i < _systems.Count; i++)
        {
            Call(_systems[i], Hook.Shutdown);
        }

        Http.Shutdown();
        Preferences.Save();
        _shutDown = true;
    }

    internal long NextObjectId() => ++_nextObjectId;

    private void AdvanceTime(float deltaTime)
    {
        deltaTime = Math.Max(0f, deltaTime);
        Time.FrameCount++;
        Time.UnscaledDeltaTime = deltaTime;
        Time.UnscaledTime += deltaTime;
        Time.DeltaTime = deltaTime * Time.TimeScale;
        Time.Time += Time.DeltaTime;
    }

    private void RunPosted()
    {
        var count = _posted.Count;
        while (count-- > 0 && _posted.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Error($"A posted action failed: {ex}");
            }
        }
    }

    private void StartPending()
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

    private void RunUpdates(List<Component> list, bool late)
    {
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
                Log.Error($"{c.GetType().Name} on '{c.Owner.Name}' failed: {ex}");
            }
        }
    }

    private void CompactUpdaters()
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
    internal void RefreshLive(Component c)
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
    internal void RefreshLiveTree(SceneObject root)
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

        if (Sequences.Count > 0 && !root.ActiveInHierarchy)
        {
            Sequences.StopAllOf(root);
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

    private enum Hook
    {
        Create,
        Enable,
        Start,
        Disable,
        Destroy,
        BeforeFrame,
        AfterFrame,
        Shutdown,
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
            Log.Error($"{c.GetType().Name} on '{c.Owner.Name}' failed: {ex}");
        }
    }

    private void Call(WorldSystem s, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.BeforeFrame:
                    s.BeforeFrame();
                    break;
                case Hook.AfterFrame:
                    s.AfterFrame();
                    break;
                case Hook.Shutdown:
                    s.OnShutdown();
                    break;
            }
        }
        catch (Exception ex)
        {
            Log.Error($"{s.GetType().Name} failed: {ex}");
        }
    }
}
