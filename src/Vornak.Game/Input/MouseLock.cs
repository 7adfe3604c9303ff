namespace Vornak.Game.Input;

/// <summary>
/// Whether the pointer belongs to the first-person view (look and fire act) or to the menus. One flag per
/// engine instance (each peer in a test has its own); it starts false and does not grab the pointer itself.
/// </summary>
public static class MouseLock
{
    public static bool IsLocked(Engine.Engine engine) => engine.CursorLocked;

    public static void Set(Engine.Engine engine, bool locked) => engine.CursorLocked = locked;
}
