using System.Numerics;

namespace Vornak.Engine;

/// <summary>A rectangle on the ground plane (world x and z).</summary>
public readonly record struct NavArea(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public float Width => MaxX - MinX;
    public float Depth => MaxZ - MinZ;

    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;

    public NavArea Union(NavArea other)
        => new(MathF.Min(MinX, other.MinX), MathF.Min(MinZ, other.MinZ), MathF.Max(MaxX, other.MaxX), MathF.Max(MaxZ, other.MaxZ));

    public NavArea Include(Vector3 point)
        => new(MathF.Min(MinX, point.X), MathF.Min(MinZ, point.Z), MathF.Max(MaxX, point.X), MathF.Max(MaxZ, point.Z));

    public NavArea Grow(float margin) => new(MinX - margin, MinZ - margin, MaxX + margin, MaxZ + margin);

    public static NavArea Around(Vector3 point) => new(point.X, point.Z, point.X, point.Z);
}

/// <summary>
/// What the walkable grid is built from: where the ground is and what stands on it. The grid asks once
/// per cell while a level loads, so an implementation may answer from physics queries or from plain data.
/// </summary>
public interface INavigationGeometry
{
    /// <summary>The ground the geometry knows of, or null when it has no natural edge (an endless plane).</summary>
    NavArea? Extent { get; }

    /// <summary>World height of the walkable ground under a point; false where there is none.</summary>
    bool TryGetGroundHeight(float x, float z, out float height);

    /// <summary>Whether anything solid overlaps the world-axis-aligned box.</summary>
    bool IsBlocked(Vector3 center, Vector3 halfExtents);
}
