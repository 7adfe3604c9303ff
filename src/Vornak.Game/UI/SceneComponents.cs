using System.Numerics;

namespace Vornak.Game.UI;

/// <summary>Sets the terrain's draw distances to the current quality level; called at creation and after a quality change.</summary>
public sealed class TerrainInst : Behaviour
{
    /// <summary>Per quality level 0 to 4: detail density, detail distance, tree billboard distance, tree distance.</summary>
    public static readonly (float DetailDensity, float DetailDistance, float BillboardDistance, float TreeDistance)[] Levels =
    {
        (0f, 0f, 20f, 100f),
        (0f, 0f, 30f, 150f),
        (0.025f, 50f, 40f, 200f),
        (0.05f, 75f, 50f, 250f),
        (0.1f, 150f, 60f, 300f),
    };

    public Terrain? terrain;

    protected override void Awake()
    {
        terrain = GetComponent<Terrain>();
        UpdateTerrain();
    }

    protected override void OnEnable() => Engine.Rendering.QualityChanged += ApplyQuality;

    protected override void OnDisable() => Engine.Rendering.QualityChanged -= ApplyQuality;

    public void UpdateTerrain() => ApplyQuality(Engine.Rendering.QualityLevel);

    /// <summary>The distances of one quality level; a level outside the table leaves the terrain as it is.</summary>
    public void ApplyQuality(int level)
    {
        if (terrain == null || level < 0 || level >= Levels.Length) return;
        var settings = Levels[level];
        terrain.DetailObjectDensity = settings.DetailDensity;
        terrain.DetailObjectDistance = settings.DetailDistance;
        terrain.TreeBillboardDistance = settings.BillboardDistance;
        terrain.TreeDistance = settings.TreeDistance;
    }

    /// <summary>Refreshes every terrain of the scene (the quality buttons call this).</summary>
    public static void UpdateAll(Engine.Engine engine)
    {
        foreach (var inst in engine.Scene.FindObjectsOfType<TerrainInst>()) inst.UpdateTerrain();
    }
}

/// <summary>Swings a decorative object slowly back and forth about its own axes.</summary>
public sealed class CameraSwing : Behaviour
{
    public Vector3 Speed = new(0, 0.01f, 0);

    protected override void Update()
    {
        var swing = Speed * MathF.Sin(Time.Now);
        Transform.LocalRotation *= Rotations.Euler(swing.X, swing.Y, swing.Z);
    }
}

/// <summary>Turns a decorative object steadily, <see cref="Axis"/> in degrees per second.</summary>
public sealed class Rotation : Behaviour
{
    public Vector3 Axis = new(0, 1, 0);

    protected override void Update()
    {
        var turn = Axis * Time.DeltaTime;
        Transform.LocalRotation *= Rotations.Euler(turn.X, turn.Y, turn.Z);
    }
}
