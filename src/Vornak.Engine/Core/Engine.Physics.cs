namespace Vornak.Engine;

public sealed partial class Engine
{
    private PhysicsWorld? physics;

    /// <summary>This engine's physics world, created (and joined to the frame loop) on first use.</summary>
    public PhysicsWorld Physics
    {
        get
        {
            if (physics != null) return physics;
            physics = new PhysicsWorld(this);
            AddSystem(physics);
            return physics;
        }
    }
}
