using System.Numerics;
using Vornak.Engine;

namespace Vornak.Game.World;

/// <summary>
/// Where spawners put things: a whole-unit grid point inside the area the spawner's scale spans (x and z
/// from minus half the scale up to one short of it), raised a little, then dropped onto the ground below.
/// </summary>
public static class SpawnArea
{
    /// <summary>How far below a spawner the ground may lie.</summary>
    public const float GroundReach = 1000f;

    public static Vector3 RandomPoint(Transform spawner, GameRandom random, float height)
    {
        var scale = spawner.LossyScale;
        int sx = (int)(scale.X * 0.5f);
        int sz = (int)(scale.Z * 0.5f);
        int x = random.Range(-sx, sx);
        int z = random.Range(-sz, sz);
        return spawner.Position + new Vector3(x, height, z);
    }

    /// <summary>The ground point straight below, or the point itself when there is no ground.</summary>
    public static Vector3 DetectGround(PhysicsWorld physics, Vector3 position, out bool grounded)
    {
        grounded = physics.Raycast(position, -Vector3.UnitY, out var hit, GroundReach);
        return grounded ? hit.Point : position;
    }

    /// <summary>The ground point straight below raised by <paramref name="offset"/>; with no ground, the point itself, unraised.</summary>
    public static Vector3 AboveGround(PhysicsWorld physics, Vector3 position, Vector3 offset)
    {
        var ground = DetectGround(physics, position, out bool grounded);
        return grounded ? ground + offset : position;
    }

    /// <summary>How many of the spawned objects still exist.</summary>
    public static int CountAlive(List<GameObject> spawned)
    {
        int alive = 0;
        foreach (var go in spawned)
            if (EngineObject.Alive(go)) alive++;
        return alive;
    }

    /// <summary>
    /// Creates a spawned world object the way the session asks: the host creates it on every peer, a client
    /// creates none (the host's copy reaches it), offline it is local.
    /// </summary>
    public static GameObject? CreateShared(Engine.Engine engine, GameObject template, Vector3 position, Quaternion rotation, int group)
    {
        var network = engine.Network;
        if (network.IsActive)
            return network.IsServer ? network.Instantiate(template, position, rotation, group) : null;
        return engine.Scene.Instantiate(template, position, rotation);
    }
}
