/*
 * Builds the sandbox level from fixed positions and a height formula. Build adds the item
 * catalogue and the day cycle, then the terrain, buildings, pickups and car, and last the
 * spawners, spectator camera, HUD and player manager. GroundHeight shapes the terrain, and the
 * placed pieces use the same FloorHeight that it returns near the centre. Trees come from a seeded
 * random sequence, so their list depends on the exact order of the draws.
 */
using System.Numerics;
using Vornak.Game.Character;
using Vornak.Game.Session;
using Vornak.Game.World;
using static Vornak.Game.Content.LevelPieces;

namespace Vornak.Game.Content;

/// <summary>
/// A valley ringed by wooded hills: a small settlement on the flat floor with a house, a ladder to a
/// look-out platform, a moving platform, a ramp too steep to walk, and a tall tower whose top is a lethal
/// drop. Everything is placed from fixed numbers, so every peer builds the same level (tree indices too).
/// </summary>
public sealed class SandboxLevel : Level
{
    public const string LevelName = "sandbox";
    /// <summary>
    /// GroundHeight returns this near the centre and the placed pieces add it to their Y, so ground
    /// and buildings move together when it changes.
    /// </summary>
    public const float FloorHeight = 2.4f;
    public const float TerrainSize = 256f;
    public const float TerrainHeight = 30f;
    public const float TowerHeight = 16f;
    public const int TerrainResolution = 129;

    /// <summary>Seconds of one whole day and night.</summary>
    public float DayLength = 900f;

    public override string Name => LevelName;

    public override void Build(Engine.Engine engine)
    {
        var scene = engine.Scene;
        // Comes before Pickups, which places items from these templates.
        ItemTemplates.AddCatalogue(engine);
        DayNightArt.AddCycle(engine, Lighting(engine), DayLength, 0.1f);
        BuildTerrain(engine);

        House(engine, new Vector3(14, FloorHeight, 12));
        LadderWithPlatform(engine, new Vector3(-12, FloorHeight, 8), height: 6f);
        Tower(engine, new Vector3(-24, FloorHeight, -22));
        SteepRamp(engine, new Vector3(26, FloorHeight, -12));
        GentleRamp(engine, new Vector3(8, FloorHeight, -26));
        Crates(engine);
        Pickups(engine);
        CarTemplates.Place(engine, CarSpot, CarYaw);

        // Not static, because MovingPlatform moves it. The slab is 0.4 thick and centred 0.6 above
        // the floor, so its underside clears the floor by 0.4.
        var platform = Solid(engine, "MovingPlatform", new Vector3(-6, FloorHeight + 0.6f, -10), new Vector3(4, 0.4f, 4), Palette.Warning, isStatic: false);
        platform.AddComponent<MovingPlatform>().Travel = new Vector3(10, 0, 0);

        foreach (var (position, size) in new[]
                 {
                     (new Vector3(0, FloorHeight + 6, 0), 10f),
                     (new Vector3(18, FloorHeight + 6, -4), 8f),
                     (new Vector3(-8, FloorHeight + 6, 20), 8f),
                 })
        {
            var spawner = scene.CreateObject("PlayerSpawner");
            spawner.Transform.Position = position;
            // The spawner carries its area in its scale: size goes to X and Z, and Y stays 1. The
            // first one is 10 by 10 metres.
            spawner.Transform.LocalScale = new Vector3(size, 1, size);
            spawner.AddComponent<PlayerSpawner>();
        }

        var spectator = scene.CreateObject("SpectreCamera");
        spectator.Transform.Position = new Vector3(0, 22, -45);
        // LookAt works from the current position, so the position has to be set first.
        spectator.Transform.LookAt(new Vector3(0, FloorHeight, 0));
        spectator.AddComponent<Camera>().FieldOfView = 60f;
        spectator.AddComponent<AudioListener>();
        spectator.AddComponent<SpectreCamera>();

        HudCanvas.Add(engine);

        Persistence.PlayerSave.AddTo(scene);
        var players = scene.CreateObject("PlayerManager").AddComponent<PlayerManager>();
        // The ?. leaves characterBase null when the player template is not found, so the template
        // should be registered before the level is built.
        players.characterBase = engine.Templates.Get(CharacterTemplates.Player)?.GetComponent<CharacterSystem>();
    }

    /// <summary>The car stands just ahead of the middle spawn, facing east down a clear run past the house.</summary>
    public static readonly Vector3 CarSpot = new(0f, FloorHeight + 0.05f, 7.5f);
    /// <summary>
    /// A yaw of 90 degrees turns the car from +Z to +X. Its line at z = 7.5 runs in front of the
    /// house, whose front wall stands at z = 12 - 3 = 9.
    /// </summary>
    public const float CarYaw = 90f;

    private static Light Lighting(Engine.Engine engine)
        => SunAndFog(engine, new Vector3(48f, -35f, 0f), 1.05f, new Vector4(0.44f, 0.47f, 0.54f, 1f), new Vector4(0.72f, 0.79f, 0.86f, 1f), 50f, 240f);

    /// <summary>Ground height in metres of the valley at a world point (the floor is flat near the centre).</summary>
    public static float GroundHeight(float x, float z)
    {
        float d = MathF.Sqrt(x * x + z * z);
        // Raises the hills from nothing at 38 m to their full height at 95 m from the centre.
        float ring = MathX.SmoothStep(38f, 95f, d);
        float rolling = 3.5f * MathF.Sin(x * 0.045f + 1.3f) * MathF.Cos(z * 0.038f - 0.4f)
                        + 2.0f * MathF.Sin(x * 0.11f + z * 0.07f)
                        + 1.2f * MathF.Cos(x * 0.19f - z * 0.23f);
        // Within 20 m both smooth steps are 0, so the ground is exactly FloorHeight. From there a
        // weak roll fades in, and beyond 38 m the hills rise. The waves sum to at most 6.7, so the
        // bound is 2.4 + 14 + 10.7 + 2.3, about 29.5, which the clamp cuts to 29.
        float hills = FloorHeight + ring * (14f + rolling * 1.6f) + MathX.SmoothStep(20f, 60f, d) * rolling * 0.35f;
        return Math.Clamp(hills, 0.5f, TerrainHeight - 1f);
    }

    private static void BuildTerrain(Engine.Engine engine)
    {
        var terrain = WorldGround(engine, TerrainSize, TerrainHeight, TerrainResolution, GroundHeight);
        // Order matters: a tree refers to its prototype by index, 0 for the pine and 1 for the
        // oak.
        terrain.TreePrototypes.Add(new TreePrototype
        {
            Name = "Pine",
            TrunkRadius = 0.28f,
            TrunkHeight = 3f,
            CrownRadius = 1.8f,
            CrownHeight = 6f,
            CrownColor = new Vector4(0.16f, 0.34f, 0.18f, 1f),
        });
        terrain.TreePrototypes.Add(new TreePrototype
        {
            Name = "Oak",
            TrunkRadius = 0.35f,
            TrunkHeight = 3.5f,
            CrownRadius = 2.6f,
            CrownHeight = 4.5f,
            CrownColor = new Vector4(0.27f, 0.45f, 0.19f, 1f),
        });

        // A fixed seed: every peer must list the same trees in the same order.
        var random = new System.Random(20261223);
        var trees = new List<TreeInstance>();
        // Counts accepted trees and not attempts, so the level ends up with exactly 420.
        while (trees.Count < 420)
        {
            // Gives -120 to 120, which keeps trees 8 m inside the terrain's edge.
            float x = (float)random.NextDouble() * (TerrainSize - 16) - (TerrainSize / 2 - 8);
            float z = (float)random.NextDouble() * (TerrainSize - 16) - (TerrainSize / 2 - 8);
            float d = MathF.Sqrt(x * x + z * z);
            // Nothing grows within 34 m, and from 34 to 60 m about 60 percent of the spots are
            // dropped. The extra random number is drawn only in that ring, so changing a distance
            // here shifts all the trees that follow.
            if (d < 34f || (d < 60f && random.NextDouble() < 0.6)) continue;
            // Positions are stored as fractions of the terrain: x = -120 becomes 8 / 256 =
            // 0.03125. The prototype is drawn before the scale, 55 percent pines, with scales from
            // 0.8 to 1.3.
            var tree = new TreeInstance(new Vector3((x + TerrainSize / 2) / TerrainSize, 0, (z + TerrainSize / 2) / TerrainSize),
                random.NextDouble() < 0.55 ? 0 : 1, 0.8f + (float)random.NextDouble() * 0.5f);
            // One factor for red, green and blue varies the brightness and leaves the hue alone.
            float tint = 0.85f + (float)random.NextDouble() * 0.3f;
            tree.Color = new Vector4(tint, tint, tint, 1f);
            trees.Add(tree);
        }
        terrain.TreeInstances = trees.ToArray();
    }

    private static void House(Engine.Engine engine, Vector3 floor)
    {
        const float w = 8f, d = 6f, h = 3.2f, t = 0.25f;
        Solid(engine, "HouseFloor", floor + new Vector3(0, 0.05f, 0), new Vector3(w, 0.1f, d), Palette.Wood);
        Solid(engine, "HouseBack", floor + new Vector3(0, h / 2, d / 2), new Vector3(w, h, t), Palette.Brick);
        Solid(engine, "HouseLeft", floor + new Vector3(-w / 2, h / 2, 0), new Vector3(t, h, d), Palette.Brick);
        Solid(engine, "HouseRight", floor + new Vector3(w / 2, h / 2, 0), new Vector3(t, h, d), Palette.Brick);
        // Front wall with a door gap in the middle.
        Solid(engine, "HouseFrontL", floor + new Vector3(-w / 2 + 1.6f, h / 2, -d / 2), new Vector3(3.2f, h, t), Palette.Brick);
        // Each front piece is 3.2 wide, so together they leave 8 - 6.4 = 1.6 for the door. The
        // lintel fills that gap from 2.4 to 3.2 above the floor point.
        Solid(engine, "HouseFrontR", floor + new Vector3(w / 2 - 1.6f, h / 2, -d / 2), new Vector3(3.2f, h, t), Palette.Brick);
        Solid(engine, "HouseLintel", floor + new Vector3(0, h - 0.4f, -d / 2), new Vector3(1.6f, 0.8f, t), Palette.Brick);
        Solid(engine, "HouseRoof", floor + new Vector3(0, h + 0.15f, 0), new Vector3(w + 0.8f, 0.3f, d + 0.8f), Palette.Roof);
    }

    private static void Ladder(Engine.Engine engine, Vector3 foot, float height, float facingYaw)
    {
        var rotation = Rotations.Euler(0, facingYaw, 0);
        var ladder = engine.Scene.CreateObject("Ladder");
        ladder.Transform.Position = foot;
        ladder.Transform.Rotation = rotation;
        var volume = ladder.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        // The trigger starts at the foot and reaches 1.2 above the ladder's height, so a climber
        // is still inside it on arriving at the top. For a height of 6 it is 7.2 tall, centred at
        // 3.6.
        volume.Size = new Vector3(1.0f, height + 1.2f, 0.9f);
        volume.Center = new Vector3(0, (height + 1.2f) / 2, 0);
        ladder.AddComponent<Ladder>();
        // Rungs a climber presses against: without them walking into a free-standing ladder passes through it.
        var back = ladder.CreateChild("LadderBack");
        back.Tag = "scene";
        back.Transform.LocalPosition = new Vector3(0, height / 2, 0.35f);
        back.AddComponent<BoxCollider>().Size = new Vector3(0.9f, height, 0.1f);
        foreach (float side in new[] { -0.4f, 0.4f })
        {
            var rail = ladder.CreateChild("Rail");
            rail.Transform.LocalPosition = new Vector3(side, height / 2, 0.3f);
            MeshRenderer.Add(rail, Meshes.Box(new Vector3(0.07f, height, 0.07f)), Palette.Metal);
        }
        // Rungs start at 0.3 and stop below the height: a ladder of 6 gets 17, the last at 5.9.
        // Rails and rungs are given only a mesh here; the collider to press against is LadderBack.
        for (float y = 0.3f; y < height; y += 0.35f)
        {
            var rung = ladder.CreateChild("Rung");
            rung.Transform.LocalPosition = new Vector3(0, y, 0.3f);
            MeshRenderer.Add(rung, Meshes.Box(new Vector3(0.8f, 0.05f, 0.05f)), Palette.Metal);
        }
    }

    private static void LadderWithPlatform(Engine.Engine engine, Vector3 foot, float height)
    {
        // The deck begins 0.6 behind the foot, just past the ladder's back at 0.4, so the climber
        // steps forward onto it. The posts stand 0.2 inside its edges.
        Solid(engine, "LookoutDeck", foot + new Vector3(0, height, 2.6f), new Vector3(4, 0.3f, 4), Palette.Wood);
        foreach (var corner in new[] { new Vector3(-1.8f, 0, 0.8f), new Vector3(1.8f, 0, 0.8f), new Vector3(-1.8f, 0, 4.4f), new Vector3(1.8f, 0, 4.4f) })
            Solid(engine, "LookoutPost", foot + corner + new Vector3(0, height / 2, 0), new Vector3(0.25f, height, 0.25f), Palette.Wood);
        Ladder(engine, foot, height, 0f);
    }

    private static void Tower(Engine.Engine engine, Vector3 foot)
    {
        const float size = 4f, wall = 0.3f;
        Solid(engine, "TowerNorth", foot + new Vector3(0, TowerHeight / 2, size / 2), new Vector3(size, TowerHeight, wall), Palette.Concrete);
        Solid(engine, "TowerSouth", foot + new Vector3(0, TowerHeight / 2, -size / 2), new Vector3(size, TowerHeight, wall), Palette.Concrete);
        Solid(engine, "TowerEast", foot + new Vector3(size / 2, TowerHeight / 2, 0), new Vector3(wall, TowerHeight, size), Palette.Concrete);
        Solid(engine, "TowerWest", foot + new Vector3(-size / 2, TowerHeight / 2, 0), new Vector3(wall, TowerHeight, size), Palette.Concrete);
        Solid(engine, "TowerTop", foot + new Vector3(0, TowerHeight + 0.15f, 0), new Vector3(size, 0.3f, size), Palette.Concrete);
        // The ladder climbs the south face and ends above the roof, so the climber steps onto it.
        Ladder(engine, foot + new Vector3(0, 0, -size / 2 - 0.45f), TowerHeight + 0.3f, 0f);
    }

    private static void SteepRamp(Engine.Engine engine, Vector3 foot)
    {
        const float length = 10f, angle = 60f;
        var rotation = Rotations.Euler(-angle, 0, 0);
        // The slab is placed by its centre, so half its length is turned with the ramp and added
        // to the foot, which keeps the lower end there. At 60 degrees it rises about 8.7 m over a
        // run of 5.
        var centre = foot + Vector3.Transform(new Vector3(0, 0, length / 2), rotation) + new Vector3(0, 0, 0);
        Solid(engine, "SteepRamp", centre, new Vector3(4, 0.4f, length), Palette.Concrete, rotation);
    }

    private static void GentleRamp(Engine.Engine engine, Vector3 foot)
    {
        const float length = 10f, angle = 25f;
        var rotation = Rotations.Euler(-angle, 0, 0);
        var centre = foot + Vector3.Transform(new Vector3(0, 0, length / 2), rotation);
        Solid(engine, "GentleRamp", centre, new Vector3(4, 0.4f, length), Palette.Wood, rotation);
        // The upper end of the ramp's centre line, about 4.2 m above the foot at 25 degrees. The
        // deck is lowered by half its thickness so that its surface meets this height.
        var top = foot + Vector3.Transform(new Vector3(0, 0, length), rotation);
        Solid(engine, "RampDeck", top + new Vector3(0, -0.2f, 2), new Vector3(4, 0.4f, 4), Palette.Wood);
        // The leg's centre works out as (top.Y + FloorHeight) / 2, so it spans from the floor to
        // the deck. This holds for a foot placed at FloorHeight.
        Solid(engine, "RampDeckLeg", top + new Vector3(0, -top.Y / 2 + FloorHeight / 2, 2), new Vector3(0.5f, top.Y - FloorHeight, 0.5f), Palette.Wood);
    }

    /// <summary>A few things to pick up on the settlement's floor.</summary>
    private static void Pickups(Engine.Engine engine)
    {
        ItemTemplates.Place(engine, ItemTemplates.RifleAmmo, new Vector3(2, FloorHeight, 6));
        ItemTemplates.Place(engine, ItemTemplates.Pistol, new Vector3(-2, FloorHeight, 6));
        ItemTemplates.Place(engine, ItemTemplates.PistolAmmo, new Vector3(-3, FloorHeight, 6.5f));
        // The food and the hat lie inside the house, so they are raised by 0.1, the thickness of
        // its floor slab.
        ItemTemplates.Place(engine, ItemTemplates.CannedFood, new Vector3(14, FloorHeight + 0.1f, 13));
        ItemTemplates.Place(engine, ItemTemplates.Hat, new Vector3(12, FloorHeight + 0.1f, 13));
        // Tools to fell trees and build with, by the middle spawn.
        ItemTemplates.Place(engine, ItemTemplates.Axe, new Vector3(2, FloorHeight, 2));
        ItemTemplates.Place(engine, ItemTemplates.Foundation, new Vector3(3, FloorHeight, 2.5f));
        ItemTemplates.Place(engine, ItemTemplates.Wall, new Vector3(3.8f, FloorHeight, 2));
    }

    private static void Crates(Engine.Engine engine)
    {
        // Y is the height of a crate's underside above the floor, as the loop adds half a crate.
        // The third, at 1.1, sits 0.1 above the tops of the first two. The index also sets the
        // yaw, in steps of 23 degrees.
        var spots = new[] { new Vector3(4, 0, 4), new Vector3(5.2f, 0, 4.3f), new Vector3(4.6f, 1.1f, 4.1f), new Vector3(-4, 0, -3), new Vector3(10, 0, -6) };
        for (int i = 0; i < spots.Length; i++)
            Solid(engine, "Crate", spots[i] + new Vector3(0, FloorHeight + 0.5f, 0), new Vector3(1, 1, 1), Palette.Wood, Rotations.Euler(0, i * 23f, 0));
    }
}
