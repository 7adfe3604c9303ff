using System.Numerics;

namespace Vornak.Engine.Tests.Physics;

/// <summary>Small builders for physics test scenes; every step is one 0.02 s physics step.</summary>
internal static class PhysicsScene
{
    public const float Step = 0.02f;

    public static void Run(Engine engine, float seconds) => engine.StepFrames((int)MathF.Round(seconds / Step), Step);

    public static BoxCollider Box(Engine engine, Vector3 center, Vector3 size, string name = "box", Quaternion? rotation = null)
    {
        var go = engine.Scene.CreateObject(name);
        go.Transform.Position = center;
        if (rotation != null) go.Transform.Rotation = rotation.Value;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A wide floor whose top is at <paramref name="top"/>.</summary>
    public static BoxCollider Floor(Engine engine, float top = 0f)
        => Box(engine, new Vector3(0, top - 0.5f, 0), new Vector3(400, 1, 400), "floor");

    /// <summary>A walking surface rising along +z from (z0, y0) at <paramref name="degrees"/> for <paramref name="length"/> along z.</summary>
    public static MeshCollider Ramp(Engine engine, float z0, float degrees, float length, float y0 = 0f, float halfWidth = 10f)
    {
        float rise = length * MathF.Tan(degrees * MathF.PI / 180f);
        var go = engine.Scene.CreateObject("ramp");
        var mesh = go.AddComponent<MeshCollider>();
        var v = new[]
        {
            new Vector3(-halfWidth, y0, z0), new Vector3(halfWidth, y0, z0),
            new Vector3(-halfWidth, y0 + rise, z0 + length), new Vector3(halfWidth, y0 + rise, z0 + length),
        };
        // Faces up: cross(b - a, c - a) points to +y.
        mesh.SetMesh(v, new[] { 0, 2, 1, 1, 2, 3 });
        return mesh;
    }

    public static TestMotor Character(Engine engine, Vector3 feet, string name = "character")
    {
        var go = engine.Scene.CreateObject(name);
        go.Transform.Position = feet;
        var controller = go.AddComponent<CharacterController>();
        controller.Height = 2f;
        controller.Radius = 0.5f;
        controller.Center = new Vector3(0, 1, 0);
        controller.StepOffset = 0.4f;
        controller.SlopeLimit = 45f;
        return go.AddComponent<TestMotor>();
    }

    public static Rigidbody Body(Engine engine, Vector3 position, Vector3 size, float mass = 1f, string name = "body")
    {
        var go = engine.Scene.CreateObject(name);
        go.Transform.Position = position;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        go.AddComponent<BoxCollider>().Size = size;
        return rb;
    }
}

/// <summary>Moves its object at a constant velocity every physics step (a lift or a moving floor).</summary>
public sealed class Mover : Component
{
    public Vector3 Velocity;

    protected override void FixedUpdate() => Transform.Position += Velocity * Time.DeltaTime;
}
