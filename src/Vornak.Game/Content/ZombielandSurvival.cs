using System.Numerics;
using Vornak.Game.World;

namespace Vornak.Game.Content;

/// <summary>
/// What makes zombie land a fight for survival: zombie spawners east and west of the range (a wolf among the
/// western ones), a horde asleep in the north-east that the crowd controller wakes, deer in the meadow,
/// loot and crates that keep turning up near the spawn, a barricade to hide behind, and open ground to
/// build on. Everything is placed from fixed numbers, so every peer builds the same level.
/// </summary>
public static class ZombielandSurvival
{
    public const float SpawnerArea = 30f;
    public const int ZombiesPerSpawner = 10;
    public const float SecondsPerZombie = 3f;

    public static readonly Vector3 EastSpawner = new(38f, 0f, 12f);
    public static readonly Vector3 WestSpawner = new(-40f, 0f, 28f);
    public static readonly Vector3 HordeCentre = new(62f, 0f, 62f);
    public static readonly Vector3 Barricade = new(22f, 0f, 10f);

    public static void Build(Engine.Engine engine)
    {
        var scene = engine.Scene;
        scene.CreateObject("AICrowd").AddComponent<MassiveAIController>();
        var zombie = engine.Templates.Get(ZombieTemplates.Zombie);
        var wolf = engine.Templates.Get(ZombieTemplates.Wolf);
        EnemySpawner(engine, "ZombieSpawnerEast", EastSpawner, zombie);
        EnemySpawner(engine, "ZombieSpawnerWest", WestSpawner, zombie, zombie, wolf);

        for (int i = 0; i < 6; i++)
            Placeholder(engine, ZombieTemplates.ZombieHorde, HordeCentre + new Vector3(i % 3 * 2.5f, 0, i / 3 * 2.5f), group: 0);
        Placeholder(engine, ZombieTemplates.Deer, new Vector3(-20f, 0, 95f), group: 0);
        Placeholder(engine, ZombieTemplates.Deer, new Vector3(-14f, 0, 100f), group: 0);

        var loot = SurvivalItemTemplates.LootLists(engine);
        LootSpawner(engine, "LootSpawnerRange", new Vector3(-9f, 0, 6f), loot);
        LootSpawner(engine, "LootSpawnerBank", new Vector3(10f, 0, 40f), loot);
        ObjectsSpawner(engine, "CrateSpawner", new Vector3(14f, 0, 22f));

        // Supplies by the firing line, to eat, throw, fell trees and build with from the start.
        string[] supplies =
        {
            ItemTemplates.CannedFood, ItemTemplates.CannedFood, ItemTemplates.WaterBottle, ItemTemplates.Medkit,
            ItemTemplates.Grenade, ItemTemplates.Grenade, ItemTemplates.Grenade, ItemTemplates.WoodenCrate, ItemTemplates.WoodenCrate,
            ItemTemplates.Axe, ItemTemplates.Foundation, ItemTemplates.Wall,
        };
        for (int i = 0; i < supplies.Length; i++)
            Placeholder(engine, supplies[i], new Vector3(-6.5f + i * 0.55f, 0, -1.2f), group: Combat.ItemGroups.Placed);

        var wall = scene.CreateObject("Barricade");
        wall.Tag = ZombieTemplates.SceneTag;
        wall.Transform.Position = OnGround(Barricade) + new Vector3(0, 1.5f, 0);
        var size = new Vector3(0.5f, 3f, 7f);
        wall.AddComponent<BoxCollider>().Size = size;
        MeshRenderer.Add(wall, Meshes.Box(size), Palette.Concrete, isStatic: true);
    }

    private static Vector3 OnGround(Vector3 at) => new(at.X, ZombielandLevel.GroundHeight(at.X, at.Z), at.Z);

    /// <summary>Spawners stand a few metres up, since they drop what they make onto the ground below.</summary>
    private static Vector3 Above(Vector3 at) => OnGround(at) + new Vector3(0, 6f, 0);

    private static void EnemySpawner(Engine.Engine engine, string name, Vector3 at, params GameObject?[] kinds)
    {
        var go = engine.Scene.CreateObject(name);
        go.Transform.Position = Above(at);
        go.Transform.LocalScale = new Vector3(SpawnerArea, 1f, SpawnerArea);
        var spawner = go.AddComponent<World.EnemySpawner>();
        spawner.Objectman = kinds;
        spawner.MaxObject = ZombiesPerSpawner;
        spawner.TimeSpawn = SecondsPerZombie;
    }

    private static void LootSpawner(Engine.Engine engine, string name, Vector3 at, Items.LootList[] loot)
    {
        var go = engine.Scene.CreateObject(name);
        go.Transform.Position = Above(at);
        go.Transform.LocalScale = new Vector3(8f, 1f, 8f);
        go.AddComponent<ItemSpawner>().loot = loot;
    }

    private static void ObjectsSpawner(Engine.Engine engine, string name, Vector3 at)
    {
        var go = engine.Scene.CreateObject(name);
        go.Transform.Position = Above(at);
        go.Transform.LocalScale = new Vector3(12f, 1f, 12f);
        var spawner = go.AddComponent<World.ObjectsSpawner>();
        spawner.Obj = new[] { engine.Templates.Get(SurvivalItemTemplates.Crate), engine.Templates.Get(SurvivalItemTemplates.Barrel) };
        spawner.ObjMax = 4;
        // Crates and barrels stand on the ground, not a hand's breadth above it.
        spawner.Offset = Vector3.Zero;
    }

    private static void Placeholder(Engine.Engine engine, string template, Vector3 at, int group)
    {
        var go = engine.Scene.CreateObject("ObjectSpawn " + template);
        go.Transform.Position = OnGround(at) + new Vector3(0, template == ZombieTemplates.Deer || template == ZombieTemplates.ZombieHorde ? 0.05f : 0.02f, 0);
        var spawn = go.AddComponent<ObjectSpawn>();
        spawn.Item = engine.Templates.Get(template);
        spawn.Group = group;
    }
}
