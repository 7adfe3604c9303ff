/*
 * Builds ready-made meshes for simple solids and a flat grid. Each public method fills a fresh
 * MeshBuilder with vertices and triangles, then turns it into a named mesh, so nothing is shared
 * between calls. The round shapes are assembled from private helpers that append a sphere band, a
 * tube wall or a flat cap to the builder they are given. Those helpers read the vertex count
 * before adding their own, which lets several pieces sit in one builder in any order.
 */
using System.Numerics;

namespace Vornak.Engine.Rendering;

/// <summary>Basic shapes, centred on the origin unless said otherwise, with y up.</summary>
public static class Meshes
{
    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        // Each face is given by its centre, two half-edge vectors and its outward normal. For size
        // (2, 4, 6), h is (1, 2, 3), so this face sits at x = 1 and reaches 2 up and down and 3
        // along z.
        b.Quad(new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0), Vector3.UnitX);
        b.Quad(new Vector3(-h.X, 0, 0), new Vector3(0, 0, -h.Z), new Vector3(0, h.Y, 0), -Vector3.UnitX);
        b.Quad(new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), Vector3.UnitY);
        b.Quad(new Vector3(0, -h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z), -Vector3.UnitY);
        b.Quad(new Vector3(0, 0, h.Z), new Vector3(-h.X, 0, 0), new Vector3(0, h.Y, 0), Vector3.UnitZ);
        b.Quad(new Vector3(0, 0, -h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), -Vector3.UnitZ);
        return b.ToMesh("Box");
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        var b = new MeshBuilder();
        // Going from ring 0 to the last ring covers both poles, so the band closes into a whole
        // sphere.
        AddSphereBand(b, Vector3.Zero, radius, segments, rings, 0, rings);
        return b.ToMesh("Sphere");
    }

    /// <summary>A cylinder standing on its axis, from y = -height/2 to y = +height/2, with caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        var b = new MeshBuilder();
        AddTube(b, radius, radius, -height * 0.5f, height * 0.5f, segments);
        AddCap(b, radius, height * 0.5f, segments, up: true);
        AddCap(b, radius, -height * 0.5f, segments, up: false);
        return b.ToMesh("Cylinder");
    }

    /// <summary>A cone with its base on y = 0 and its tip at y = height.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        var b = new MeshBuilder();
        // Tilting the outward direction up by radius / height makes the normal perpendicular to
        // the side: with radius 0.5 and height 1 the side runs (-0.5, 1), and (1, 0.5) dotted with
        // it is 0. The height must not be zero.
        float slope = radius / height;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments, am = (a0 + a1) * 0.5f;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var dm = new Vector3(MathF.Cos(am), 0, MathF.Sin(am));
            Vector3 N(Vector3 d) => Vector3.Normalize(d + new Vector3(0, slope, 0));
            int p0 = b.Vertex(d0 * radius, N(d0), new Vector2(i / (float)segments, 0));
            int p1 = b.Vertex(d1 * radius, N(d1), new Vector2((i + 1) / (float)segments, 0));
            // The tip gets a new vertex per segment because no single normal suits all sides
            // there; this one takes the direction midway between the two base corners.
            int tip = b.Vertex(new Vector3(0, height, 0), N(dm), new Vector2((i + 0.5f) / segments, 1));
            b.Triangle(p0, p1, tip, dm);
        }
        AddCap(b, radius, 0f, segments, up: false);
        return b.ToMesh("Cone");
    }

    /// <summary>A capsule along y with total height <paramref name="height"/> (at least the diameter).</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int rings = 8)
    {
        var b = new MeshBuilder();
        // Half the length of the straight part. Height 2 and radius 0.5 give 0.5, and a height
        // below the diameter gives 0, which leaves just a sphere.
        float half = Math.Max(0f, height * 0.5f - radius);
        // Rings are counted per hemisphere, so the full sphere has twice as many and ring number
        // rings is the equator, where this half meets the tube.
        AddSphereBand(b, new Vector3(0, half, 0), radius, segments, rings * 2, 0, rings);
        AddTube(b, radius, radius, -half, half, segments);
        AddSphereBand(b, new Vector3(0, -half, 0), radius, segments, rings * 2, rings, rings * 2);
        return b.ToMesh("Capsule");
    }

    /// <summary>A flat square grid on the xz plane facing up.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int divisions = 1)
    {
        // At least one division keeps the divisions below from being by zero.
        divisions = Math.Max(1, divisions);
        var b = new MeshBuilder();
        int n = divisions + 1;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float u = x / (float)divisions, v = z / (float)divisions;
                b.Vertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        for (int z = 0; z < divisions; z++)
            for (int x = 0; x < divisions; x++)
            {
                // Vertices were added row by row along x, so one step in z is n indices. With 2
                // divisions n is 3, and the last cell starts at 4 and uses 4, 5, 8 and 7.
                int i = z * n + x;
                b.Triangle(i, i + 1, i + n + 1, Vector3.UnitY);
                b.Triangle(i, i + n + 1, i + n, Vector3.UnitY);
            }
        return b.ToMesh("Plane");
    }

    /// <summary>
    /// The rings argument counts the whole sphere from top pole to bottom pole, while fromRing and
    /// toRing, both included, pick the part to build.
    /// </summary>
    private static void AddSphereBand(MeshBuilder b, Vector3 center, float radius, int segments, int rings, int fromRing, int toRing)
    {
        int first = b.VertexCount;
        for (int r = fromRing; r <= toRing; r++)
        {
            float phi = MathF.PI * r / rings;
            // The last column repeats the first position with u = 1, so the texture does not run
            // backwards across the seam.
            for (int s = 0; s <= segments; s++)
            {
                float theta = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(center + n * radius, n, new Vector2(s / (float)segments, 1f - r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < toRing - fromRing; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = first + r * row + s, c = a + row;
                // The normals of two opposite corners add up to a direction pointing out of the
                // quad, which tells Triangle its front side.
                var facing = b.NormalOf(a) + b.NormalOf(c + 1);
                b.Triangle(a, a + 1, c + 1, facing);
                b.Triangle(a, c + 1, c, facing);
            }
    }

    private static void AddTube(MeshBuilder b, float r0, float r1, float y0, float y1, int segments)
    {
        // A capsule with no straight part asks for a tube of zero height, which adds nothing.
        if (y1 <= y0) return;
        int first = b.VertexCount;
        for (int s = 0; s <= segments; s++)
        {
            float theta = MathF.Tau * s / segments;
            // The normal is purely horizontal, which fits a straight wall; both callers pass equal
            // radii.
            var d = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            b.Vertex(d * r0 + new Vector3(0, y0, 0), d, new Vector2(s / (float)segments, 0));
            b.Vertex(d * r1 + new Vector3(0, y1, 0), d, new Vector2(s / (float)segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            // Vertices alternate bottom and top, so a and a + 1 form one edge of the wall and a +
            // 2 and a + 3 the next.
            int a = first + s * 2;
            var facing = b.NormalOf(a) + b.NormalOf(a + 2);
            b.Triangle(a, a + 2, a + 3, facing);
            b.Triangle(a, a + 3, a + 1, facing);
        }
    }

    private static void AddCap(MeshBuilder b, float radius, float y, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        // The cap has its own vertices even where they coincide with a wall's rim, since its
        // normals point along y and keep the edge sharp.
        int center = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.VertexCount;
        for (int s = 0; s <= segments; s++)
        {
            float theta = MathF.Tau * s / segments;
            b.Vertex(new Vector3(MathF.Cos(theta) * radius, y, MathF.Sin(theta) * radius), n,
                new Vector2(0.5f + MathF.Cos(theta) * 0.5f, 0.5f + MathF.Sin(theta) * 0.5f));
        }
        // The index order is the same for both caps, so n alone tells an upward cap from a
        // downward one.
        for (int s = 0; s < segments; s++) b.Triangle(center, first + s, first + s + 1, n);
    }
}
