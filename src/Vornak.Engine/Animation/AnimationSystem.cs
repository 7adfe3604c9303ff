namespace Vornak.Engine;

/// <summary>Something that writes bone poses once a frame in the animation phase.</summary>
internal interface IAnimated
{
    void Animate(float deltaTime);
}

/// <summary>
/// Runs every enabled animation player of one engine after Update and before LateUpdate
/// (<see cref="IEngineSystem.BeforeLateUpdate"/>), in the order they were enabled. Players add it to
/// their engine on first use, so an engine without animation pays nothing.
/// </summary>
public sealed class AnimationSystem : IEngineSystem
{
    private readonly Engine engine;
    private readonly List<IAnimated> players = new();
    private IAnimated[] snapshot = Array.Empty<IAnimated>();
    private bool changed;

    private AnimationSystem(Engine engine) => this.engine = engine;

    public static AnimationSystem For(Engine engine)
    {
        var system = engine.GetSystem<AnimationSystem>();
        if (system != null) return system;
        system = new AnimationSystem(engine);
        engine.AddSystem(system);
        return system;
    }

    public int PlayerCount => players.Count;

    internal void Register(IAnimated player)
    {
        if (players.Contains(player)) return;
        players.Add(player);
        changed = true;
    }

    internal void Unregister(IAnimated player)
    {
        if (players.Remove(player)) changed = true;
    }

    void IEngineSystem.BeforeLateUpdate()
    {
        if (changed)
        {
            snapshot = players.ToArray();
            changed = false;
        }
        float dt = engine.Time.DeltaTime;
        foreach (var player in snapshot)
        {
            if (player is Component c && !c.IsActiveAndEnabled) continue;
            try
            {
                player.Animate(dt);
            }
            catch (Exception e) when (player is Component component)
            {
                engine.Scene.ReportException(component, "Animate", e);
            }
        }
    }
}
