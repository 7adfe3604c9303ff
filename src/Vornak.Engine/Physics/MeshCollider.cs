using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vornak.Engine;

/// <summary>
/// Static triangle geometry in the object's space (scaled by the object's scale). Rays hit a triangle only from
/// the side it faces, the side of cross(b − a, c − a); bodies and capsules collide with both sides. A mesh never
/// becomes part of a rigid body (triangles have no mass); on an object with a body it stays a moving obstacle.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private int[] indices = Array.Empty<int>();

    public Vector3[] Vertices
    {
        get => vertices;
        set { vertices = value ?? Array.Empty<Vector3>(); Rebuild(); }
    }

    /// <summary>Three indices into <see cref="Vertices"/> per triangle.</summary>
    public int[] Indices
    {
        get => indices;
        set { indices = value ?? Array.Empty<int>(); Rebuild(); }
    }

    public void SetMesh(Vector3[] meshVertices, int[] triangleIndices)
    {
        vertices = meshVertices ?? Array.Empty<Vector3>();
        indices = triangleIndices ?? Array.Empty<int>();
        Rebuild();
    }

    internal override bool HasManyShapes => true;
    internal override bool CanAttachToBody => false;

    internal override RigidBodyShape? CreateShape(Vector3 scale) => null;

    internal override void BuildOwnBodies(PhysicsWorld world)
    {
        int triangles = indices.Length / 3;
        if (triangles == 0 || vertices.Length < 3) return;
        var scale = Transform.LossyScale;
        var scaled = new JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++) scaled[i] = (vertices[i] * scale).ToJ();
        TriangleMesh mesh;
        try
        {
            mesh = new TriangleMesh(scaled, indices.AsSpan(0, triangles * 3), ignoreDegenerated: true);
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            Engine.Log.Write($"Mesh collider on {GameObject.Name} has an unusable mesh: {e.Message}");
            return;
        }
        var shapes = new RigidBodyShape[mesh.Indices.Length];
        for (int i = 0; i < shapes.Length; i++) shapes[i] = new ColliderTriangleShape(this, mesh, i);
        world.AddOwnBody(this, shapes, Vector3.Zero, Quaternion.Identity);
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        vertices = (Vector3[])vertices.Clone();
        indices = (int[])indices.Clone();
    }
}
