using System.Numerics;

namespace Vornak.Engine;

public enum NavPathStatus
{
    /// <summary>No path asked for yet, or it was reset.</summary>
    None,
    /// <summary>The path ends at the destination (or the walkable point nearest to it).</summary>
    Complete,
    /// <summary>The destination cannot be reached: the path ends at the reachable point nearest to it.</summary>
    Partial,
    /// <summary>No path: the start is nowhere near walkable ground.</summary>
    Invalid,
}

/// <summary>
/// A* over a <see cref="NavGrid"/> (eight neighbours, no cutting of blocked corners), then the cell chain
/// is pulled straight: each corner is the furthest cell still in clear sight of the one before. Search
/// arrays are kept between searches and reset by a generation stamp, so a search allocates little.
/// </summary>
public sealed class GridPathfinder
{
    private static readonly (int Dx, int Dz, float Cost)[] Moves =
    {
        (1, 0, 1f), (-1, 0, 1f), (0, 1, 1f), (0, -1, 1f),
        (1, 1, 1.41421356f), (1, -1, 1.41421356f), (-1, 1, 1.41421356f), (-1, -1, 1.41421356f),
    };

    private readonly NavGrid grid;
    private readonly float[] cost;
    private readonly int[] parent;
    private readonly int[] seen;
    private readonly bool[] closed;
    private readonly PriorityQueue<int, float> open = new();
    private readonly List<int> chain = new();
    private int generation;

    public GridPathfinder(NavGrid grid)
    {
        this.grid = grid;
        int n = grid.Width * grid.Depth;
        cost = new float[n];
        parent = new int[n];
        seen = new int[n];
        closed = new bool[n];
    }

    /// <summary>How far (in metres) a start or destination off walkable ground is moved onto it.</summary>
    public float SnapDistance { get; set; } = 3f;

    /// <summary>Cells a search may expand before it settles for the nearest point found.</summary>
    public int MaxExpansions { get; set; } = 400_000;

    /// <summary>
    /// A search expands at most this many times the square of the straight distance (in cells), and at least
    /// <see cref="LeastExpansions"/>: room for any detour within about twice the distance, where a target out of
    /// reach (a player on a roof) would otherwise have each of its hunters walk the whole reachable grid.
    /// </summary>
    public float ExpansionsPerSquareCell { get; set; } = 16f;

    public int LeastExpansions { get; set; } = 8192;

    /// <summary>Cells expanded by the last search (for measurements).</summary>
    public int LastExpansions { get; private set; }

    /// <summary>Cells expanded by every search so far (for measurements).</summary>
    public long TotalExpansions { get; private set; }

    /// <summary>Fills <paramref name="corners"/> with the path's points from the start (first) to its end (last).</summary>
    public NavPathStatus FindPath(Vector3 start, Vector3 destination, List<Vector3> corners)
    {
        corners.Clear();
        int snap = Math.Max(1, (int)MathF.Ceiling(SnapDistance / grid.CellSize));
        grid.CellOf(start, out int sx0, out int sz0);
        if (!grid.NearestWalkable(sx0, sz0, snap, out int sx, out int sz)) return NavPathStatus.Invalid;
        bool destinationInside = grid.CellOf(destination, out int gx0, out int gz0);
        bool goalWalkable = grid.NearestWalkable(gx0, gz0, snap, out int gx, out int gz);
        if (!goalWalkable) { gx = gx0; gz = gz0; }

        int startIndex = sz * grid.Width + sx;
        int goalIndex = gz * grid.Width + gx;
        // In clear sight on the grid the search would find the goal and pull its path straight to these two
        // points: a hunter that sees its prey (most searches, on open ground) needs no search.
        if (destinationInside && goalWalkable && sx == sx0 && sz == sz0 && gx == gx0 && gz == gz0)
        {
            var from = Ground(start, startIndex);
            var to = Ground(destination, goalIndex);
            if (grid.IsClear(from, to))
            {
                LastExpansions = 0;
                corners.Add(from);
                corners.Add(to);
                return NavPathStatus.Complete;
            }
        }
        int reached = Search(startIndex, goalIndex, out bool found);
        bool complete = found && goalWalkable && destinationInside;

        chain.Clear();
        for (int i = reached; i != -1; i = parent[i]) chain.Add(i);
        chain.Reverse();

        var first = grid.IsWalkable(start) && IndexOf(start) == startIndex ? Ground(start, startIndex) : Center(startIndex);
        var last = complete && IndexOf(destination) == goalIndex ? Ground(destination, goalIndex) : Center(reached);
        corners.Add(first);
        Smooth(first, last, corners);
        return complete ? NavPathStatus.Complete : NavPathStatus.Partial;
    }

    /// <summary>Runs A*; returns the goal, or the visited cell nearest to it when the goal cannot be reached.</summary>
    private int Search(int start, int goal, out bool found)
    {
        if (++generation == int.MaxValue)
        {
            Array.Clear(seen);
            generation = 1;
        }
        open.Clear();
        int w = grid.Width;
        int goalX = goal % w, goalZ = goal / w;
        Visit(start, 0f, -1);
        open.Enqueue(start, Heuristic(start % w, start / w, goalX, goalZ));
        int best = start;
        float bestH = Heuristic(start % w, start / w, goalX, goalZ);
        int budget = (int)Math.Min(MaxExpansions, Math.Max(LeastExpansions, ExpansionsPerSquareCell * bestH * bestH));
        int expansions = 0;
        found = false;

        while (open.TryDequeue(out int current, out _))
        {
            if (closed[current]) continue;
            closed[current] = true;
            if (current == goal)
            {
                found = true;
                LastExpansions = expansions;
                TotalExpansions += expansions;
                return goal;
            }
            if (++expansions > budget) break;
            int cx = current % w, cz = current / w;
            float h = Heuristic(cx, cz, goalX, goalZ);
            if (h < bestH)
            {
                bestH = h;
                best = current;
            }
            foreach (var (dx, dz, step) in Moves)
            {
                int nx = cx + dx, nz = cz + dz;
                if (!grid.CanStep(cx, cz, nx, nz)) continue;
                if (dx != 0 && dz != 0 && (!grid.CanStep(cx, cz, nx, cz) || !grid.CanStep(cx, cz, cx, nz))) continue;
                int next = nz * w + nx;
                float g = cost[current] + step;
                if (seen[next] == generation && (closed[next] || g >= cost[next])) continue;
                Visit(next, g, current);
                open.Enqueue(next, g + Heuristic(nx, nz, goalX, goalZ));
            }
        }
        LastExpansions = expansions;
        TotalExpansions += expansions;
        return best;
    }

    private void Visit(int cell, float g, int from)
    {
        if (seen[cell] != generation) closed[cell] = false;
        seen[cell] = generation;
        cost[cell] = g;
        parent[cell] = from;
    }

    /// <summary>Octile distance in cells: exact on an open grid, so A* stays optimal.</summary>
    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz);
    }

    private void Smooth(Vector3 first, Vector3 last, List<Vector3> corners)
    {
        var anchor = first;
        int i = 0;
        while (i < chain.Count - 1)
        {
            if (grid.IsClear(anchor, last)) break;
            int j = i + 1;
            while (j + 1 < chain.Count && grid.IsClear(anchor, Center(chain[j + 1]))) j++;
            anchor = Center(chain[j]);
            corners.Add(anchor);
            i = j;
        }
        if (Vector3.DistanceSquared(corners[^1], last) > 1e-8f || corners.Count == 1) corners.Add(last);
    }

    private int IndexOf(Vector3 world)
    {
        grid.CellOf(world, out int x, out int z);
        return z * grid.Width + x;
    }

    private Vector3 Center(int index) => grid.CellCenter(index % grid.Width, index / grid.Width);

    private Vector3 Ground(Vector3 point, int index) => new(point.X, grid.HeightAt(index % grid.Width, index / grid.Width), point.Z);
}
