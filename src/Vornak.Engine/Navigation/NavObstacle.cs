using System.Numerics;

namespace Vornak.Engine;

/// <summary>
/// A solid box that walkable ground goes around (a wall, a rock, a building), in the object's space so it
/// turns and scales with it. Read when a level's walkable grid is built: moving it later changes nothing
/// until the grid is rebuilt.
/// </summary>
public sealed class NavObstacle : Component
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    public OrientedBox WorldBox => OrientedBox.On(Transform, Center, Size);
}
