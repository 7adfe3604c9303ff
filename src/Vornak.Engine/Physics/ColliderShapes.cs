using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vornak.Engine;

/// <summary>
/// A Jitter shape that knows the collider it was made for, so query filters and hit reports find the
/// component without a lookup table.
/// </summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>
/// A shape whose box can be widened for the moment it is put into the broad-phase tree, so that the small moves
/// after it (a capsule walking, a hit box carried along) stay inside that place and need no new one.
/// </summary>
internal interface ISlackBounds
{
    float Slack { get; set; }
}

internal static class SlackBounds
{
    public static void Widen(ref JBoundingBox box, float slack)
    {
        if (slack <= 0f) return;
        var margin = new JVector(slack);
        box = new JBoundingBox(box.Min - margin, box.Max + margin);
    }
}

internal sealed class ColliderBoxShape(Collider owner, JVector size) : BoxShape(size), IColliderShape, ISlackBounds
{
    public Collider Owner => owner;

    public float Slack { get; set; }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        SlackBounds.Widen(ref box, Slack);
    }
}

internal sealed class ColliderSphereShape(Collider owner, float radius) : SphereShape(radius), IColliderShape, ISlackBounds
{
    public Collider Owner => owner;

    public float Slack { get; set; }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        SlackBounds.Widen(ref box, Slack);
    }
}

internal sealed class ColliderCapsuleShape(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape, ISlackBounds
{
    public Collider Owner => owner;

    public float Slack { get; set; }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        SlackBounds.Widen(ref box, Slack);
    }
}

internal sealed class ColliderCylinderShape(Collider owner, float height, float radius) : CylinderShape(height, radius), IColliderShape, ISlackBounds
{
    public Collider Owner => owner;

    public float Slack { get; set; }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        SlackBounds.Widen(ref box, Slack);
    }
}

internal sealed class ColliderTriangleShape(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner => owner;

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        ref readonly var triangle = ref Mesh.Indices[Index];
        var vertices = Mesh.Vertices;
        return TriangleRay.Cast(vertices[triangle.IndexA], vertices[triangle.IndexB], vertices[triangle.IndexC], origin, direction, out normal, out lambda);
    }
}

/// <summary>
/// A ray against one triangle: front faces only (the side of cross(b − a, c − a)), like Jitter's own test, but with
/// edges included: a ray straight down onto a shared grid vertex (a spawner standing on whole coordinates) must
/// find one of the triangles around it.
/// </summary>
internal static class TriangleRay
{
    public static bool Cast(in JVector a, in JVector b, in JVector c, in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        var n = JVector.Cross(b - a, c - a);
        float denominator = JVector.Dot(direction, n);
        if (denominator >= 0f) return false;
        float t = JVector.Dot(a - origin, n) / denominator;
        if (t < 0f || !float.IsFinite(t)) return false;
        var p = origin + direction * t;
        float tolerance = -1e-6f * n.LengthSquared();
        if (JVector.Dot(JVector.Cross(b - a, p - a), n) < tolerance) return false;
        if (JVector.Dot(JVector.Cross(c - b, p - b), n) < tolerance) return false;
        if (JVector.Dot(JVector.Cross(a - c, p - c), n) < tolerance) return false;
        normal = JVector.Normalize(n);
        lambda = t;
        return true;
    }
}

/// <summary>A collider's shape placed off the body's origin (a child collider, a centre offset, a moved centre of mass).</summary>
internal sealed class ColliderOffsetShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape, ISlackBounds
{
    public Collider Owner => owner;

    public float Slack { get; set; }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        SlackBounds.Widen(ref box, Slack);
    }
}
