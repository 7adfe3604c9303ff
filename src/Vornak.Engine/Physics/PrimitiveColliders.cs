using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Vornak.Engine;

/// <summary>An axis-aligned box in the object's space; <see cref="Size"/> is the full edge length on each axis.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set { if (size == value) return; size = value; Rebuild(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
        => new ColliderBoxShape(this, Vector3.Max(Vector3.Abs(size * scale), new Vector3(1e-4f)).ToJ());
}

/// <summary>A sphere; the largest axis of the object's scale scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { if (radius == value) return; radius = value; Rebuild(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
        => new ColliderSphereShape(this, Math.Max(1e-4f, radius * MaxAbs(scale)));

    internal static float MaxAbs(Vector3 v) => Math.Max(Math.Abs(v.X), Math.Max(Math.Abs(v.Y), Math.Abs(v.Z)));
}

/// <summary>
/// An upright capsule (along the object's y axis). <see cref="Height"/> includes both hemispheres; a height below
/// twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : UprightCollider
{
    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        float r = Math.Max(1e-4f, Radius * Math.Max(Math.Abs(scale.X), Math.Abs(scale.Z)));
        float h = Height * Math.Abs(scale.Y);
        return new ColliderCapsuleShape(this, r, Math.Max(0f, h - 2f * r));
    }
}

/// <summary>An upright cylinder (along the object's y axis), centred on the object's origin plus <see cref="Collider.Center"/>.</summary>
public sealed class CylinderCollider : UprightCollider
{
    internal override RigidBodyShape CreateShape(Vector3 scale)
        => new ColliderCylinderShape(this,
            Math.Max(1e-4f, Height * Math.Abs(scale.Y)),
            Math.Max(1e-4f, Radius * Math.Max(Math.Abs(scale.X), Math.Abs(scale.Z))));
}

/// <summary>A round collider standing along the object's y axis, sized by radius and height.</summary>
public abstract class UprightCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;

    public float Radius
    {
        get => radius;
        set { if (radius == value) return; radius = value; Rebuild(); }
    }

    public float Height
    {
        get => height;
        set { if (height == value) return; height = value; Rebuild(); }
    }
}
