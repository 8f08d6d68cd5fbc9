using System.Collections.Concurrent;

namespace Tarn.Engine;

/// <summary>
/// One peer of a game: its own scene, clock, random source, preferences, log and systems. Nothing in
/// the engine is static, so several worlds run side by side in one process. <see cref="Step"/>
/// runs one frame. The world is the engine's one entry point, so its public surface is wide (about
/// 700 lines over four files); the work behind it is done by <see cref="ComponentLifecycle"/>,
/// <see cref="TagIndex"/>, <see cref="DestroyQueue"/> and <see cref="ObjectCopier"/>.
/// </summary>
public sealed partial class World
{
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<WorldSystem> _systems = [];
    private readonly ComponentLifecycle _lifecycle;
    private readonly DestroyQueue _destroys;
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
        _lifecycle = new ComponentLifecycle(this);
        _destroys = new DestroyQueue(this);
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
                Call(_systems[i], SystemHook.BeforeFrame);
            }

            _lifecycle.StartPending();
            _lifecycle.RunUpdates(late: false);
            Timers.Advance();
            Sequences.Advance();
            _lifecycle.RunUpdates(late: true);
            for (var i = 0; i < _systems.Count; i++)
            {
                Call(_systems[i], SystemHook.AfterFrame);
            }

            Sequences.AdvanceEndOfFrame();
            ProcessDestroys();
            ApplyPendingSceneLoad();
            _lifecycle.CompactUpdaters();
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
            Call(_systems[i], SystemHook.Shutdown);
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

    internal void DestroyComponentHooks(Component c) => _lifecycle.DestroyHooks(c);

    /// <summary>Brings a component's created and enabled state in line with its object and flag.</summary>
    internal void RefreshLive(Component c) => _lifecycle.RefreshLive(c);

    /// <summary>Refreshes every component of an object and its descendants, parents first.</summary>
    internal void RefreshLiveTree(SceneObject root) => _lifecycle.RefreshLiveTree(root);

    private enum SystemHook
    {
        BeforeFrame,
        AfterFrame,
        Shutdown,
    }

    private void Call(WorldSystem s, SystemHook hook)
    {
        try
        {
            switch (hook)
            {
                case SystemHook.BeforeFrame:
                    s.BeforeFrame();
                    break;
                case SystemHook.AfterFrame:
                    s.AfterFrame();
                    break;
                case SystemHook.Shutdown:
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
