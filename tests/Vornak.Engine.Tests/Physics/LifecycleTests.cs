/*
 * Checks that the physics world follows the objects and components it belongs to: instantiating a
 * template, rejecting a mesh, destroying a body, running two engines and shutting one down. Each
 * test changes the scene and then asks the world itself, through raycasts and counts, whether
 * anything is missing or left over.
 */
using System.Numerics;

namespace Vornak.Engine.Tests.Physics;

public sealed class PhysicsLifecycleTests
{
    [Fact]
    public void Copies_of_a_template_get_their_own_bodies_and_the_template_none()
    {
        using var engine = TestEngine.Create();
        PhysicsScene.Floor(engine);
        var template = engine.Templates.Define("crate");
        template.AddComponent<Rigidbody>().Mass = 5f;
        template.AddComponent<BoxCollider>().Size = Vector3.One;
        // The ray may well hit the floor; it only must not hit a collider that belongs to the
        // template.
        Assert.False(engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var before) && before.Collider.GameObject.IsTemplate);

        var a = engine.Scene.Instantiate(template, new Vector3(0, 3, 0));
        var b = engine.Scene.Instantiate(template, new Vector3(5, 3, 0));
        PhysicsScene.Run(engine, 2f);

        // Each copy falls and rests at half its size of 1, so both the body and the box dimensions
        // were carried over from the template.
        Assert.Equal(0.5f, a.Transform.Position.Y, 1);
        Assert.Equal(0.5f, b.Transform.Position.Y, 1);
        Assert.NotSame(a.GetComponent<Rigidbody>()!.Body, b.GetComponent<Rigidbody>()!.Body);
        Assert.Equal(5f, b.GetComponent<Rigidbody>()!.Mass);
        // The floor and the two copies; the template's own collider is not counted.
        Assert.Equal(3, engine.Physics.ColliderCount);
    }

    [Fact]
    public void An_unusable_mesh_is_logged_and_leaves_nothing_behind()
    {
        using var engine = TestEngine.Create();
        var go = engine.Scene.CreateObject("broken");
        var mesh = go.AddComponent<MeshCollider>();

        // Index 7 points past the three vertices. The ray below would cross this triangle at (0.2,
        // 0.2) if any of it had been kept.
        mesh.SetMesh(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, new[] { 0, 1, 7 });

        Assert.Contains(engine.Log.Lines, l => l.Contains("broken") && l.Contains("unusable mesh"));
        Assert.False(engine.Physics.Raycast(new Vector3(0.2f, 5, 0.2f), -Vector3.UnitY, out _));
    }

    [Fact]
    public void Removing_a_body_leaves_its_colliders_as_static_obstacles()
    {
        using var engine = TestEngine.Create();
        PhysicsScene.Floor(engine);
        var body = PhysicsScene.Body(engine, new Vector3(0, 3, 0), Vector3.One);
        var collider = body.GetComponent<BoxCollider>()!;

        // Destroys the Rigidbody component only; its object and collider live on.
        engine.Scene.Destroy(body);
        engine.Step(PhysicsScene.Step);
        float y = collider.Transform.Position.Y;
        PhysicsScene.Run(engine, 1f);

        Assert.Null(collider.AttachedRigidbody);
        // Compared exactly, since any remaining gravity would shift the height within the second.
        Assert.Equal(y, collider.Transform.Position.Y);
        Assert.True(engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(collider, hit.Collider);
    }

    [Fact]
    public void Engines_side_by_side_keep_separate_worlds()
    {
        using var first = TestEngine.Create("first");
        using var second = TestEngine.Create("second");
        PhysicsScene.Floor(first);
        var body = PhysicsScene.Body(second, new Vector3(0, 3, 0), Vector3.One);

        PhysicsScene.Run(second, 1f);
        PhysicsScene.Run(first, 1f);

        // Only the first engine has a floor. In its own world the body falls about 4.9 m from y =
        // 3; a shared floor would have stopped it at 0.5.
        Assert.True(body.Transform.Position.Y < 0f);
        Assert.False(second.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, 9f));
        Assert.True(first.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _));
    }

    [Fact]
    public void Shutting_the_engine_down_empties_the_world()
    {
        var engine = TestEngine.Create();
        PhysicsScene.Floor(engine);
        PhysicsScene.Body(engine, new Vector3(0, 3, 0), Vector3.One);
        // Taken before Dispose so that the world can still be questioned afterwards, when it must
        // answer with zero counts and a missed ray rather than an exception.
        var physics = engine.Physics;
        PhysicsScene.Run(engine, 0.2f);

        engine.Dispose();

        Assert.Equal(0, physics.ColliderCount);
        Assert.Equal(0, physics.BodyCount);
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitY, out _));
    }
}
