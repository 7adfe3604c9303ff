using System.Numerics;

namespace Vornak.Engine;

/// <summary>
/// The walkable grid of one engine's current level and the searches over it. The grid is rebuilt when a
/// level finishes loading (after its creation steps), or on first use after <see cref="Invalidate"/>.
/// Agents add the system to their engine on first use; an engine without agents builds nothing.
/// </summary>
public sealed class NavigationSystem : IEngineSystem
{
    private readonly Engine engine;
    private readonly List<NavAgent> agents = new();
    private NavGrid? grid;
    private GridPathfinder? pathfinder;
    private INavigationGeometry? geometry;
    private bool dirty = true;
    private NavArea? reached;

    private NavigationSystem(Engine engine)
    {
        this.engine = engine;
        engine.Levels.LevelLoaded += _ =>
        {
            reached = null;
            Rebuild();
        };
    }

    public static NavigationSystem For(Engine engine)
    {
        var system = engine.GetSystem<NavigationSystem>();
        if (system != null) return system;
        system = new NavigationSystem(engine);
        engine.AddSystem(system);
        return system;
    }

    public NavigationSettings Settings { get; } = new();

    /// <summary>Where walkability comes from; by default <see cref="LevelGeometry"/>.</summary>
    public Func<Engine, INavigationGeometry> GeometrySource { get; set; } = LevelGeometry;

    /// <summary>
    /// The level's static colliders (when it has physics), terrains and <see cref="NavObstacle"/> boxes. A level
    /// with neither a terrain nor a static collider stands on the plane y = 0.
    /// </summary>
    public static INavigationGeometry LevelGeometry(Engine engine)
    {
        var scene = SceneNavigationGeometry.FromScene(engine.Scene);
        if (engine.GetSystem<PhysicsWorld>() is not { ColliderCount: > 0 } physics) return scene;
        var solid = new PhysicsNavigationGeometry(physics, engine.Scene);
        if (!solid.HasStaticColliders) return scene;
        scene.GroundPlaneHeight = null;
        return new CombinedNavigationGeometry(solid, scene);
    }

    /// <summary>Grows with every rebuild; agents search again when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>The current grid, built first if needed.</summary>
    public NavGrid Grid
    {
        get
        {
            if (dirty || grid == null) Rebuild();
            return grid!;
        }
    }

    public GridPathfinder Pathfinder
    {
        get
        {
            var g = Grid;
            return pathfinder ??= new GridPathfinder(g);
        }
    }

    /// <summary>Builds the grid from the geometry source now.</summary>
    public void Rebuild()
    {
        geometry = GeometrySource(engine);
        var area = Settings.Area ?? CoveredArea(geometry);
        grid = NavGrid.Build(geometry, Settings, area, engine.Log);
        pathfinder = null;
        dirty = false;
        Version++;
    }

    /// <summary>The next use rebuilds (after static obstacles were added, moved or removed).</summary>
    public void Invalidate() => dirty = true;

    /// <summary>
    /// Samples again only the cells within <paramref name="radius"/> of a point (a tree felled, a small obstacle
    /// gone), so agents path through at once without the whole level's grid being rebuilt.
    /// </summary>
    public void RefreshAround(Vector3 center, float radius)
    {
        if (dirty || grid == null) return;
        float reach = radius + Settings.AgentRadius + grid.CellSize;
        geometry = GeometrySource(engine);
        grid.Resample(geometry, Settings, new NavArea(center.X - reach, center.Z - reach, center.X + reach, center.Z + reach));
        pathfinder = null;
        Version++;
    }

    private NavArea CoveredArea(INavigationGeometry source)
    {
        NavArea? area = source.Extent;
        if (reached is { } extra) area = area?.Union(extra) ?? extra;
        foreach (var agent in agents)
            if (EngineObject.Alive(agent)) area = area?.Include(agent.Transform.Position) ?? NavArea.Around(agent.Transform.Position);
        return (area ?? NavArea.Around(Vector3.Zero)).Grow(Settings.Margin);
    }

    /// <summary>Searches a path; a search reaching past the grid onto ground the geometry has there first widens the grid.</summary>
    public NavPathStatus FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        var finder = Pathfinder;
        if (Settings.Area == null && (Outside(from) || Outside(to)))
        {
            reached = reached?.Include(from).Include(to) ?? NavArea.Around(from).Include(to);
            Rebuild();
            finder = Pathfinder;
        }
        SearchCount++;
        return finder.FindPath(from, to, corners);
    }

    /// <summary>Searches run since the engine started (for measurements and tests).</summary>
    public int SearchCount { get; private set; }

    /// <summary>Off the grid, yet on ground the geometry knows (an open plane reaches everywhere).</summary>
    private bool Outside(Vector3 point)
        => !grid!.CellOf(point, out _, out _) && geometry!.TryGetGroundHeight(point.X, point.Z, out _);

    /// <summary>Ground height under a point from the geometry the grid was built from; false where there is none.</summary>
    public bool TryGetGroundHeight(float x, float z, out float height)
    {
        _ = Grid;
        return geometry!.TryGetGroundHeight(x, z, out height);
    }

    internal void Register(NavAgent agent)
    {
        if (!agents.Contains(agent)) agents.Add(agent);
    }

    internal void Unregister(NavAgent agent) => agents.Remove(agent);

    void IEngineSystem.ObjectsDestroyed(IReadOnlyList<GameObject> objects) => agents.RemoveAll(a => a.IsDestroyed);
}
