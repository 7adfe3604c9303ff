using System.Numerics;

namespace Vornak.Engine;

/// <summary>How a walkable grid is cut: one set per engine, shared by all its agents.</summary>
public sealed class NavigationSettings
{
    /// <summary>Side of a grid cell in metres.</summary>
    public float CellSize { get; set; } = 0.5f;

    /// <summary>Obstacles are widened by this much, so a path through free cells keeps an agent's body clear.</summary>
    public float AgentRadius { get; set; } = 0.4f;

    public float AgentHeight { get; set; } = 1.8f;

    /// <summary>A rise an agent steps up (or down) between neighbouring cells whatever the slope.</summary>
    public float StepHeight { get; set; } = 0.4f;

    /// <summary>Steepest walkable ground in degrees.</summary>
    public float MaxSlope { get; set; } = 45f;

    /// <summary>The area to cover; null covers the geometry's extent and the agents, widened by <see cref="Margin"/>.</summary>
    public NavArea? Area { get; set; }

    public float Margin { get; set; } = 10f;

    /// <summary>Beyond this many cells the cell size grows, so a vast level still builds in bounded time and memory.</summary>
    public int MaxCells { get; set; } = 4_000_000;
}

/// <summary>
/// Walkable cells over a rectangle of ground: each cell has a ground height, or none where it cannot be
/// stood on (no ground, or something solid within an agent's radius and height). Neighbouring cells
/// connect when the rise between them is a step or a walkable slope.
/// </summary>
public sealed class NavGrid
{
    private readonly float[] heights;
    private readonly bool[] walkable;
    private readonly float maxRisePerMetre;
    private readonly float stepHeight;

    private NavGrid(float minX, float minZ, float cellSize, int width, int depth, float stepHeight, float maxSlope)
    {
        MinX = minX;
        MinZ = minZ;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        heights = new float[width * depth];
        walkable = new bool[width * depth];
        this.stepHeight = stepHeight;
        maxRisePerMetre = MathF.Tan(Math.Clamp(maxSlope, 0f, 89f) * Rotations.Deg2Rad);
    }

    public float MinX { get; }
    public float MinZ { get; }
    public float CellSize { get; }
    public int Width { get; }
    public int Depth { get; }
    public int WalkableCount { get; private set; }
    public NavArea Area => new(MinX, MinZ, MinX + Width * CellSize, MinZ + Depth * CellSize);

    /// <summary>Samples the geometry once per cell.</summary>
    public static NavGrid Build(INavigationGeometry geometry, NavigationSettings settings, NavArea area, EngineLog? log = null)
    {
        float cell = MathF.Max(settings.CellSize, 0.05f);
        float width = MathF.Max(area.Width, cell), depth = MathF.Max(area.Depth, cell);
        double cells = Math.Ceiling(width / cell) * Math.Ceiling(depth / cell);
        if (cells > settings.MaxCells)
        {
            cell *= (float)Math.Sqrt(cells / Math.Max(settings.MaxCells, 1));
            while (Math.Ceiling(width / cell) * Math.Ceiling(depth / cell) > Math.Max(settings.MaxCells, 1)) cell *= 1.02f;
            log?.Write($"Navigation grid of {cells:0} cells is over the limit of {settings.MaxCells}: cells widened to {cell:0.###} m.");
        }
        var grid = new NavGrid(area.MinX, area.MinZ, cell, Math.Max(1, (int)MathF.Ceiling(width / cell)),
            Math.Max(1, (int)MathF.Ceiling(depth / cell)), settings.StepHeight, settings.MaxSlope);

        grid.Sample(geometry, settings, 0, 0, grid.Width - 1, grid.Depth - 1);
        return grid;
    }

    /// <summary>Samples again the cells that overlap <paramref name="region"/> (after something there appeared or went).</summary>
    public void Resample(INavigationGeometry geometry, NavigationSettings settings, NavArea region)
    {
        int x0 = Math.Max(0, (int)MathF.Floor((region.MinX - MinX) / CellSize));
        int z0 = Math.Max(0, (int)MathF.Floor((region.MinZ - MinZ) / CellSize));
        int x1 = Math.Min(Width - 1, (int)MathF.Floor((region.MaxX - MinX) / CellSize));
        int z1 = Math.Min(Depth - 1, (int)MathF.Floor((region.MaxZ - MinZ) / CellSize));
        if (x0 > x1 || z0 > z1) return;
        Sample(geometry, settings, x0, z0, x1, z1);
    }

    private void Sample(INavigationGeometry geometry, NavigationSettings settings, int x0, int z0, int x1, int z1)
    {
        float cell = CellSize;
        float clearance = MathF.Max(settings.AgentHeight - settings.StepHeight, 0.05f);
        var half = new Vector3(cell * 0.5f + settings.AgentRadius, clearance * 0.5f, cell * 0.5f + settings.AgentRadius);
        int count = WalkableCount;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var c = CellCenter(x, z);
                int i = z * Width + x;
                if (walkable[i]) count--;
                walkable[i] = false;
                if (!geometry.TryGetGroundHeight(c.X, c.Z, out float h) || !float.IsFinite(h))
                {
                    heights[i] = float.NaN;
                    continue;
                }
                heights[i] = h;
                // The body above the step height must be clear; what is lower is stepped over.
                bool blocked = geometry.IsBlocked(new Vector3(c.X, h + settings.StepHeight + clearance * 0.5f, c.Z), half);
                walkable[i] = !blocked;
                if (!blocked) count++;
            }
        WalkableCount = count;
    }

    public bool InBounds(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth;

    public bool IsWalkable(int x, int z) => InBounds(x, z) && walkable[z * Width + x];

    /// <summary>Ground height of a cell (NaN where there is no ground).</summary>
    public float HeightAt(int x, int z) => heights[z * Width + x];

    public Vector3 CellCenter(int x, int z)
    {
        float h = InBounds(x, z) ? heights[z * Width + x] : 0f;
        return new Vector3(MinX + (x + 0.5f) * CellSize, float.IsNaN(h) ? 0f : h, MinZ + (z + 0.5f) * CellSize);
    }

    /// <summary>The cell under a world point, clamped onto the grid; false when the point lies outside it.</summary>
    public bool CellOf(Vector3 world, out int x, out int z)
    {
        int cx = (int)MathF.Floor((world.X - MinX) / CellSize);
        int cz = (int)MathF.Floor((world.Z - MinZ) / CellSize);
        x = Math.Clamp(cx, 0, Width - 1);
        z = Math.Clamp(cz, 0, Depth - 1);
        return cx == x && cz == z;
    }

    public bool IsWalkable(Vector3 world) => CellOf(world, out int x, out int z) && walkable[z * Width + x];

    /// <summary>Whether an agent can move straight from one cell to a neighbouring one.</summary>
    public bool CanStep(int ax, int az, int bx, int bz)
    {
        if (!IsWalkable(ax, az) || !IsWalkable(bx, bz)) return false;
        float rise = MathF.Abs(heights[bz * Width + bx] - heights[az * Width + ax]);
        if (rise <= stepHeight) return true;
        float run = (ax != bx && az != bz ? 1.41421356f : 1f) * CellSize;
        return rise <= maxRisePerMetre * run;
    }

    /// <summary>The walkable cell nearest to a cell, looking at most <paramref name="maxRing"/> cells away.</summary>
    public bool NearestWalkable(int x, int z, int maxRing, out int foundX, out int foundZ)
    {
        foundX = x;
        foundZ = z;
        if (IsWalkable(x, z)) return true;
        for (int ring = 1; ring <= maxRing; ring++)
        {
            float best = float.MaxValue;
            for (int dz = -ring; dz <= ring; dz++)
                for (int dx = -ring; dx <= ring; dx++)
                {
                    if (Math.Abs(dx) != ring && Math.Abs(dz) != ring) continue;
                    if (!IsWalkable(x + dx, z + dz)) continue;
                    float d = dx * dx + dz * dz;
                    if (d >= best) continue;
                    best = d;
                    foundX = x + dx;
                    foundZ = z + dz;
                }
            if (best < float.MaxValue) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether a straight walk between two points crosses only walkable cells joined by steps: every cell the
    /// segment touches is visited, and where it passes exactly through a cell corner both side cells must be free.
    /// </summary>
    public bool IsClear(Vector3 from, Vector3 to)
    {
        CellOf(from, out int x, out int z);
        if (!IsWalkable(x, z)) return false;
        float fx = (from.X - MinX) / CellSize, fz = (from.Z - MinZ) / CellSize;
        float dx = (to.X - MinX) / CellSize - fx, dz = (to.Z - MinZ) / CellSize - fz;
        int stepX = Math.Sign(dx), stepZ = Math.Sign(dz);
        float tDeltaX = stepX == 0 ? float.PositiveInfinity : MathF.Abs(1f / dx);
        float tDeltaZ = stepZ == 0 ? float.PositiveInfinity : MathF.Abs(1f / dz);
        float tMaxX = stepX == 0 ? float.PositiveInfinity : (stepX > 0 ? MathF.Floor(fx) + 1f - fx : fx - MathF.Floor(fx)) * tDeltaX;
        float tMaxZ = stepZ == 0 ? float.PositiveInfinity : (stepZ > 0 ? MathF.Floor(fz) + 1f - fz : fz - MathF.Floor(fz)) * tDeltaZ;

        // Cross every cell boundary the segment passes before its end; an end exactly on a boundary stays on this side.
        const float end = 1f - 1e-5f;
        for (int guard = Width + Depth + 4; guard > 0 && MathF.Min(tMaxX, tMaxZ) < end; guard--)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                // Through a corner: both cells beside it count as touched.
                if (!CanStep(x, z, x + stepX, z) || !CanStep(x, z, x, z + stepZ) || !CanStep(x, z, x + stepX, z + stepZ)) return false;
                x += stepX;
                z += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                if (!CanStep(x, z, x + stepX, z)) return false;
                x += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                if (!CanStep(x, z, x, z + stepZ)) return false;
                z += stepZ;
                tMaxZ += tDeltaZ;
            }
        }
        return true;
    }
}
