using System.Numerics;

namespace Vornak.Engine.Rendering;

/// <summary>
/// Turns a terrain into draw items: the ground as chunk meshes rebuilt when the heights change, and the trees
/// read from the live tree list every frame, so a removed tree is gone from the very next frame. Far trees go out
/// merged by square cells, one draw a cell, rebuilt when the tree list changes.
/// </summary>
internal sealed class TerrainDrawing
{
    /// <summary>Quads per chunk side: small enough that far chunks can go coarse while near ones stay fine.</summary>
    internal const int ChunkQuads = 32;

    /// <summary>Grid steps of the ground's levels of detail, finest first.</summary>
    internal static readonly int[] GroundSteps = { 1, 2, 4 };

    /// <summary>A chunk switches to the next coarser level beyond this many chunk sides from the eye.</summary>
    private const float GroundLevelReach = 1f;

    private readonly Dictionary<Terrain, GroundCache> grounds = new();
    private readonly Dictionary<TreePrototype, TreeLook> looks = new();
    private readonly Dictionary<(Terrain Terrain, int X, int Z), DetailCell> details = new();

    /// <summary>Side of the square patches that small plants are scattered and drawn by, in metres.</summary>
    internal const float DetailCellSize = 16f;

    /// <summary>Grass tufts per square metre at detail density 1.</summary>
    internal const float TuftsPerSquareMetre = 0.4f;

    /// <summary>Share of a patch's tufts drawn per distance band: all near the camera, thinner further out.</summary>
    private static readonly float[] DetailShares = { 1f, 0.5f, 0.25f };

    /// <summary>Where each band ends, as a share of the detail distance.</summary>
    private static readonly float[] DetailBandEnds = { 0.35f, 0.65f };

    /// <summary>One patch's grass: the same tufts in random order, so a shorter prefix is an even thinning.</summary>
    private sealed record DetailCell(int HeightsVersion, float Density, int BlockersVersion, Mesh?[] Levels);

    private IReadOnlyList<GrassBlocker> blockers = Array.Empty<GrassBlocker>();
    private int blockersVersion;

    /// <summary>Solid things standing on the ground: no grass grows under them.</summary>
    internal void SetGrassBlockers(IReadOnlyList<GrassBlocker> solids)
    {
        blockers = solids;
        blockersVersion++;
    }

    private sealed record GroundCache(int HeightsVersion, Vector3 Size, List<GroundChunk> Chunks);

    /// <summary>One square of the ground at every level of detail, in the terrain's local frame.</summary>
    internal sealed record GroundChunk(Bounds Bounds, Mesh[] Levels);

    private sealed record TreeLook(TreeShape Shape, Mesh Trunk, Mesh Crown, Mesh Far);

    private readonly record struct TreeShape(float TrunkRadius, float TrunkHeight, float CrownRadius, float CrownHeight, Mesh? TrunkMesh, Mesh? CrownMesh);

    /// <summary>A solid object's box, for keeping grass from growing through it.</summary>
    internal readonly record struct GrassBlocker(Matrix4x4 WorldToLocal, Bounds LocalBounds);

    public void Forget(Terrain terrain)
    {
        grounds.Remove(terrain);
        treeCells.Remove(terrain);
        foreach (var key in details.Keys.Where(k => k.Terrain == terrain).ToArray()) details.Remove(key);
    }

    public void Collect(Terrain terrain, RenderFrame frame, in Frustum frustum, Vector3 eye)
    {
        var origin = terrain.Transform.Position;
        var toWorld = Matrix4x4.CreateTranslation(origin);
        var ground = Ground(terrain);
        float side = ChunkQuads * MathF.Max(terrain.Size.X, terrain.Size.Z) / Math.Max(1, terrain.Resolution - 1);
        foreach (var chunk in ground.Chunks)
        {
            frame.Considered++;
            var world = new Bounds(chunk.Bounds.Min + origin, chunk.Bounds.Max + origin);
            if (!frustum.Intersects(world)) { frame.Culled++; continue; }
            float distance = world.DistanceTo(eye);
            int level = Math.Min(chunk.Levels.Length - 1, (int)(distance / (side * GroundLevelReach)));
            frame.Items.Add(new DrawItem(chunk.Levels[level], toWorld, Colors.White, null, false));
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
                float distance = MathF.Sqrt(dx * dx + dz * dz);
                var mesh = DetailMesh(terrain, cx, cz, density, DetailBand(distance / reach));
                if (mesh == null) continue;
                frame.Considered++;
                var bounds = new Bounds(mesh.Bounds.Min + origin, mesh.Bounds.Max + origin);
                if (!frustum.Intersects(bounds)) { frame.Culled++; continue; }
                frame.Items.Add(new DrawItem(mesh, toWorld, Colors.White, null, false));
            }
    }

    private static int DetailBand(float share)
    {
        int band = 0;
        while (band < DetailBandEnds.Length && share > DetailBandEnds[band]) band++;
        return band;
    }

    private Mesh? DetailMesh(Terrain terrain, int cx, int cz, float density, int band)
    {
        var key = (terrain, cx, cz);
        if (!details.TryGetValue(key, out var cell) || cell.HeightsVersion != terrain.HeightsVersion || cell.Density != density || cell.BlockersVersion != blockersVersion)
        {
            cell = new DetailCell(terrain.HeightsVersion, density, blockersVersion, BuildDetails(terrain, cx, cz, density, blockers));
            details[key] = cell;
        }
        return cell.Levels[band];
    }

    /// <summary>
    /// Tufts of three blades at places fixed by the cell, so grass never jumps as the camera moves. Each blade is
    /// one triangle, drawn from both sides; its normal points up, so both sides are lit like the ground under it.
    /// </summary>
    private static Mesh?[] BuildDetails(Terrain terrain, int cx, int cz, float density, IReadOnlyList<GrassBlocker> blockers)
    {
        var size = terrain.Size;
        var origin = terrain.Transform.Position;
        var rng = new Random(HashCode.Combine(cx, cz, 7919));
        int count = (int)(DetailCellSize * DetailCellSize * TuftsPerSquareMetre * density);
        var levels = new Mesh?[DetailShares.Length];
        var b = new MeshBuilder();
        // Where each thinner level stops: all tufts until a level's share is reached.
        var ends = new int[DetailShares.Length];
        Array.Fill(ends, int.MaxValue);
        for (int i = 0; i < count; i++)
        {
            float x = (cx + (float)rng.NextDouble()) * DetailCellSize, z = (cz + (float)rng.NextDouble()) * DetailCellSize;
            float shade = (float)rng.NextDouble(), tipShade = (float)rng.NextDouble(), height = 0.25f + (float)rng.NextDouble() * 0.35f;
            float angle0 = (float)rng.NextDouble(), angle1 = (float)rng.NextDouble(), angle2 = (float)rng.NextDouble();
            for (int level = 0; level < DetailShares.Length; level++)
                if (i == (int)(count * DetailShares[level])) ends[level] = b.VertexCount;
            if (x >= size.X || z >= size.Z) continue;
            float y = terrain.SampleHeightLocal(x, z);
            float slope = terrain.SampleHeightLocal(x + 0.5f, z) - y;
            float slope2 = terrain.SampleHeightLocal(x, z + 0.5f) - y;
            if (slope * slope + slope2 * slope2 > 0.09f) continue; // no grass on rock
            if (IsCovered(blockers, origin + new Vector3(x, y, z), height)) continue;
            var root = terrain.GrassColor * (0.75f + shade * 0.2f);
            var tip = Vector4.Lerp(terrain.GrassColor, new Vector4(0.78f, 0.80f, 0.42f, 1f), 0.35f + tipShade * 0.3f);
            root.W = tip.W = 1f;
            for (int blade = 0; blade < 3; blade++)
            {
                float angle = (blade == 0 ? angle0 : blade == 1 ? angle1 : angle2) * MathF.Tau;
                var side = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 0.05f;
                var lean = new Vector3(MathF.Sin(angle * 1.7f), 0, MathF.Cos(angle * 1.3f)) * height * 0.35f;
                var foot = new Vector3(x, y, z) + side * 1.5f * (blade - 1);
                var up = Vector3.UnitY;
                int a = b.Vertex(foot - side, up, default, root);
                int c = b.Vertex(foot + side, up, default, root);
                int t = b.Vertex(foot + new Vector3(0, height, 0) + lean, up, default, tip);
                b.Triangle(a, c, t, Vector3.Cross(side, Vector3.UnitY));
            }
        }
        for (int level = 0; level < DetailShares.Length; level++)
        {
            int end = Math.Min(ends[level], b.VertexCount);
            if (end == 0) continue;
            var mesh = b.ToMesh($"Grass {cx},{cz}", end);
            mesh.DoubleSided = true;
            levels[level] = mesh;
        }
        return levels;
    }

    /// <summary>A tuft is covered when a solid thing's box holds its foot in plan and spans from below its tip to above the ground.</summary>
    private static bool IsCovered(IReadOnlyList<GrassBlocker> blockers, Vector3 foot, float height)
    {
        foreach (var blocker in blockers)
        {
            var local = Vector3.Transform(foot, blocker.WorldToLocal);
            var box = blocker.LocalBounds;
            if (local.X < box.Min.X || local.X > box.Max.X || local.Z < box.Min.Z || local.Z > box.Max.Z) continue;
            var tip = Vector3.Transform(foot + new Vector3(0, height, 0), blocker.WorldToLocal);
            float low = MathF.Min(local.Y, tip.Y), high = MathF.Max(local.Y, tip.Y);
            if (box.Min.Y <= high && box.Max.Y >= low - GroundContact) return true;
        }
        return false;
    }

    /// <summary>How far above the ground a thing's underside may be and still count as standing on it (metres).</summary>
    private const float GroundContact = 0.05f;

    private void CollectTrees(Terrain terrain, RenderFrame frame, in Frustum frustum, Vector3 eye)
    {
        var prototypes = terrain.TreePrototypes;
        float maxDistance = terrain.TreeDistance, nearDistance = terrain.TreeBillboardDistance;
        foreach (var cell in TreeCellsOf(terrain))
        {
            // A cell whose trees all show their far look, and none beyond the tree distance, goes out as one mesh.
            if (cell.Trees.Count >= MinTreesToMerge && cell.Feet.DistanceTo(eye) > nearDistance && FarthestInBox(eye, cell.Feet) <= maxDistance)
            {
                frame.Considered++;
                if (!frustum.Intersects(cell.Extent)) { frame.Culled++; continue; }
                cell.Far ??= MergedFarLook(terrain, cell);
                foreach (var mesh in cell.Far) frame.Items.Add(new DrawItem(mesh, Matrix4x4.Identity, Colors.White, null, false));
                continue;
            }
            foreach (int i in cell.Trees) CollectTree(terrain, i, prototypes[terrain.GetTree(i).PrototypeIndex], frame, frustum, eye);
        }
    }

    private void CollectTree(Terrain terrain, int index, TreePrototype prototype, RenderFrame frame, in Frustum frustum, Vector3 eye)
    {
        frame.Considered++;
        var tree = terrain.GetTree(index);
        var foot = terrain.TreeWorldPosition(tree);
        float distSq = Vector3.DistanceSquared(foot, eye);
        float maxDistance = terrain.TreeDistance, nearDistance = terrain.TreeBillboardDistance;
        if (distSq > maxDistance * maxDistance) { frame.Culled++; return; }
        var look = Look(prototype);
        float height = (prototype.TrunkHeight + prototype.CrownHeight) * tree.HeightScale;
        float radius = MathF.Max(prototype.CrownRadius * tree.WidthScale, height * 0.5f);
        if (!frustum.Intersects(foot + new Vector3(0, height * 0.5f, 0), radius)) { frame.Culled++; return; }

        var pose = TreePose(tree, index, foot);
        var tint = tree.Color;
        if (distSq <= nearDistance * nearDistance)
        {
            frame.Items.Add(new DrawItem(look.Trunk, pose, prototype.TrunkColor * tint, null, false));
            frame.Items.Add(new DrawItem(look.Crown, pose, prototype.CrownColor * tint, null, false));
        }
        else
        {
            frame.Items.Add(new DrawItem(look.Far, pose, tint, null, false));
        }
    }

    /// <summary>Each tree turned by its place in the list, so a wood of one kind does not look stamped.</summary>
    private static Matrix4x4 TreePose(in TreeInstance tree, int index, Vector3 foot)
        => Matrix4x4.CreateScale(tree.WidthScale, tree.HeightScale, tree.WidthScale) * Matrix4x4.CreateRotationY(index * 2.399f) * Matrix4x4.CreateTranslation(foot);

    /// <summary>Side of the square cells that far trees are merged by, in metres.</summary>
    internal const float TreeCellSize = 32f;

    /// <summary>A lone tree in a cell gains nothing from a merge of its own.</summary>
    private const int MinTreesToMerge = 2;

    /// <summary>The trees standing in one cell: the box of their feet, the box of all of them, and their merged far look once drawn.</summary>
    private sealed class TreeCell
    {
        public readonly List<int> Trees = new();
        public Bounds Feet;
        public Bounds Extent;
        public List<Mesh>? Far;
    }

    /// <summary>The cells as built for one version of a terrain's trees, its place and the looks of its kinds of tree.</summary>
    private sealed record TreeCells(int Version, Vector3 Origin, Vector3 Size, TreeLook[] Looks, List<TreeCell> Cells);

    private readonly Dictionary<Terrain, TreeCells> treeCells = new();

    private List<TreeCell> TreeCellsOf(Terrain terrain)
    {
        var prototypes = terrain.TreePrototypes;
        if (treeCells.TryGetValue(terrain, out var cached) && cached.Version == terrain.Version && cached.Origin == terrain.Transform.Position
            && cached.Size == terrain.Size && SameLooks(cached.Looks, prototypes))
            return cached.Cells;
        var looks = new TreeLook[prototypes.Count];
        for (int p = 0; p < looks.Length; p++) looks[p] = Look(prototypes[p]);
        var byCell = new Dictionary<(int X, int Z), TreeCell>();
        var cells = new List<TreeCell>();
        for (int i = 0; i < terrain.TreeCount; i++)
        {
            var tree = terrain.GetTree(i);
            if ((uint)tree.PrototypeIndex >= (uint)prototypes.Count) continue;
            var foot = terrain.TreeWorldPosition(tree);
            var key = ((int)MathF.Floor(tree.Position.X * terrain.Size.X / TreeCellSize), (int)MathF.Floor(tree.Position.Z * terrain.Size.Z / TreeCellSize));
            var extent = looks[tree.PrototypeIndex].Far.Bounds.Transform(TreePose(tree, i, foot));
            if (!byCell.TryGetValue(key, out var cell))
            {
                byCell[key] = cell = new TreeCell { Feet = new Bounds(foot, foot), Extent = extent };
                cells.Add(cell);
            }
            cell.Trees.Add(i);
            cell.Feet = cell.Feet.Encapsulate(new Bounds(foot, foot));
            cell.Extent = cell.Extent.Encapsulate(extent);
        }
        treeCells[terrain] = new TreeCells(terrain.Version, terrain.Transform.Position, terrain.Size, looks, cells);
        return cells;
    }

    private bool SameLooks(TreeLook[] looks, List<TreePrototype> prototypes)
    {
        if (looks.Length != prototypes.Count) return false;
        for (int p = 0; p < looks.Length; p++)
            if (!ReferenceEquals(looks[p], Look(prototypes[p]))) return false;
        return true;
    }

    /// <summary>The far looks of a cell's trees, posed and tinted, as one mesh in world space (more for a wood too dense for one).</summary>
    private List<Mesh> MergedFarLook(Terrain terrain, TreeCell cell)
    {
        var parts = new List<MeshPart>(cell.Trees.Count);
        foreach (int i in cell.Trees)
        {
            var tree = terrain.GetTree(i);
            parts.Add(new MeshPart(Look(terrain.TreePrototypes[tree.PrototypeIndex]).Far, TreePose(tree, i, terrain.TreeWorldPosition(tree)), tree.Color));
        }
        return MeshCombiner.Combine(parts, name: FarTreesName);
    }

    /// <summary>Names the merged far trees of a cell start with.</summary>
    internal const string FarTreesName = "Far trees";

    private static float FarthestInBox(Vector3 point, in Bounds box)
    {
        var far = new Vector3(
            MathF.Abs(point.X - box.Min.X) > MathF.Abs(point.X - box.Max.X) ? box.Min.X : box.Max.X,
            MathF.Abs(point.Y - box.Min.Y) > MathF.Abs(point.Y - box.Max.Y) ? box.Min.Y : box.Max.Y,
            MathF.Abs(point.Z - box.Min.Z) > MathF.Abs(point.Z - box.Max.Z) ? box.Min.Z : box.Max.Z);
        return Vector3.Distance(far, point);
    }

    private GroundCache Ground(Terrain terrain)
    {
        if (grounds.TryGetValue(terrain, out var cached) && cached.HeightsVersion == terrain.HeightsVersion && cached.Size == terrain.Size)
            return cached;
        var built = new GroundCache(terrain.HeightsVersion, terrain.Size, BuildGround(terrain));
        grounds[terrain] = built;
        return built;
    }

    /// <summary>
    /// The ground in chunks, in the terrain's local frame, coloured by slope and height, each chunk at every
    /// level of detail. A skirt hangs from every chunk edge, so where a coarse chunk meets a fine one the
    /// gap between their edges shows ground-coloured skirt, not sky.
    /// </summary>
    internal static List<GroundChunk> BuildGround(Terrain terrain)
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

        var chunks = new List<GroundChunk>();
        for (int cz = 0; cz < n - 1; cz += ChunkQuads)
            for (int cx = 0; cx < n - 1; cx += ChunkQuads)
            {
                int wx = Math.Min(ChunkQuads, n - 1 - cx), wz = Math.Min(ChunkQuads, n - 1 - cz);
                var levels = new Mesh[GroundSteps.Length];
                for (int level = 0; level < levels.Length; level++)
                {
                    int step = GroundSteps[level];
                    var xs = Steps(wx, step);
                    var zs = Steps(wz, step);
                    var b = new MeshBuilder();
                    foreach (int z in zs)
                        foreach (int x in xs)
                        {
                            int gx = cx + x, gz = cz + z;
                            var p = Point(gx, gz);
                            var normal = Normal(gx, gz);
                            b.Vertex(p, normal, new Vector2(gx / (float)(n - 1), gz / (float)(n - 1)), GroundColor(terrain, p.Y / MathF.Max(size.Y, 1e-3f), normal.Y, gx, gz));
                        }
                    int row = xs.Count;
                    for (int z = 0; z < zs.Count - 1; z++)
                        for (int x = 0; x < row - 1; x++)
                        {
                            int i = z * row + x;
                            b.Triangle(i, i + row, i + row + 1, Vector3.UnitY);
                            b.Triangle(i, i + row + 1, i + 1, Vector3.UnitY);
                        }
                    AddSkirts(b, row, zs.Count, 2f * step * MathF.Max(cellX, cellZ));
                    levels[level] = b.ToMesh($"Terrain chunk {cx / ChunkQuads},{cz / ChunkQuads} level {level}");
                }
                var bounds = levels[0].Bounds;
                chunks.Add(new GroundChunk(bounds, levels));
            }
        return chunks;
    }

    /// <summary>0, step, 2 step ... and always the last line, so every level meets its neighbours at the chunk's edge.</summary>
    private static List<int> Steps(int width, int step)
    {
        var steps = new List<int>();
        for (int i = 0; i < width; i += step) steps.Add(i);
        steps.Add(width);
        return steps;
    }

    /// <summary>A strip hanging <paramref name="depth"/> below each edge of a grid of vertices, facing out of the chunk.</summary>
    private static void AddSkirts(MeshBuilder b, int row, int rows, float depth)
    {
        var center = (b.PositionOf(0) + b.PositionOf(row * rows - 1)) * 0.5f;
        void Edge(int start, int stride, int count)
        {
            int previousTop = -1, previousBottom = -1;
            for (int k = 0; k < count; k++)
            {
                int vertex = start + k * stride;
                var p = b.PositionOf(vertex);
                int top = b.Vertex(p, b.NormalOf(vertex), default, b.ColorOf(vertex));
                int bottom = b.Vertex(p - new Vector3(0, depth, 0), b.NormalOf(vertex), default, b.ColorOf(vertex));
                if (previousTop >= 0)
                {
                    var outward = p - center;
                    outward.Y = 0f;
                    b.Triangle(previousTop, top, bottom, outward);
                    b.Triangle(previousTop, bottom, previousBottom, outward);
                }
                previousTop = top;
                previousBottom = bottom;
            }
        }
        Edge(0, 1, row);
        Edge(row * (rows - 1), 1, row);
        Edge(0, row, rows);
        Edge(row - 1, row, rows);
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
