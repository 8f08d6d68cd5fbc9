using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// The walkable surface of one world, its path queries and its agents. Get it with
/// <c>world.Navigation()</c>, which adds it on first use.
/// <para>
/// The surface is a grid baked from the static colliders: those that are solid, on the bake's
/// layers and not on an object (or under one) that moves by itself: a rigid body, a character
/// walker or an agent. <see cref="Bake(NavBakeSettings?)"/> bakes it; a query or an agent that needs
/// it before any bake bakes it then, and loading a scene drops it so that the next use bakes the
/// new scene.
/// </para>
/// <para>
/// Each frame, before the component hooks, the queued path requests of agents are planned, at most
/// <see cref="MaxExpansionsPerFrame"/> grid nodes a frame between them all (a search that runs out
/// carries on next frame), and then every agent moves along its path.
/// </para>
/// </summary>
public sealed partial class NavMesh : WorldSystem
{
    /// <summary>An area mask with every area in it.</summary>
    public const int AllAreas = -1;

    /// <summary>The area of floors that no <see cref="NavArea"/> marks.</summary>
    public const int WalkableArea = 0;

    private readonly List<NavMeshAgent> _agents = [];
    private NavGrid? _grid;
    private NavPathfinder? _finder;
    private NavPathfinder? _queryFinder;
    private NavBakeSettings _settings = new();

    /// <summary>Work shared by all agents' path searches in one frame, in expanded grid nodes.</summary>
    public int MaxExpansionsPerFrame { get; set; } = 8_192;

    /// <summary>How far from the walkable surface an agent, a warp target or a destination may be and still be put onto it.</summary>
    public float SnapDistance { get; set; } = 4f;

    /// <summary>The settings of the last bake (defaults until the first).</summary>
    public NavBakeSettings Settings => _settings;

    public bool IsBaked => _grid is not null;

    /// <summary>Walkable cells of the baked surface, counting each floor of a column.</summary>
    public int WalkableCellCount => _grid?.NodeCount ?? 0;

    /// <summary>Separate walkable regions: no path leads from one to another.</summary>
    public int RegionCount => _grid?.RegionCount ?? 0;

    /// <summary>Grid nodes that path searches have expanded since the last bake: a measure of planning work.</summary>
    public long NodesExpanded => (_finder?.Expanded ?? 0) + (_queryFinder?.Expanded ?? 0);

    /// <summary>Agents enabled in this world.</summary>
    public int AgentCount => _agents.Count;

    internal NavGrid? Grid => _grid;

    public override void OnAdded() => World.SceneLoaded += OnSceneLoaded;

    public override void OnShutdown() => World.SceneLoaded -= OnSceneLoaded;

    /// <summary>Bakes the surface from the world's static colliders.</summary>
    public void Bake(NavBakeSettings? settings = null)
    {
        settings ??= _settings;
        var colliders = World.FindObjectsOfType<Collider>();
        Bake(colliders, settings, skipMoving: true);
    }

    /// <summary>Bakes the surface from the given colliders: the solid ones on the settings' layers, moving or not.</summary>
    public void Bake(IEnumerable<Collider> colliders, NavBakeSettings? settings = null) =>
        Bake(colliders, settings ?? _settings, skipMoving: false);

    /// <summary>Forgets the surface; the next use bakes it again.</summary>
    public void Clear()
    {
        _grid = null;
        _finder = null;
        _queryFinder = null;
        CancelPlanning();
        foreach (var agent in _agents)
        {
            agent.OnSurfaceChanged();
        }
    }

    public override void BeforeFrame()
    {
        if (_agents.Count == 0 && _requests.Count == 0)
        {
            return;
        }

        var grid = EnsureGrid();
        PlanQueued(grid);
        var dt = World.Time.DeltaTime;
        foreach (var agent in _agents)
        {
            agent.Step(grid, dt);
        }
    }

    internal NavGrid EnsureGrid()
    {
        if (_grid is null)
        {
            Bake();
        }

        return _grid!;
    }

    internal void Register(NavMeshAgent agent)
    {
        if (!_agents.Contains(agent))
        {
            _agents.Add(agent);
        }
    }

    internal void Unregister(NavMeshAgent agent) => _agents.Remove(agent);

    private void Bake(IEnumerable<Collider> colliders, NavBakeSettings settings, bool skipMoving)
    {
        var shapes = new List<(WorldShape, byte)>();
        foreach (var c in colliders)
        {
            if (c.IsDestroyed || !c.IsActiveAndEnabled || c.IsTrigger || !settings.Layers.Contains(c.Owner.Layer) ||
                (skipMoving && MovesByItself(c.Owner)))
            {
                continue;
            }

            var area = c.Owner.GetComponentInParent<NavArea>()?.Area ?? WalkableArea;
            shapes.Add((c.ComputeShape(c.Owner.LocalToWorld), (byte)area));
        }

        _grid = NavGridBaker.Bake(shapes, settings);
        _finder = new NavPathfinder(_grid);
        _queryFinder = new NavPathfinder(_grid);
        _settings = settings;
        CancelPlanning();
        World.Log.Info(
            $"Navigation baked {_grid.NodeCount} walkable cells in {_grid.RegionCount} regions from {shapes.Count} colliders");
        foreach (var agent in _agents)
        {
            agent.OnSurfaceChanged();
        }
    }

    private static bool MovesByItself(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Rigidbody>() is not null || o.GetComponent<CharacterWalker>() is not null ||
                o.GetComponent<NavMeshAgent>() is not null)
            {
                return true;
            }
        }

        return false;
    }

    private void OnSceneLoaded(SceneDefinition scene) => Clear();
}
