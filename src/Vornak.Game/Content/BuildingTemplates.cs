using System.Numerics;
using Vornak.Game.Combat;
using Vornak.Game.Items;

namespace Vornak.Game.Content;

/// <summary>
/// The building pieces: a foundation laid on the ground, and walls that go only onto a foundation's edges and
/// snap to them. Like the crate, a placed piece faces its forward axis along the surface it was put on, so on
/// level ground its local z points up and its local x and y lie flat.
/// </summary>
public static class BuildingTemplates
{
    public const string PlacedFoundation = "PlacedFoundation";
    public const string FoundationPreview = "FoundationPreview";
    public const string PlacedWall = "PlacedWall";
    public const string WallPreview = "WallPreview";

    /// <summary>What a wall fits onto: the edges of a foundation.</summary>
    public const string WallKey = "wall";

    public const float FoundationSize = 3f;
    public const float FoundationThickness = 0.3f;
    public const float WallHeight = 2.5f;
    public const float WallThickness = 0.15f;

    /// <summary>The edge's snapping box stands a little above the floor, so a look at the edge finds it before the floor.</summary>
    private const float EdgeAreaHeight = 0.3f;

    private static readonly Vector4 Stone = new(0.58f, 0.56f, 0.52f, 1f);
    private static readonly Vector4 PreviewGreen = new(0.45f, 0.95f, 0.5f, 0.45f);

    /// <summary>Gives the catalogue's foundation and wall entries their held placing items; runs after the item templates.</summary>
    public static void Register(Engine.Engine engine)
    {
        var foundation = engine.Templates.Define(PlacedFoundation);
        FoundationLook(foundation, Stone);
        var floor = foundation.AddComponent<BoxCollider>();
        floor.Size = new Vector3(FoundationSize, FoundationSize, FoundationThickness);
        floor.Center = new Vector3(0, 0, FoundationThickness / 2);
        // Crates and other pieces stand on the floor like on the ground.
        foundation.AddComponent<PlacingArea>();
        Placed(foundation);
        for (int side = 0; side < 4; side++) Edge(foundation, side);
        var foundationPreview = engine.Templates.Define(FoundationPreview);
        FoundationLook(foundationPreview, PreviewGreen);
        Held(engine, ItemTemplates.Foundation, foundation, foundationPreview, new List<string> { "" }, Stone, "A foundation goes on the ground");

        var wall = engine.Templates.Define(PlacedWall);
        WallLook(wall, Palette.Wood);
        var body = wall.AddComponent<BoxCollider>();
        body.Size = new Vector3(FoundationSize, WallThickness, WallHeight);
        body.Center = new Vector3(0, 0, WallHeight / 2);
        Placed(wall);
        var wallPreview = engine.Templates.Define(WallPreview);
        WallLook(wallPreview, PreviewGreen);
        Held(engine, ItemTemplates.Wall, wall, wallPreview, new List<string> { WallKey }, Palette.Wood, "A wall goes on the edge of a foundation");
    }

    private static void Placed(GameObject root)
    {
        root.Tag = ZombieTemplates.SceneTag;
        root.AddComponent<NetworkView>();
        root.AddComponent<ObjectPlacing>();
    }

    /// <summary>One snapping place along an edge of the floor: side 0 at +y, then a quarter turn about z each.</summary>
    private static void Edge(GameObject foundation, int side)
    {
        var edge = foundation.CreateChild("WallEdge" + side);
        var turn = Rotations.AngleAxis(side * 90f, Vector3.UnitZ);
        float inset = FoundationSize / 2 - WallThickness / 2;
        edge.Transform.LocalPosition = Vector3.Transform(new Vector3(0, inset, FoundationThickness), turn);
        edge.Transform.LocalRotation = turn;
        var box = edge.AddComponent<BoxCollider>();
        box.Size = new Vector3(FoundationSize, WallThickness * 2, EdgeAreaHeight);
        box.Center = new Vector3(0, 0, EdgeAreaHeight / 2);
        var area = edge.AddComponent<PlacingArea>();
        area.Snap = true;
        area.KeyPair = new List<string> { WallKey };
    }

    private static void FoundationLook(GameObject root, Vector4 color)
    {
        var look = root.CreateChild("Look");
        look.Transform.LocalPosition = new Vector3(0, 0, FoundationThickness / 2);
        MeshRenderer.Add(look, Meshes.Box(new Vector3(FoundationSize, FoundationSize, FoundationThickness)), color);
    }

    private static void WallLook(GameObject root, Vector4 color)
    {
        var look = root.CreateChild("Look");
        look.Transform.LocalPosition = new Vector3(0, 0, WallHeight / 2);
        MeshRenderer.Add(look, Meshes.Box(new Vector3(FoundationSize, WallThickness, WallHeight)), color);
    }

    private static void Held(Engine.Engine engine, string item, GameObject placed, GameObject preview, List<string> keys, Vector4 color, string doesNotFit)
    {
        var root = SurvivalItemTemplates.HeldRoot(engine, item, Meshes.Box(new Vector3(0.2f, 0.04f, 0.2f)), color);
        var placing = root.AddComponent<FPSItemPlacing>();
        placing.Item = placed;
        placing.ItemIndicator = preview;
        placing.KeyPair = keys;
        placing.DoesNotFit = doesNotFit;
        placing.FireRate = 0.5f;
        placing.ItemUsed = ItemTemplates.Entry(engine, item);
        placing.SoundPlaced = SoundSynth.Hit(23);
        ItemTemplates.Entry(engine, item).ItemFPS = placing;
    }
}
