/*
 * Checks navigation over physics colliders, where the ground and the obstacles are derived from
 * the scene's shapes. The first test runs the whole chain: NavAgent plans and publishes a
 * velocity, CapsuleWalker turns it into CharacterController moves, and the capsule has to arrive
 * without the agent moving the transform as well. The other two ask PhysicsNavigationGeometry
 * directly for ground heights and blocked boxes. It is created once the scene is complete, so the
 * colliders are all in place when it is asked.
 */
using System.Numerics;
using Vornak.Engine;

namespace Vornak.Engine.Tests.Navigation;

public class PhysicsNavigationTests
{
    /// <summary>A capsule motor in the manner of the game's: walks the agent's desired velocity and falls under gravity.</summary>
    private sealed class CapsuleWalker : Behaviour
    {
        /// <summary>
        /// Vertical speed in metres per second, negative downwards, carried from frame to frame
        /// while the capsule is in the air.
        /// </summary>
        private float fall;
        protected override void Update()
        {
            var agent = GetComponent<NavAgent>()!;
            var controller = GetComponent<CharacterController>()!;
            // On the ground a steady 1 m/s downwards keeps the capsule pressed to the floor. In
            // the air the speed grows by 20 m/s each second, so -1 becomes about -1.33 after a
            // frame of 1/60 s.
            fall = controller.IsGrounded ? -1f : fall - 20f * Time.DeltaTime;
            controller.Move((agent.DesiredVelocity + new Vector3(0f, fall, 0f)) * Time.DeltaTime);
        }
    }

    /// <summary>Placed after the collider is added, as level code may do.</summary>
    private static void Box(Engine engine, string name, Vector3 center, Vector3 size)
    {
        var go = engine.Scene.CreateObject(name);
        go.AddComponent<BoxCollider>().Size = size;
        go.Transform.Position = center;
    }

    [Fact]
    public void A_capsule_driven_by_the_agent_walks_a_collider_level_around_a_wall_without_the_two_fighting()
    {
        using var engine = TestEngine.Create();
        Box(engine, "floor", new Vector3(0f, -0.5f, 0f), new Vector3(30f, 1f, 30f));
        Box(engine, "wall", new Vector3(0f, 1f, 0f), new Vector3(10f, 2f, 0.5f));
        var character = engine.Scene.CreateObject("zombie");
        character.Transform.Position = new Vector3(0f, 1f, -5f);
        character.AddComponent<CharacterController>();
        var agent = character.AddComponent<NavAgent>();
        // Position is left to the capsule's moves; if the agent wrote it too, the two would work
        // against each other. Rotation stays with the agent.
        agent.UpdatePosition = false;
        agent.StoppingDistance = 0.3f;
        character.AddComponent<CapsuleWalker>();
        // Gives the capsule a few frames to come to rest on the floor before a path is asked for.
        engine.StepFrames(10);

        Assert.True(agent.SetDestination(new Vector3(0f, 0f, 5f)));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        var grid = NavigationSystem.For(engine).Grid;
        Assert.False(grid.IsWalkable(new Vector3(0f, 0f, 0.7f))); // beside the wall, within a body's radius
        grid.CellOf(Vector3.Zero, out int wx, out int wz);
        Assert.Equal(2f, grid.HeightAt(wx, wz), 3); // the wall's top is ground of its own, out of reach
        Assert.True(grid.IsWalkable(new Vector3(0f, 0f, 3f)));
        Assert.False(grid.IsWalkable(new Vector3(0f, 0f, 20f))); // off the floor: no ground

        for (int i = 0; i < 60 * 20 && !agent.HasArrived; i++) engine.Step(TestEngine.Frame);

        Assert.True(agent.HasArrived);
        var p = character.Transform.Position;
        // Height is left out because the character's origin stays about 1 m above the floor while
        // the destination is at 0. The limit is the stopping distance of 0.3 plus 0.05 m.
        Assert.InRange(Vector3.Distance(new Vector3(p.X, 0f, p.Z), new Vector3(0f, 0f, 5f)), 0f, 0.35f);
        Assert.InRange(p.Y, 0.8f, 1.2f); // still standing on the floor
    }

    [Fact]
    public void Static_colliders_block_and_give_ground_while_bodies_capsules_and_what_capsules_carry_do_not()
    {
        using var engine = TestEngine.Create();
        Box(engine, "floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        Box(engine, "platform", new Vector3(5f, 0.15f, 5f), new Vector3(2f, 0.3f, 2f));
        var crate = engine.Scene.CreateObject("crate");
        crate.Transform.Position = new Vector3(-5f, 0.5f, -5f);
        crate.AddComponent<BoxCollider>();
        // The body is what sets the crate apart from the platform: it can be pushed away, so the
        // ground below it must read 0 and not the crate's top.
        crate.AddComponent<Rigidbody>();
        // A character standing there when the grid is made: its hit box walks away with it, so it is no wall.
        var character = engine.Scene.CreateObject("character");
        character.Transform.Position = new Vector3(5f, 0f, -5f);
        character.AddComponent<CharacterController>().Center = new Vector3(0f, 1f, 0f);
        var hitBox = character.CreateChild("hit box");
        hitBox.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        hitBox.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1.1f, 0.34f);
        var geometry = new PhysicsNavigationGeometry(engine.Physics, engine.Scene);

        Assert.True(geometry.TryGetGroundHeight(0f, 0f, out float floor));
        Assert.Equal(0f, floor, 3);
        Assert.True(geometry.TryGetGroundHeight(5f, 5f, out float platform));
        // The platform's top is 0.15 + 0.3 / 2 = 0.3.
        Assert.Equal(0.3f, platform, 3);
        Assert.True(geometry.TryGetGroundHeight(-5f, -5f, out float underCrate));
        Assert.Equal(0f, underCrate, 3);
        Assert.False(geometry.TryGetGroundHeight(30f, 0f, out _));
        // This probe covers heights from 0.4 to 1.8 and contains the crate's centre at 0.5, so it
        // would be blocked if bodies counted.
        Assert.False(geometry.IsBlocked(new Vector3(-5f, 1.1f, -5f), new Vector3(0.65f, 0.7f, 0.65f)));
        Assert.True(geometry.TryGetGroundHeight(5f, -5f, out float underCharacter));
        Assert.Equal(0f, underCharacter, 3);
        // The hit box spans heights from 0.35 to 1.45, in the middle of this probe. It has no body
        // of its own; what exempts it is the CharacterController on its parent.
        Assert.False(geometry.IsBlocked(new Vector3(5f, 1.1f, -5f), new Vector3(0.65f, 0.7f, 0.65f)));
        Assert.Equal(new NavArea(-10f, -10f, 10f, 10f), geometry.Extent!.Value);
    }

    [Fact]
    public void A_terrain_collider_gives_its_heights_as_ground_and_solids_standing_on_it_their_tops()
    {
        using var engine = TestEngine.Create();
        var terrainObject = engine.Scene.CreateObject("terrain");
        var terrain = terrainObject.AddComponent<Terrain>();
        terrain.Size = new Vector3(32f, 8f, 32f);
        // One sample for each metre, with z as the first index and x as the second. Values are
        // fractions of the terrain's 8 m height, so x = 16 gives 16 / 64 * 8 = 2 m, which is where
        // the crate's underside rests.
        var heights = new float[33, 33];
        for (int z = 0; z < 33; z++)
            for (int x = 0; x < 33; x++)
                heights[z, x] = x / 64f; // rises 4 m across
        terrain.SetHeights(heights);
        terrainObject.AddComponent<TerrainCollider>();
        Box(engine, "crate", new Vector3(16f, 3f, 16f), new Vector3(2f, 2f, 2f));
        var geometry = new PhysicsNavigationGeometry(engine.Physics, engine.Scene);

        Assert.True(geometry.TryGetGroundHeight(8.3f, 5f, out float open));
        // x = 8.3 falls between two samples, so the geometry has to interpolate just as the
        // terrain does.
        Assert.Equal(terrain.SampleHeight(new Vector3(8.3f, 0f, 5f)), open, 3);
        Assert.True(geometry.TryGetGroundHeight(16f, 16f, out float crateTop));
        Assert.Equal(4f, crateTop, 3);
        // The sizes given are half extents: from z = 17.5 the probe reaches back to 16.85, into
        // the crate, whose side is at 17. Its underside at 2.3 is clear of the slope, so it is the
        // crate that blocks.
        Assert.True(geometry.IsBlocked(new Vector3(16f, 3f, 17.5f), new Vector3(0.65f, 0.7f, 0.65f)));
        Assert.False(geometry.IsBlocked(new Vector3(8f, 3f, 8f), new Vector3(0.65f, 0.7f, 0.65f)));
    }
}
