using System.Numerics;
using Vornak.Game.Character;
using Vornak.Game.Session;
using Vornak.Game.World;
using static Vornak.Game.Content.LevelPieces;

namespace Vornak.Game.Content;

/// <summary>
/// A wide plain among low hills and scattered woods, with a shooting range in front of the spawn: targets
/// at 10, 20 and 40 metres before an earth bank, and some loot on the ground by the firing line. Built from
/// fixed numbers and a fixed seed, so every peer builds the same level.
/// </summary>
public sealed class ZombielandLevel : Level
{
    public const string LevelName = "zombieland";
    public const float FloorHeight = 1.5f;
    public const float TerrainSize = 320f;
    public const float TerrainHeight = 36f;
    public const int TerrainResolution = 161;
    public const int TreeSeed = 31415;
    public const int TreeCount = 520;
    public const int TargetHitPoints = 60;

    /// <summary>Distances of the range's targets from the firing line at z = 0.</summary>
    public static IReadOnlyList<float> TargetDistances { get; } = new[] { 10f, 20f, 40f };

    /// <summary>Seconds of one whole day and night: a long day, so a match plays mostly in one light.</summary>
    public float DayLength = 1200f;

    public override string Name => LevelName;

    public override void Build(Engine.Engine engine)
    {
        var scene = engine.Scene;
        ItemTemplates.AddCatalogue(engine);
        DayNightArt.AddCycle(engine, Lighting(engine), DayLength, 0.05f);
        BuildTerrain(engine);
        ShootingRange(engine);
        Loot(engine);
        // West of the spawn, facing the range: a clear run north past the targets' lanes.
        CarTemplates.Place(engine, new Vector3(-9, FloorHeight + 0.05f, -2), 0f);
        ZombielandSurvival.Build(engine);

        var spawner = scene.CreateObject("PlayerSpawner");
        spawner.Transform.Position = new Vector3(0, FloorHeight + 6, -3);
        spawner.Transform.LocalScale = new Vector3(4, 1, 2);
        spawner.AddComponent<PlayerSpawner>();

        var spectator = scene.CreateObject("SpectreCamera");
        spectator.Transform.Position = new Vector3(-14, 14, -22);
        spectator.Transform.LookAt(new Vector3(0, FloorHeight, 10));
        spectator.AddComponent<Camera>().FieldOfView = 60f;
        spectator.AddComponent<AudioListener>();
        spectator.AddComponent<SpectreCamera>();

        HudCanvas.Add(engine);

        Persistence.PlayerSave.AddTo(scene);
        var players = scene.CreateObject("PlayerManager").AddComponent<PlayerManager>();
        players.characterBase = engine.Templates.Get(CharacterTemplates.Player)?.GetComponent<CharacterSystem>();
    }

    private static Light Lighting(Engine.Engine engine)
        => SunAndFog(engine, new Vector3(32f, 60f, 0f), 0.95f, new Vector4(0.46f, 0.44f, 0.42f, 1f), new Vector4(0.70f, 0.68f, 0.62f, 1f), 45f, 220f);

    /// <summary>Ground height at a world point: flat around the range, rolling further out, hills at the rim.</summary>
    public static float GroundHeight(float x, float z)
    {
        float d = MathF.Sqrt(x * x + (z - 15f) * (z - 15f));
        float rolling = 2.5f * MathF.Sin(x * 0.05f - 0.7f) * MathF.Cos(z * 0.043f + 0.9f)
                        + 1.4f * MathF.Sin(x * 0.13f - z * 0.09f);
        float outer = MathX.SmoothStep(55f, 150f, d);
        float h = FloorHeight + MathX.SmoothStep(45f, 90f, d) * (rolling + 2.5f) + outer * outer * 22f;
        return Math.Clamp(h, 0.5f, TerrainHeight - 1f);
    }

    private static void BuildTerrain(Engine.Engine engine)
    {
        var terrain = WorldGround(engine, TerrainSize, TerrainHeight, TerrainResolution, GroundHeight);
        terrain.TreePrototypes.Add(new TreePrototype
        {
            Name = "Birch", TrunkRadius = 0.2f, TrunkHeight = 4f, CrownRadius = 1.6f, CrownHeight = 4.5f,
            CrownColor = new Vector4(0.42f, 0.50f, 0.22f, 1f),
        });
        terrain.TreePrototypes.Add(new TreePrototype
        {
            Name = "Dead Oak", TrunkRadius = 0.4f, TrunkHeight = 3.2f, CrownRadius = 2.4f, CrownHeight = 3.5f,
            CrownColor = new Vector4(0.36f, 0.33f, 0.20f, 1f),
        });

        // A fixed seed: every peer must list the same trees in the same order.
        var random = new System.Random(TreeSeed);
        var trees = new List<TreeInstance>();
        while (trees.Count < TreeCount)
        {
            float x = (float)random.NextDouble() * (TerrainSize - 16) - (TerrainSize / 2 - 8);
            float z = (float)random.NextDouble() * (TerrainSize - 16) - (TerrainSize / 2 - 8);
            bool nearRange = MathF.Abs(x) < 30f && z > -30f && z < 70f;
            if (nearRange || random.NextDouble() < 0.35) continue;
            var tree = new TreeInstance(new Vector3((x + TerrainSize / 2) / TerrainSize, 0, (z + TerrainSize / 2) / TerrainSize),
                random.NextDouble() < 0.6 ? 0 : 1, 0.8f + (float)random.NextDouble() * 0.6f);
            float tint = 0.8f + (float)random.NextDouble() * 0.35f;
            tree.Color = new Vector4(tint, tint, tint, 1f);
            trees.Add(tree);
        }
        terrain.TreeInstances = trees.ToArray();
    }

    /// <summary>Targets side by side, so none hides another, and a bank behind them that stops the rounds.</summary>
    private static void ShootingRange(Engine.Engine engine)
    {
        float[] lanes = { -4f, 0f, 4f };
        for (int i = 0; i < TargetDistances.Count; i++)
            RangeTarget(engine, new Vector3(lanes[i], FloorHeight, TargetDistances[i]), TargetDistances[i]);
        Solid(engine, "RangeBank", new Vector3(0, FloorHeight + 2f, 47f), new Vector3(24, 4, 3), new Vector4(0.40f, 0.32f, 0.22f, 1f));
        FiringLine(engine);
        Solid(engine, "RangeBench", new Vector3(6.5f, FloorHeight + 0.45f, 1.5f), new Vector3(2.2f, 0.9f, 0.8f), Palette.Wood);
    }

    /// <summary>Worn paint on the ground in dashes, flush with it: a marking seen from the spawn, not a bar across the view.</summary>
    private static void FiringLine(Engine.Engine engine)
    {
        const int dashes = 6;
        const float dash = 1.2f, pitch = 2f;
        for (int i = 0; i < dashes; i++)
        {
            float x = (i - (dashes - 1) * 0.5f) * pitch;
            var mark = engine.Scene.CreateObject("FiringLine");
            mark.Tag = "scene";
            mark.Transform.Position = new Vector3(x, FloorHeight + 0.005f, 0.6f);
            MeshRenderer.Add(mark, Meshes.Box(new Vector3(dash, 0.01f, 0.15f)), FiringLinePaint, isStatic: true);
        }
    }

    private static readonly Vector4 FiringLinePaint = new(0.62f, 0.58f, 0.44f, 1f);

    private static void RangeTarget(Engine.Engine engine, Vector3 foot, float distance)
    {
        var root = engine.Scene.CreateObject("Target" + (int)distance + "m");
        root.Transform.Position = foot;
        root.AddComponent<NetworkView>();
        var target = root.AddComponent<DamageManager>();
        target.HP = target.HPmax = TargetHitPoints;
        target.SoundPain = new[] { SoundSynth.Tone(880f, 0.05f, "TargetHit") };
        root.AddComponent<AudioSource>();

        var post = root.CreateChild("Post");
        post.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        MeshRenderer.Add(post, Meshes.Box(new Vector3(0.12f, 1f, 0.12f)), Palette.Wood);
        var plate = root.CreateChild("Plate");
        plate.Transform.LocalPosition = new Vector3(0, 1.45f, 0);
        MeshRenderer.Add(plate, Meshes.Box(new Vector3(0.9f, 1.1f, 0.06f)), new Vector4(0.92f, 0.90f, 0.84f, 1f));
        plate.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 1.1f, 0.1f);
        plate.AddComponent<HitMark>().Freeze = true;
        var ring = plate.CreateChild("Bullseye");
        ring.Transform.LocalPosition = new Vector3(0, 0, -0.035f);
        MeshRenderer.Add(ring, Meshes.Box(new Vector3(0.3f, 0.3f, 0.02f)), Palette.HealthRed);
    }

    /// <summary>By the firing line: a shotgun with shells, a box of rifle rounds, a hat and two logs for planks.</summary>
    private static void Loot(Engine.Engine engine)
    {
        ItemTemplates.Place(engine, ItemTemplates.Shotgun, new Vector3(3f, FloorHeight, 1.5f));
        ItemTemplates.Place(engine, ItemTemplates.ShotgunShells, new Vector3(3.8f, FloorHeight, 1.4f));
        ItemTemplates.Place(engine, ItemTemplates.RifleAmmo, new Vector3(-1.2f, FloorHeight, 1.2f));
        ItemTemplates.Place(engine, ItemTemplates.Hat, new Vector3(-3.2f, FloorHeight, 1.8f));
        ItemTemplates.Place(engine, ItemTemplates.Wood, new Vector3(1.2f, FloorHeight, 1.6f));
        ItemTemplates.Place(engine, ItemTemplates.Wood, new Vector3(1.6f, FloorHeight, 1.9f));
    }
}
