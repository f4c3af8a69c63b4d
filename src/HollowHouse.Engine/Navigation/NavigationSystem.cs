using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>
/// The navigation of one world: the baked grid, the geometry it is baked from, and the agents, which it
/// moves in the post-update phase of every frame (after the behaviours' Update, so a destination set in
/// Update is planned and followed in the same frame).
/// </summary>
/// <remarks>
/// The grid is baked lazily: at the first query after a scene has loaded (or after <see cref="Rebake"/>
/// marked it stale), so a level that switches its environment while it wakes up gets the right grid.
/// Each bake bumps <see cref="Version"/>; agents replan when the version they planned on is old.
/// </remarks>
public sealed class NavigationSystem : IWorldSystem
{
    private readonly World _world;
    private readonly List<NavMeshAgent> _agents = new();
    private readonly List<NavObstacle> _obstacles = new();
    private NavMeshAgent[] _snapshot = [];
    private readonly List<NavBox> _boxes = new();
    private NavGrid? _grid;
    private bool _stale = true;
    private NavSettings _settings = new();

    private NavigationSystem(World world) => _world = world;

    /// <summary>The world's navigation, created and registered on first use.</summary>
    public static NavigationSystem Of(World world) => world.SystemOf(w => new NavigationSystem(w));

    public int Order => SystemOrder.Navigation;

    /// <summary>Bake settings; changing them makes the grid stale.</summary>
    public NavSettings Settings
    {
        get => _settings;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            value.Validate();
            _settings = value;
            _stale = true;
        }
    }

    /// <summary>
    /// Fills the list with the solid boxes to bake from. Replace it to bake from other geometry (tests
    /// bake from hand-made boxes). The default takes the enabled static colliders of the loaded scenes
    /// through <see cref="StaticGeometry"/>.
    /// </summary>
    public Action<World, List<NavBox>> GeometrySource { get; set; } = StaticGeometry.Collect;

    /// <summary>
    /// Grid cells the agents' searches may expand per frame (at least one search always runs). Plans
    /// over the budget wait for the next frame, so a crowd sent across the house at once cannot stall a
    /// frame.
    /// </summary>
    public int PlanBudget { get; set; } = 4_000;

    private int _budgetLeft;
    private int _rotation;

    internal bool TryBeginPlan() => _budgetLeft > 0;

    internal void SpendPlanBudget(int expanded) => _budgetLeft -= Math.Max(1, expanded);

    /// <summary>Bumped by every bake.</summary>
    public int Version { get; private set; }

    /// <summary>The current grid, baked now if it is stale.</summary>
    public NavGrid Grid
    {
        get
        {
            if (_stale || _grid == null) Bake();
            return _grid!;
        }
    }

    public bool IsStale => _stale;

    public IReadOnlyList<NavMeshAgent> Agents => _agents;

    /// <summary>
    /// Bakes the grid again from the current geometry, now. Call it when the environment changes (the
    /// level switches houses at start); agents replan on their next move.
    /// </summary>
    public void Rebake() => Bake();

    /// <summary>Marks the grid stale; it is baked again at the next query.</summary>
    public void Invalidate() => _stale = true;

    private void Bake()
    {
        using var _ = StartupTimeline.Of(_world).Measure("navigation bake");
        _boxes.Clear();
        GeometrySource(_world, _boxes);
        // the desktop keeps bakes in the data folder's cache: a house baked once is read on later starts
        _world.Services.TryGet<DerivedCache>(out var cache);
        _grid = NavGrid.Bake(_boxes, _settings, cache, out bool fromCache);
        _stale = false;
        Version++;
        var how = fromCache ? "read from the cache" : "baked";
        _world.Log.Info($"navigation {how}: {_grid.WalkableCount} walkable cells of {_grid.CellSize:0.##} m in {_grid.RegionCount} areas from {_boxes.Count} boxes ({_grid.BakeMilliseconds:0.#} ms)");
        foreach (var w in _grid.Warnings) _world.Log.Warning("navigation: " + w);
    }

    /// <summary>Finds a path on the current grid (see <see cref="NavGrid.CalculatePath"/>), obstacles as they stand.</summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        var grid = Grid;
        if (_obstacles.Count > 0) UpdateObstacles(grid);
        return grid.CalculatePath(from, to, path);
    }

    /// <summary>The nearest walkable floor point within <paramref name="maxDistance"/> of a point.</summary>
    public bool SamplePosition(Vector3 p, float maxDistance, out Vector3 hit)
    {
        var grid = Grid;
        int n = grid.NearestWalkable(p, -1, maxDistance);
        if (n < 0) { hit = p; return false; }
        var c = grid.NodePosition(n);
        // Inside the cell itself the point keeps its exact position on the floor.
        hit = grid.NodeAt(p) == n ? new Vector3(p.X, grid.SampleHeight(n, p.X, p.Z), p.Z) : c;
        return true;
    }

    internal void Register(NavMeshAgent agent)
    {
        if (!_agents.Contains(agent)) _agents.Add(agent);
    }

    internal void Unregister(NavMeshAgent agent) => _agents.Remove(agent);

    internal void Register(NavObstacle obstacle)
    {
        if (!_obstacles.Contains(obstacle)) _obstacles.Add(obstacle);
    }

    internal void Unregister(NavObstacle obstacle)
    {
        _obstacles.Remove(obstacle);
        if (obstacle.CarvedInto != null && obstacle.CarvedInto == _grid) _grid.Uncarve(obstacle.Covered);
        obstacle.Covered.Clear();
        obstacle.CarvedInto = null;
    }

    public IReadOnlyList<NavObstacle> Obstacles => _obstacles;

    // Obstacles that moved, or that have not been carved into the current grid, are carved (again).
    private void UpdateObstacles(NavGrid grid)
    {
        foreach (var o in _obstacles)
        {
            if (o.IsDestroyed) continue;
            var t = o.Transform;
            if (o.CarvedInto == grid)
            {
                bool moved = Vector3.DistanceSquared(t.Position, o.CarvedAt) > o.MoveThreshold * o.MoveThreshold
                             || MathX.Angle(t.Rotation, o.CarvedTurn) > o.TurnThreshold;
                if (!moved) continue;
                grid.Uncarve(o.Covered);
            }
            else o.Covered.Clear();
            grid.Carve(o.WorldBox(), o.Covered);
            o.CarvedInto = grid;
            o.CarvedAt = t.Position;
            o.CarvedTurn = t.Rotation;
        }
    }

    void IWorldSystem.PostUpdate()
    {
        // With no agent to move nothing needs the grid yet: a door in an empty test room bakes nothing.
        if (_agents.Count == 0) return;
        if (_obstacles.Count > 0) UpdateObstacles(Grid);
        if (_snapshot.Length < _agents.Count) _snapshot = new NavMeshAgent[_agents.Count * 2];
        int count = _agents.Count;
        _agents.CopyTo(_snapshot);
        var grid = Grid;
        float dt = _world.Clock.DeltaTime;
        _budgetLeft = Math.Max(1, PlanBudget);
        // Start with a different agent each frame, so plans that wait for budget take turns.
        int first = _rotation++ % count;
        for (int k = 0; k < count; k++)
        {
            int i = (first + k) % count;
            var agent = _snapshot[i];
            if (agent.IsDestroyed || !agent.IsActiveAndEnabled) continue;
            try
            {
                agent.Tick(grid, Version, dt);
            }
            catch (Exception e)
            {
                _world.Log.Error($"NavMeshAgent on \"{agent.GameObject.Name}\" failed: {e.GetType().Name}: {e.Message}");
                if (_world.RethrowExceptions) throw;
            }
        }
        Array.Clear(_snapshot, 0, count);
    }

    void IWorldSystem.OnSceneLoaded(Scene scene) => _stale = true;

    void IWorldSystem.OnSceneUnloading(Scene scene) => _stale = true;
}

/// <summary>Navigation of <see cref="World.Current"/>, for game code.</summary>
public static class Navigation
{
    public static NavigationSystem System =>
        NavigationSystem.Of(World.Current ?? throw new InvalidOperationException("no world is running on this thread"));

    /// <summary>Bakes the grid again from the scene as it is now (after the environment changed).</summary>
    public static void Rebake() => System.Rebake();

    public static NavGrid Grid => System.Grid;

    public static bool CalculatePath(Vector3 from, Vector3 to, NavPath path) => System.CalculatePath(from, to, path);

    public static bool SamplePosition(Vector3 p, float maxDistance, out Vector3 hit) => System.SamplePosition(p, maxDistance, out hit);
}
