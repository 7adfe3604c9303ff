namespace Vornak.Game.UI;

/// <summary>
/// A pause menu open in a game played alone holds the game's time: needs, creatures, the day and physics
/// wait until it closes. A networked game (hosted or joined) runs on, since others play in it.
/// </summary>
public static class SinglePlayPause
{
    /// <summary>Called every frame by the menu that may be open; <paramref name="menuOpen"/> false lets time run.</summary>
    public static void Hold(Engine.Engine engine, bool menuOpen)
        => engine.Time.TimeScale = menuOpen && !engine.Network.IsActive ? 0f : 1f;

    /// <summary>The menu went away (its level unloaded): time runs again.</summary>
    public static void Release(Engine.Engine engine) => engine.Time.TimeScale = 1f;
}
