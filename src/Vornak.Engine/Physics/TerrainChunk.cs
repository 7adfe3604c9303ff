using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Vornak.Engine;

/// <summary>
/// One square of a terrain's height grid as a single proxy in the physics tree. Rays, sweeps and overlaps test its
/// triangles in place, only those of the cells they reach, with the same arithmetic a shape per triangle would use.
/// Jitter's solver only knows convex shapes, so bodies get real triangle shapes instead: before each step the chunk
/// lends its static body the triangles of the cells near any body (its contact patch) and takes back those no body
/// is near any more. Cell (x, z) holds triangles 2(z·w + x) (corners a, c, b) and 2(z·w + x) + 1 (b, c, d), where
/// a is the cell's corner at the lowest x and z, b the next along x, c the next along z and d the far one.
/// </summary>
internal sealed class TerrainChunk : IDynamicTreeProxy, IRayCastable, ISweepTestable, IColliderShape
{
    /// <summary>Slack around cells and boxes, in cells: a ray or shape grazing a cell border still tests both sides.</summary>
    private const float BorderSlack = 1e-4f;

    /// <summary>How far around a body the patch reaches beyond its own box and what it covers in a step at its speed.</summary>
    private const float PatchMargin = 0.5f;

    private readonly TerrainCollider owner;
    private readonly JVector[] vertices;
    private readonly int cellsX, cellsZ;
    private readonly float originX, originZ, cellX, cellZ;
    private readonly float minY, maxY;
    private TriangleMesh? mesh;
    private TriangleShape?[]? patchShapes;
    private int[]? cellStamps;
    private readonly List<int> patchCells = new();
    private int nodePtr = -1;

    /// <param name="vertices">The grid's corner points in the terrain's space, row by row along x, (cells x + 1) a row.</param>
    public TerrainChunk(TerrainCollider owner, RigidBody body, JVector[] vertices, int cellsX, int cellsZ)
    {
        this.owner = owner;
        Body = body;
        this.vertices = vertices;
        this.cellsX = cellsX;
        this.cellsZ = cellsZ;
        originX = vertices[0].X;
        originZ = vertices[0].Z;
        cellX = (vertices[cellsX].X - originX) / cellsX;
        cellZ = (vertices[^1].Z - originZ) / cellsZ;
        minY = float.PositiveInfinity;
        maxY = float.NegativeInfinity;
        foreach (var v in vertices)
        {
            minY = MathF.Min(minY, v.Y);
            maxY = MathF.Max(maxY, v.Y);
        }
        UpdateBounds();
    }

    public Collider Owner => owner;

    /// <summary>The static body that gives the chunk its pose and carries its contact patch.</summary>
    public RigidBody Body { get; }

    public int TriangleCount => cellsX * cellsZ * 2;

    /// <summary>The triangle of the last ray or sweep hit this chunk reported.</summary>
    public int LastHitTriangle { get; private set; } = -1;

    int IDynamicTreeProxy.NodePtr { get => nodePtr; set => nodePtr = value; }

    int Jitter2.DataStructures.IPartitionedSetIndex.SetIndex { get; set; } = -1;

    public JVector Velocity => JVector.Zero;

    public JBoundingBox WorldBoundingBox { get; private set; }

    /// <summary>Recomputes the world box after the body moved; the caller puts the chunk back into the tree.</summary>
    public void UpdateBounds()
    {
        float slack = BorderSlack * MathF.Max(cellX, cellZ) + 1e-3f;
        var local = new JBoundingBox(new JVector(originX, minY, originZ) - new JVector(slack),
            new JVector(originX + cellsX * cellX, maxY, originZ + cellsZ * cellZ) + new JVector(slack));
        var orientation = Body.Orientation;
        var position = Body.Position;
        var box = default(JBoundingBox);
        for (int i = 0; i < 8; i++)
        {
            var corner = new JVector((i & 1) == 0 ? local.Min.X : local.Max.X, (i & 2) == 0 ? local.Min.Y : local.Max.Y,
                (i & 4) == 0 ? local.Min.Z : local.Max.Z);
            var world = JVector.Transform(corner, orientation) + position;
            box = i == 0 ? new JBoundingBox(world, world) : Grow(box, world);
        }
        WorldBoundingBox = box;
    }

    // ---- triangles -------------------------------------------------------------------------------------

    public TriangleSupport Triangle(int triangle)
    {
        Corners(triangle, out var a, out var b, out var c);
        return new TriangleSupport(vertices[a], vertices[b], vertices[c]);
    }

    /// <summary>A triangle's corners in world space.</summary>
    public void WorldVertices(int triangle, out JVector a, out JVector b, out JVector c)
    {
        Corners(triangle, out int ia, out int ib, out int ic);
        var orientation = Body.Orientation;
        var position = Body.Position;
        a = JVector.Transform(vertices[ia], orientation) + position;
        b = JVector.Transform(vertices[ib], orientation) + position;
        c = JVector.Transform(vertices[ic], orientation) + position;
    }

    private void Corners(int triangle, out int a, out int b, out int c)
    {
        int cell = triangle >> 1;
        int x = cell % cellsX, z = cell / cellsX;
        int corner = z * (cellsX + 1) + x;
        if ((triangle & 1) == 0)
        {
            a = corner;
            b = corner + cellsX + 1;
            c = corner + 1;
        }
        else
        {
            a = corner + 1;
            b = corner + cellsX + 1;
            c = corner + cellsX + 2;
        }
    }

    /// <summary>The triangles of the cells a world box reaches (its height range included), into a caller's list.</summary>
    public void TrianglesIn(in JBoundingBox worldBox, List<int> into)
    {
        into.Clear();
        ToLocal(worldBox, out var min, out var max);
        if (!CellRange(min, max, out int x0, out int x1, out int z0, out int z1)) return;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                if (!CellReachesHeights(x, z, min.Y, max.Y)) continue;
                int cell = z * cellsX + x;
                into.Add(cell * 2);
                into.Add(cell * 2 + 1);
            }
    }

    private bool CellReachesHeights(int x, int z, float low, float high)
    {
        int corner = z * (cellsX + 1) + x;
        float y0 = vertices[corner].Y, y1 = vertices[corner + 1].Y, y2 = vertices[corner + cellsX + 1].Y, y3 = vertices[corner + cellsX + 2].Y;
        float slack = BorderSlack * MathF.Max(cellX, cellZ);
        return MathF.Max(MathF.Max(y0, y1), MathF.Max(y2, y3)) >= low - slack && MathF.Min(MathF.Min(y0, y1), MathF.Min(y2, y3)) <= high + slack;
    }

    /// <summary>The cells under a box in the terrain's space, clamped to the chunk; false when it misses the chunk.</summary>
    private bool CellRange(in JVector min, in JVector max, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = (int)MathF.Floor((min.X - originX) / cellX - BorderSlack);
        x1 = (int)MathF.Floor((max.X - originX) / cellX + BorderSlack);
        z0 = (int)MathF.Floor((min.Z - originZ) / cellZ - BorderSlack);
        z1 = (int)MathF.Floor((max.Z - originZ) / cellZ + BorderSlack);
        if (x1 < 0 || z1 < 0 || x0 >= cellsX || z0 >= cellsZ || !(min.Y <= maxY + 1e-3f) || !(max.Y >= minY - 1e-3f)) return false;
        x0 = Math.Max(x0, 0);
        z0 = Math.Max(z0, 0);
        x1 = Math.Min(x1, cellsX - 1);
        z1 = Math.Min(z1, cellsZ - 1);
        return true;
    }

    private void ToLocal(in JBoundingBox worldBox, out JVector min, out JVector max)
    {
        var orientation = Body.Orientation;
        var position = Body.Position;
        min = new JVector(float.PositiveInfinity);
        max = new JVector(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            var corner = new JVector((i & 1) == 0 ? worldBox.Min.X : worldBox.Max.X, (i & 2) == 0 ? worldBox.Min.Y : worldBox.Max.Y,
                (i & 4) == 0 ? worldBox.Min.Z : worldBox.Max.Z);
            var local = JVector.ConjugatedTransform(corner - position, orientation);
            min = JVector.Min(min, local);
            max = JVector.Max(max, local);
        }
    }

    private static JBoundingBox Grow(in JBoundingBox box, in JVector point) => new(JVector.Min(box.Min, point), JVector.Max(box.Max, point));

    // ---- rays ------------------------------------------------------------------------------------------

    /// <summary>The nearest triangle facing the ray (as <see cref="TriangleRay"/> tests one), in world space.</summary>
    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var orientation = Body.Orientation;
        var o = JVector.ConjugatedTransform(origin - Body.Position, orientation);
        var d = JVector.ConjugatedTransform(direction, orientation);
        if (!NearestOnRay(o, d, out normal, out lambda, out int triangle)) return false;
        normal = JVector.Transform(normal, orientation);
        LastHitTriangle = triangle;
        return true;
    }

    /// <summary>
    /// Walks the rows of cells the ray crosses in its order along the grid axis it runs most along (every cell of the
    /// row it touches, with slack at the borders) and stops once the nearest hit lies before the next row.
    /// </summary>
    private bool NearestOnRay(in JVector o, in JVector d, out JVector normal, out float lambda, out int triangle)
    {
        normal = JVector.Zero;
        lambda = 0f;
        triangle = -1;
        var local = new JBoundingBox(new JVector(originX, minY - 1e-3f, originZ), new JVector(originX + cellsX * cellX, maxY + 1e-3f, originZ + cellsZ * cellZ));
        if (!Clip(local, o, d, out float enter, out float exit)) return false;

        bool alongZ = MathF.Abs(d.Z) >= MathF.Abs(d.X);
        float oMajor = alongZ ? o.Z : o.X, dMajor = alongZ ? d.Z : d.X, oMinor = alongZ ? o.X : o.Z, dMinor = alongZ ? d.X : d.Z;
        float majorOrigin = alongZ ? originZ : originX, majorCell = alongZ ? cellZ : cellX;
        float minorOrigin = alongZ ? originX : originZ, minorCell = alongZ ? cellX : cellZ;
        int majorCount = alongZ ? cellsZ : cellsX, minorCount = alongZ ? cellsX : cellsZ;

        float first = (oMajor + dMajor * enter - majorOrigin) / majorCell, last = (oMajor + dMajor * exit - majorOrigin) / majorCell;
        int step = dMajor >= 0f ? 1 : -1;
        int row = Math.Clamp((int)MathF.Floor(first - step * BorderSlack), 0, majorCount - 1);
        int lastRow = Math.Clamp((int)MathF.Floor(last + step * BorderSlack), 0, majorCount - 1);
        float best = float.PositiveInfinity;
        for (; ; row += step)
        {
            float t0 = enter, t1 = exit;
            if (dMajor != 0f)
            {
                float ta = (majorOrigin + row * majorCell - oMajor) / dMajor, tb = (majorOrigin + (row + 1) * majorCell - oMajor) / dMajor;
                t0 = MathF.Max(enter, MathF.Min(ta, tb));
                t1 = MathF.Min(exit, MathF.Max(ta, tb));
            }
            float m0 = (oMinor + dMinor * MathF.Min(t0, t1) - minorOrigin) / minorCell, m1 = (oMinor + dMinor * MathF.Max(t0, t1) - minorOrigin) / minorCell;
            int c0 = Math.Max(0, (int)MathF.Floor(MathF.Min(m0, m1) - BorderSlack)), c1 = Math.Min(minorCount - 1, (int)MathF.Floor(MathF.Max(m0, m1) + BorderSlack));
            for (int c = c0; c <= c1; c++)
            {
                int cell = alongZ ? row * cellsX + c : c * cellsX + row;
                for (int k = 0; k < 2; k++)
                {
                    Corners(cell * 2 + k, out int a, out int b, out int e);
                    if (!TriangleRay.Cast(vertices[a], vertices[b], vertices[e], o, d, out var n, out float t) || !(t < best)) continue;
                    best = t;
                    normal = n;
                    triangle = cell * 2 + k;
                }
            }
            if (row == lastRow) break;
            // Hits in the next row lie beyond where the ray enters it, less the slack at the border.
            if (dMajor != 0f && triangle >= 0)
            {
                float nextEnter = (majorOrigin + (step > 0 ? row + 1 : row) * majorCell - oMajor) / dMajor;
                if (best < nextEnter - BorderSlack * majorCell / MathF.Abs(dMajor)) break;
            }
        }
        if (triangle < 0) return false;
        lambda = best;
        return true;
    }

    /// <summary>The part of a ray inside a box, as distances along it from its origin (never behind it).</summary>
    private static bool Clip(in JBoundingBox box, in JVector o, in JVector d, out float enter, out float exit)
    {
        enter = 0f;
        exit = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float origin = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float direction = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float low = axis == 0 ? box.Min.X : axis == 1 ? box.Min.Y : box.Min.Z;
            float high = axis == 0 ? box.Max.X : axis == 1 ? box.Max.Y : box.Max.Z;
            if (direction == 0f)
            {
                if (origin < low || origin > high) return false;
                continue;
            }
            float ta = (low - origin) / direction, tb = (high - origin) / direction;
            enter = MathF.Max(enter, MathF.Min(ta, tb));
            exit = MathF.Min(exit, MathF.Max(ta, tb));
        }
        return enter <= exit;
    }

    // ---- sweeps ----------------------------------------------------------------------------------------

    private readonly List<int> sweepTriangles = new();

    /// <summary>The first triangle a moving convex shape meets, as a sweep against each triangle's own shape finds it.</summary>
    public bool Sweep<T>(in T support, in JQuaternion orientation, in JVector position, in JVector sweep,
        out JVector pointA, out JVector pointB, out JVector normal, out float lambda) where T : ISupportMappable
    {
        pointA = pointB = normal = JVector.Zero;
        lambda = 0f;
        var start = SupportBox(support, orientation, position);
        var swept = start;
        if (sweep.LengthSquared() > 0f)
        {
            // Only as far as the query reaches and the shape stays over the chunk: the sweep itself is unbounded.
            var half = (start.Max - start.Min) * 0.5f;
            var reachable = new JBoundingBox(WorldBoundingBox.Min - half, WorldBoundingBox.Max + half);
            if (!Clip(reachable, (start.Min + start.Max) * 0.5f, sweep, out _, out float leaves)) return false;
            float reach = MathF.Min(leaves, owner.World?.SweepReach ?? float.PositiveInfinity);
            var end = sweep * reach;
            swept = new JBoundingBox(JVector.Min(start.Min, start.Min + end), JVector.Max(start.Max, start.Max + end));
        }
        TrianglesIn(swept, sweepTriangles);
        var bodyOrientation = Body.Orientation;
        var bodyPosition = Body.Position;
        var still = JVector.Zero;
        float best = float.PositiveInfinity;
        int found = -1;
        foreach (int t in sweepTriangles)
        {
            var triangle = Triangle(t);
            if (!NarrowPhase.Sweep(support, triangle, orientation, bodyOrientation, position, bodyPosition, sweep, still,
                    out var a, out var b, out var n, out float l) || !(l < best)) continue;
            best = l;
            found = t;
            pointA = a;
            pointB = b;
            normal = n;
        }
        sweepTriangles.Clear();
        if (found < 0) return false;
        lambda = best;
        LastHitTriangle = found;
        return true;
    }

    /// <summary>The world box of a convex shape from its farthest points along the axes.</summary>
    internal static JBoundingBox SupportBox<T>(in T support, in JQuaternion orientation, in JVector position) where T : ISupportMappable
    {
        var min = new JVector();
        var max = new JVector();
        for (int axis = 0; axis < 3; axis++)
        {
            var world = new JVector(axis == 0 ? 1 : 0, axis == 1 ? 1 : 0, axis == 2 ? 1 : 0);
            var local = JVector.ConjugatedTransform(world, orientation);
            support.SupportMap(local, out var far);
            var negated = -local;
            support.SupportMap(negated, out var near);
            float high = JVector.Dot(JVector.Transform(far, orientation), world), low = JVector.Dot(JVector.Transform(near, orientation), world);
            if (axis == 0) { min.X = low; max.X = high; }
            else if (axis == 1) { min.Y = low; max.Y = high; }
            else { min.Z = low; max.Z = high; }
        }
        return new JBoundingBox(min + position, max + position);
    }

    // ---- contact patch ---------------------------------------------------------------------------------

    /// <summary>Lends the body the triangles of the cells near a body's box; <paramref name="stamp"/> marks this step's wishes.</summary>
    public void WantPatch(PhysicsWorld world, in JBoundingBox bodyBox, float reach, int stamp)
    {
        var margin = new JVector(PatchMargin + reach);
        ToLocal(new JBoundingBox(bodyBox.Min - margin, bodyBox.Max + margin), out var min, out var max);
        if (!CellRange(min, max, out int x0, out int x1, out int z0, out int z1)) return;
        mesh ??= BuildMesh();
        patchShapes ??= new TriangleShape?[TriangleCount];
        cellStamps ??= new int[cellsX * cellsZ];
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int cell = z * cellsX + x;
                if (cellStamps[cell] == 0) Lend(world, cell);
                cellStamps[cell] = stamp;
            }
    }

    /// <summary>Takes back the triangles of cells no body wished for in the step of <paramref name="stamp"/>.</summary>
    public void TrimPatch(PhysicsWorld world, int stamp)
    {
        if (cellStamps == null) return;
        for (int i = patchCells.Count - 1; i >= 0; i--)
        {
            int cell = patchCells[i];
            if (cellStamps[cell] == stamp) continue;
            cellStamps[cell] = 0;
            for (int k = 0; k < 2; k++)
            {
                var shape = patchShapes![cell * 2 + k]!;
                Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                world.ForgetShape(shape);
            }
            patchCells[i] = patchCells[^1];
            patchCells.RemoveAt(patchCells.Count - 1);
        }
    }

    /// <summary>The patch's shapes, for a world letting go of the chunk (its body goes with them).</summary>
    public void ForgetPatch(PhysicsWorld world)
    {
        foreach (int cell in patchCells)
            for (int k = 0; k < 2; k++) world.ForgetShape(patchShapes![cell * 2 + k]!);
        patchCells.Clear();
        if (cellStamps != null) Array.Clear(cellStamps);
    }

    private void Lend(PhysicsWorld world, int cell)
    {
        for (int k = 0; k < 2; k++)
        {
            int t = cell * 2 + k;
            // Shapes are kept once made, so a cell lent again speaks to the solver under the same shape ids.
            var shape = patchShapes![t] ??= new TriangleShape(mesh!, t);
            Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            world.RememberShape(shape, owner);
        }
        patchCells.Add(cell);
    }

    /// <summary>The chunk's triangles as Jitter's mesh, in the same order, with neighbours for its edge filter.</summary>
    private TriangleMesh BuildMesh()
    {
        var indices = new int[TriangleCount * 3];
        for (int t = 0; t < TriangleCount; t++)
        {
            Corners(t, out indices[t * 3], out indices[t * 3 + 1], out indices[t * 3 + 2]);
        }
        return new TriangleMesh(vertices, indices);
    }
}

/// <summary>A triangle as Jitter's narrow phase sees one: the first of equally far corners wins, as in its own triangles.</summary>
internal readonly struct TriangleSupport(JVector a, JVector b, JVector c) : ISupportMappable
{
    public JVector A => a;
    public JVector B => b;
    public JVector C => c;

    public void SupportMap(in JVector direction, out JVector result)
    {
        float best = JVector.Dot(a, direction);
        result = a;
        float db = JVector.Dot(b, direction);
        if (db > best)
        {
            best = db;
            result = b;
        }
        if (JVector.Dot(c, direction) > best) result = c;
    }

    public void GetCenter(out JVector point) => point = (a + b + c) * (1f / 3f);
}
