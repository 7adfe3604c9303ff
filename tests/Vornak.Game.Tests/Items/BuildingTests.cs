using System.Numerics;
using Vornak.Game.Combat;
using Vornak.Game.Content;
using Vornak.Game.Items;

namespace Vornak.Game.Tests.Items;

/// <summary>A foundation on the ground takes walls on its edges only, snapped upright along them.</summary>
public sealed class BuildingTests : IDisposable
{
    private readonly Engine.Engine engine = GameTestEngine.Create();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void A_wall_aimed_at_a_foundations_edge_snaps_to_it_and_nowhere_else()
    {
        GameContent.Register(engine);
        engine.Levels.LoadNow(SandboxLevel.LevelName);
        engine.StepFrames(2);
        var ground = new Vector3(40, SandboxLevel.GroundHeight(40, 40), 40);
        var foundation = engine.Scene.Instantiate(engine.Templates.Get(BuildingTemplates.PlacedFoundation)!, ground,
            FPSItemPlacing.FacingAlong(Vector3.UnitY));
        engine.StepFrames(1);

        var wallItem = (FPSItemPlacing)ItemTemplates.Entry(engine, ItemTemplates.Wall).ItemFPS!;
        var hand = engine.Scene.Instantiate(wallItem.GameObject, ground + new Vector3(0, 1.7f, -3.5f), Quaternion.Identity);
        var placing = hand.GetComponent<FPSItemPlacing>()!;
        // Looking at the near edge (world -z side) from outside the floor.
        var edgeTop = ground + new Vector3(0, BuildingTemplates.FoundationThickness + 0.1f, -BuildingTemplates.FoundationSize / 2 + 0.05f);
        hand.Transform.LookAt(edgeTop);
        var hit = placing.GoundPlacing();
        Assert.NotEqual(0f, hit.Distance);
        var edge = hit.Collider!.GameObject;
        Assert.StartsWith("WallEdge", edge.Name);
        Assert.Same(foundation.Transform, edge.Transform.Parent);
        // The snapped wall stands upright (its local z up) on the floor's top.
        Assert.Equal(ground.Y + BuildingTemplates.FoundationThickness, edge.Transform.Position.Y, 3);
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, edge.Transform.Rotation), Vector3.UnitY) > 0.999f);

        // Aimed at bare ground the wall finds nowhere to go.
        hand.Transform.LookAt(ground + new Vector3(6, 0, 0));
        Assert.Equal(0f, placing.GoundPlacing().Distance);
    }
}
