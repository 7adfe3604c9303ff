namespace Vornak.Engine;

/// <summary>A level is content code that builds a scene; it is known by name.</summary>
public abstract class Level
{
    public abstract string Name { get; }

    /// <summary>Creates the level's objects. Their creation steps run after the whole level is built.</summary>
    public abstract void Build(Engine engine);
}

/// <summary>A level made from a name and a build function, for small levels and tests.</summary>
public sealed class LambdaLevel(string name, Action<Engine> build) : Level
{
    public override string Name { get; } = name;
    public override void Build(Engine engine) => build(engine);
}

/// <summary>
/// The registry of known levels and the loader. Only registered names load: a name is never a path.
/// A load requested during a frame happens at the end of that frame.
/// </summary>
public sealed class LevelManager
{
    private readonly Engine engine;
    private readonly Dictionary<string, Level> levels = new(StringComparer.Ordinal);
    private string? pending;

    internal LevelManager(Engine engine) => this.engine = engine;

    public event Action<string>? LevelLoaded;

    /// <summary>Name of the level loaded last; empty before the first load.</summary>
    public string LoadedLevelName { get; private set; } = "";

    /// <summary>True from a load request until the new level's objects exist.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>Name of the level being built while its objects are created and awoken; null otherwise.</summary>
    public string? BuildingLevelName { get; private set; }

    public IEnumerable<string> Names => levels.Keys;

    public void Register(Level level) => levels[level.Name] = level;

    public void Register(string name, Action<Engine> build) => Register(new LambdaLevel(name, build));

    public bool IsKnown(string? name) => name != null && levels.ContainsKey(name);

    /// <summary>Asks for a level by name; unknown names are refused with a log line.</summary>
    public bool Load(string? name)
    {
        if (name == null || !levels.ContainsKey(name))
        {
            engine.Log.Write($"Unknown level \"{name}\": not loaded.");
            return false;
        }
        pending = name;
        IsLoading = true;
        return true;
    }

    /// <summary>Loads at once (start-up and tests); a pending request is replaced.</summary>
    public bool LoadNow(string name)
    {
        if (!Load(name)) return false;
        ProcessPending();
        return true;
    }

    internal void ProcessPending()
    {
        if (pending == null) return;
        var level = levels[pending];
        pending = null;

        engine.Scene.UnloadLevelObjects();
        BuildingLevelName = level.Name;
        engine.Scene.BeginAwakeBatch();
        try
        {
            level.Build(engine);
        }
        catch (Exception e)
        {
            engine.Log.Write($"Level {level.Name} failed to build: {e}");
        }
        finally
        {
            engine.Scene.EndAwakeBatch();
            BuildingLevelName = null;
        }
        LoadedLevelName = level.Name;
        IsLoading = false;
        engine.Scene.RunLevelLoaded(level.Name);
        LevelLoaded?.Invoke(level.Name);
    }
}
