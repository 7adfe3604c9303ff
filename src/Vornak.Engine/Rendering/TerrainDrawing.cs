using System.Numerics;

namespace Vornak.Engine.Rendering;

/// <summary>
/// Turns a terrain into draw items: the ground as chunk meshes rebuilt when the heights change, and the trees
/// read from the live tree list every frame, so a removed tree is gone from the very next frame.
/// </summary>
internal sealed class TerrainDrawing
{
    /// <summary>Quads per chunk side: 65 x 65 vertices stay far below the 16-bit index limit.</summary>
    internal const int ChunkQuads = 64;

    private readonly Dictionary<Terrain, GroundCache> grounds = new();
    private readonly Dictionary<TreePrototype, TreeLook> looks = new();
    private readonly Dictionary<(Terrain Terrain, int X, int Z), DetailCell> details = new();

    /// <summary>Side of the square patches that small plants are scattered and drawn by, in metres.</summary>
    internal const float DetailCellSize = 16f;

    /// <summary>Grass tufts per square metre at detail density 1.</summary>
    internal const float TuftsPerSquareMetre = 0.4f;

    private sealed record DetailCell(int HeightsVersion, float Density, Mesh? Mesh);

    private sealed record GroundCache(int HeightsVersion, Vector3 Size, List<(Mesh Mesh, Bounds Bounds)> Chunks);

    private sealed record TreeLook(TreeShape Shape, Mesh Trunk, Mesh Crown, Mesh Far);

    private readonly record struct TreeShape(float TrunkRadius, float TrunkHeight, float CrownRadius, float CrownHeight, Mesh? TrunkMesh, Mesh? CrownMesh);

    public void Forget(Terrain terrain)
    {
        grounds.Remove(terrain);
        foreach (var key in details.Keys.Where(k => k.Terrain == terrain).ToArray()) details.Remove(key);
    }

    public void Collect(Terrain terrain, RenderFrame frame, in Frustum frustum, Vector3 eye)
    {
        var origin = terrain.Transform.Position;
        var toWorld = Matrix4x4.CreateTranslation(origin);
        foreach (var (mesh, bounds) in Ground(terrain).Chunks)
        {
            frame.Considered++;
            var world = new Bounds(bounds.Min + origin, bounds.Max + origin);
            if (!frustum.Intersects(world)) { frame.Culled++; continue; }
            frame.Items.Add(new DrawItem(mesh, toWorld, Colors.White, null, false));
        }
        if (!terrain.DrawTreesAndFoliage) return;
        CollectTrees(terrain, frame, frustum, eye);
        CollectDetails(terrain, frame, frustum, eye);
    }

    /// <summary>Grass in the patches around the camera, out to the detail distance; none at density or distance 0.</summary>
    private void CollectDetails(Terrain terrain, RenderFrame frame, in Frustum frustum, Vector3 eye)
    {
        float reach = terrain.DetailObjectDistance, density = terrain.DetailObjectDensity;
        if (reach <= 0f || density <= 0f) return;
        var origin = terrain.Transform.Position;
        var size = terrain.Size;
        int cellsX = (int)MathF.Ceiling(size.X / DetailCellSize), cellsZ = (int)MathF.Ceiling(size.Z / DetailCellSize);
        int x0 = Math.Max(0, (int)((eye.X - origin.X - reach) / DetailCellSize)), x1 = Math.Min(cellsX - 1, (int)((eye.X - origin.X + reach) / DetailCellSize));
        int z0 = Math.Max(0, (int)((eye.Z - origin.Z - reach) / DetailCellSize)), z1 = Math.Min(cellsZ - 1, (int)((eye.Z - origin.Z + reach) / DetailCellSize));
        var toWorld = Matrix4x4.CreateTranslation(origin);
        for (int cz = z0; cz <= z1; cz++)
            for (int cx = x0; cx <= x1; cx++)
            {
                var center = origin + new Vector3((cx + 0.5f) * DetailCellSize, 0, (cz + 0.5f) * DetailCellSize);
                center.Y = terrain.SampleHeight(center);
                float dx = center.X - eye.X, dz = center.Z - eye.Z;
                if (dx * dx + dz * dz > (reach + DetailCellSize) * (reach + DetailCellSize)) continue;
                var mesh = DetailMesh(terrain, cx, cz, density);
                if (mesh == null) continue;
                frame.Considered++;
                var bounds = new Bounds(mesh.Bounds.Min + origin, mesh.Bounds.Max + origin);
                if (!frustum.Intersects(bounds)) { frame.Culled++; continue; }
                frame.Items.Add(new DrawItem(mesh, toWorld, Colors.White, null, false));
            }
    }

    private Mesh? DetailMesh(Terrain terrain, int cx, int cz, float density)
    {
        var key = (terrain, cx, cz);
        if (details.TryGetValue(key, out var cell) && cell.HeightsVersion == terrain.HeightsVersion && cell.Density == density) return cell.Mesh;
        cell = new DetailCell(terrain.HeightsVersion, density, BuildDetails(terrain, cx, cz, density));
        details[key] = cell;
        return cell.Mesh;
    }

    /// <summary>Tufts of three blades at places fixed by the cell, so grass never jumps as the camera moves.</summary>
    private static Mesh? BuildDetails(Terrain terrain, int cx, int cz, float density)
    {
        var size = terrain.Size;
        var rng = new Random(HashCode.Combine(cx, cz, 7919));
        int count = (int)(DetailCellSize * DetailCellSize * TuftsPerSquareMetre * density);
        var b = new MeshBuilder();
        for (int i = 0; i < count; i++)
        {
            float x = (cx + (float)rng.NextDouble()) * DetailCellSize, z = (cz + (float)rng.NextDouble()) * DetailCellSize;
            if (x >= size.X || z >= size.Z) continue;
            float y = terrain.SampleHeightLocal(x, z);
            float slope = terrain.SampleHeightLocal(x + 0.5f, z) - y;
            float slope2 = terrain.SampleHeightLocal(x, z + 0.5f) - y;
            if (slope * slope + slope2 * slope2 > 0.09f) continue; // no grass on rock
            var root = terrain.GrassColor * (0.75f + (float)rng.NextDouble() * 0.2f);
            var tip = Vector4.Lerp(terrain.GrassColor, new Vector4(0.78f, 0.80f, 0.42f, 1f), 0.35f + (float)rng.NextDouble() * 0.3f);
            root.W = tip.W = 1f;
            float height = 0.25f + (float)rng.NextDouble() * 0.35f;
            for (int blade = 0; blade < 3; blade++)
            {
                float angle = (float)rng.NextDouble() * MathF.Tau;
                var side = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 0.05f;
                var lean = new Vector3(MathF.Sin(angle * 1.7f), 0, MathF.Cos(angle * 1.3f)) * height * 0.35f;
                var foot = new Vector3(x, y, z) + side * 1.5f * (blade - 1);
                var facing = Vector3.Cross(side, Vector3.UnitY);
                var up = Vector3.UnitY;
                // Both sides, so the blade shows from every direction with culling on.
                for (int face = 0; face < 2; face++)
                {
                    var n = face == 0 ? facing : -facing;
                    int a = b.Vertex(foot - side, up, default, root);
                    int c = b.Vertex(foot + side, up, default, root);
                    int t = b.Vertex(foot + new Vector3(0, height, 0) + lean, up, default, tip);
                    b.Triangle(a, c, t, n);
                }
            }
        }
        return b.VertexCount == 0 ? null : b.ToMesh($"Grass {cx},{cz}");
    }

    private void CollectTrees(Terrain terrain, RenderFrame frame, in Frustum frustum, Vector3 eye)
    {
        var prototypes = terrain.TreePrototypes;
        float maxDistance = terrain.TreeDistance, nearDistance = terrain.TreeBillboardDistance;
        float maxSq = maxDistance * maxDistance, nearSq = nearDistance * nearDistance;
        int count = terrain.TreeCount;
        for (int i = 0; i < count; i++)
        {
            var tree = terrain.GetTree(i);
            if ((uint)tree.PrototypeIndex >= (uint)prototypes.Count) continue;
            frame.Considered++;
            var foot = terrain.TreeWorldPosition(tree);
            float distSq = Vector3.DistanceSquared(foot, eye);
            if (distSq > maxSq) { frame.Culled++; continue; }
            var prototype = prototypes[tree.PrototypeIndex];
            var look = Look(prototype);
            float height = (prototype.TrunkHeight + prototype.CrownHeight) * tree.HeightScale;
            float radius = MathF.Max(prototype.CrownRadius * tree.WidthScale, height * 0.5f);
            if (!frustum.Intersects(foot + new Vector3(0, height * 0.5f, 0), radius)) { frame.Culled++; continue; }

            var pose = Matrix4x4.CreateScale(tree.WidthScale, tree.HeightScale, tree.WidthScale)
                * Matrix4x4.CreateRotationY(i * 2.399f) * Matrix4x4.CreateTranslation(foot);
            var tint = tree.Color;
            if (distSq <= nearSq)
            {
                frame.Items.Add(new DrawItem(look.Trunk, pose, prototype.TrunkColor * tint, null, false));
                frame.Items.Add(new DrawItem(look.Crown, pose, prototype.CrownColor * tint, null, false));
            }
            else
            {
                frame.Items.Add(new DrawItem(look.Far, pose, tint, null, false));
            }
        }
    }

    private GroundCache Ground(Terrain terrain)
    {
        if (grounds.TryGetValue(terrain, out var cached) && cached.HeightsVersion == terrain.HeightsVersion && cached.Size == terrain.Size)
            return cached;
        var built = new GroundCache(terrain.HeightsVersion, terrain.Size, BuildGround(terrain));
        grounds[terrain] = built;
        return built;
    }

    /// <summary>The ground in chunks, in the terrain's local frame, coloured by slope and height.</summary>
    internal static List<(Mesh Mesh, Bounds Bounds)> BuildGround(Terrain terrain)
    {
        int n = terrain.Resolution;
        var size = terrain.Size;
        float cellX = size.X / (n - 1), cellZ = size.Z / (n - 1);
        Vector3 Point(int x, int z) => new(x * cellX, terrain.HeightSample(x, z) * size.Y, z * cellZ);
        Vector3 Normal(int x, int z)
        {
            float hl = Point(Math.Max(x - 1, 0), z).Y, hr = Point(Math.Min(x + 1, n - 1), z).Y;
            float hd = Point(x, Math.Max(z - 1, 0)).Y, hu = Point(x, Math.Min(z + 1, n - 1)).Y;
            return Vector3.Normalize(new Vector3((hl - hr) / (2 * cellX), 1f, (hd - hu) / (2 * cellZ)));
        }

        var chunks = new List<(Mesh, Bounds)>();
        for (int cz = 0; cz < n - 1; cz += ChunkQuads)
            for (int cx = 0; cx < n - 1; cx += ChunkQuads)
            {
                int wx = Math.Min(ChunkQuads, n - 1 - cx), wz = Math.Min(ChunkQuads, n - 1 - cz);
                var b = new MeshBuilder();
                for (int z = 0; z <= wz; z++)
                    for (int x = 0; x <= wx; x++)
                    {
                        int gx = cx + x, gz = cz + z;
                        var p = Point(gx, gz);
                        var normal = Normal(gx, gz);
                        b.Vertex(p, normal, new Vector2(gx / (float)(n - 1), gz / (float)(n - 1)), GroundColor(terrain, p.Y / MathF.Max(size.Y, 1e-3f), normal.Y, gx, gz));
                    }
                int row = wx + 1;
                for (int z = 0; z < wz; z++)
                    for (int x = 0; x < wx; x++)
                    {
                        int i = z * row + x;
                        b.Triangle(i, i + row, i + row + 1, Vector3.UnitY);
                        b.Triangle(i, i + row + 1, i + 1, Vector3.UnitY);
                    }
                var mesh = b.ToMesh($"Terrain chunk {cx / ChunkQuads},{cz / ChunkQuads}");
                chunks.Add((mesh, mesh.Bounds));
            }
        return chunks;
    }

    private static Vector4 GroundColor(Terrain terrain, float height01, float upness, int x, int z)
    {
        float rock = Math.Clamp((0.86f - upness) / 0.14f, 0f, 1f);
        float low = Math.Clamp((0.18f - height01) / 0.18f, 0f, 1f) * 0.6f;
        var c = Vector4.Lerp(terrain.GrassColor, terrain.LowlandColor, low);
        c = Vector4.Lerp(c, terrain.RockColor, rock);
        // A little per-vertex variation breaks up the flat colour the way grass patches do.
        uint hash = (uint)(x * 73856093) ^ (uint)(z * 19349663);
        float jitter = 0.92f + (hash % 1000) / 1000f * 0.14f;
        return new Vector4(c.X * jitter, c.Y * jitter, c.Z * jitter, 1f);
    }

    private TreeLook Look(TreePrototype p)
    {
        var shape = new TreeShape(p.TrunkRadius, p.TrunkHeight, p.CrownRadius, p.CrownHeight, p.TrunkMesh, p.CrownMesh);
        if (looks.TryGetValue(p, out var look) && look.Shape == shape) return look;
        var trunk = p.TrunkMesh ?? Trunk(p, 10);
        var crown = p.CrownMesh ?? Crown(p, 12);
        var far = MeshCombiner.Combine(new[]
        {
            new MeshPart(p.TrunkMesh ?? Trunk(p, 5), Matrix4x4.Identity, p.TrunkColor),
            new MeshPart(p.CrownMesh ?? Crown(p, 6), Matrix4x4.Identity, p.CrownColor),
        }, name: "Tree far look")[0];
        look = new TreeLook(shape, trunk, crown, far);
        looks[p] = look;
        return look;
    }

    private static Mesh Trunk(TreePrototype p, int segments)
    {
        var m = Meshes.Cylinder(p.TrunkRadius, p.TrunkHeight, segments);
        return MeshCombiner.Combine(new[] { new MeshPart(m, Matrix4x4.CreateTranslation(0, p.TrunkHeight * 0.5f, 0), Colors.White) }, name: "Trunk")[0];
    }

    /// <summary>Two stacked cones: a conifer crown from half way up the trunk.</summary>
    private static Mesh Crown(TreePrototype p, int segments)
    {
        float start = p.TrunkHeight * 0.5f, total = p.CrownHeight + p.TrunkHeight * 0.5f;
        return MeshCombiner.Combine(new[]
        {
            new MeshPart(Meshes.Cone(p.CrownRadius, total * 0.65f, segments), Matrix4x4.CreateTranslation(0, start, 0), Colors.White),
            new MeshPart(Meshes.Cone(p.CrownRadius * 0.72f, total * 0.55f, segments), Matrix4x4.CreateTranslation(0, start + total * 0.45f, 0), new Vector4(0.9f, 1f, 0.9f, 1f)),
        }, name: "Crown")[0];
    }
}
