/*
 * Tests boxes and spheres against six planes derived once in the constructor. Both tests stop at
 * the first plane with the whole shape behind it, so a shape just outside a corner of the volume
 * can still pass: true means possibly visible.
 */
using System.Numerics;

namespace Vornak.Engine.Rendering;

/// <summary>The six planes of a view volume, normals pointing inward, taken from a view-projection matrix.</summary>
public readonly struct Frustum
{
    private readonly Plane[] planes;

    public Frustum(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        // Each plane is the fourth matrix column plus or minus another, from -w <= x <= w and the
        // like; the fifth uses the third column alone because depth starts at 0.
        planes = new[]
        {
            Plane.Normalize(new Plane(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41)),
            Plane.Normalize(new Plane(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41)),
            Plane.Normalize(new Plane(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42)),
            Plane.Normalize(new Plane(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42)),
            Plane.Normalize(new Plane(m.M13, m.M23, m.M33, m.M43)),
            Plane.Normalize(new Plane(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43)),
        };
    }

    /// <summary>False only when the box lies wholly outside one plane.</summary>
    public bool Intersects(in Bounds box)
    {
        foreach (var p in planes)
        {
            // The box corner farthest along the normal: if even this one is behind the plane, the
            // whole box is.
            var positive = new Vector3(
                p.Normal.X >= 0 ? box.Max.X : box.Min.X,
                p.Normal.Y >= 0 ? box.Max.Y : box.Min.Y,
                p.Normal.Z >= 0 ? box.Max.Z : box.Min.Z);
            if (Vector3.Dot(p.Normal, positive) + p.D < 0f) return false;
        }
        return true;
    }

    public bool Intersects(Vector3 center, float radius)
    {
        // The planes are normalized, so this is a true distance and compares directly with the
        // radius.
        foreach (var p in planes)
            if (Vector3.Dot(p.Normal, center) + p.D < -radius) return false;
        return true;
    }
}
