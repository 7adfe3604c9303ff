/*
 * Answers ground-height and blocking queries from terrains, turned boxes and upright tree trunks
 * held in lists, without asking a physics world. Boxes and trunks are copied in as they are added,
 * so later moves of their sources go unseen, while terrain position and height are read at query
 * time. Adding anything drops the bucket index, and the next IsBlocked call rebuilds it. That
 * query then gathers candidates from the 4-unit ground squares its box covers and gives each one
 * an exact test.
 */
using System.Numerics;

namespace Vornak.Engine;

/// <summary>
/// Walkability from plain data: the ground is the highest terrain under a point (or a flat plane where no
/// terrain lies), and what blocks is a list of boxes plus the trunks of the terrains' trees.
/// <see cref="FromScene"/> reads the active <see cref="Terrain"/> and <see cref="NavObstacle"/> components.
/// </summary>
public sealed class SceneNavigationGeometry : INavigationGeometry
{
    private const float BucketSize = 4f;

    private readonly List<Terrain> terrains = new();
    private readonly List<OrientedBox> boxes = new();
    /// <summary>
    /// World bounds of the boxes, index for index with the list above; both must grow together,
    /// because one item number reads both.
    /// </summary>
    private readonly List<(Vector3 Min, Vector3 Max)> boxBounds = new();
    private readonly List<(Vector3 Foot, float Radius, float Height)> trunks = new();
    /// <summary>
    /// Null means out of date. Item numbers in it depend on how many boxes there are, so an added
    /// box shifts every trunk's number and the whole index has to be rebuilt.
    /// </summary>
    private Dictionary<(int, int), List<int>>? buckets;

    /// <param name="groundPlaneHeight">Height of the flat ground outside every terrain; null for no ground there.</param>
    public SceneNavigationGeometry(float? groundPlaneHeight = 0f) => GroundPlaneHeight = groundPlaneHeight;

    /// <summary>
    /// Read at each query and not part of the bucket index, so it can change at any time without a
    /// rebuild.
    /// </summary>
    public float? GroundPlaneHeight { get; set; }

    public int BoxCount => boxes.Count;
    public int TrunkCount => trunks.Count;

    /// <summary>
    /// The level as its components describe it. With a terrain, nothing outside the terrains is ground;
    /// without one the ground is the plane y = 0.
    /// </summary>
    public static SceneNavigationGeometry FromScene(Scene scene)
    {
        var found = scene.FindObjectsOfType<Terrain>().Where(t => t.IsActiveAndEnabled).ToArray();
        var geometry = new SceneNavigationGeometry(found.Length == 0 ? 0f : null);
        foreach (var terrain in found) geometry.AddTerrain(terrain);
        foreach (var obstacle in scene.FindObjectsOfType<NavObstacle>())
            if (obstacle.IsActiveAndEnabled) geometry.AddBox(obstacle.WorldBox);
        return geometry;
    }

    /// <summary>Adds a terrain's ground and its trees' trunks.</summary>
    public void AddTerrain(Terrain terrain)
    {
        terrains.Add(terrain);
        var prototypes = terrain.TreePrototypes;
        for (int i = 0; i < terrain.TreeCount; i++)
        {
            var tree = terrain.GetTree(i);
            // A tree whose prototype index is out of range has no trunk size to read, so it blocks
            // nothing.
            if (tree.PrototypeIndex < 0 || tree.PrototypeIndex >= prototypes.Count) continue;
            var p = prototypes[tree.PrototypeIndex];
            trunks.Add((terrain.TreeWorldPosition(tree), p.TrunkRadius * tree.WidthScale, p.TrunkHeight * tree.HeightScale));
        }
        buckets = null;
    }

    public void AddBox(OrientedBox box)
    {
        boxes.Add(box);
        var half = box.AxisAlignedHalfExtents;
        boxBounds.Add((box.Center - half, box.Center + half));
        buckets = null;
    }

    public void AddBox(Vector3 center, Vector3 size, Quaternion? rotation = null)
        => AddBox(new OrientedBox(center, size * 0.5f, rotation ?? Quaternion.Identity));

    /// <summary>
    /// Joins the ground rectangles of terrains and boxes; trunks and the flat plane add nothing, so
    /// with neither terrain nor box the result is null.
    /// </summary>
    public NavArea? Extent
    {
        get
        {
            NavArea? area = null;
            foreach (var t in terrains)
            {
                var o = t.Transform.Position;
                var a = new NavArea(o.X, o.Z, o.X + t.Size.X, o.Z + t.Size.Z);
                area = area?.Union(a) ?? a;
            }
            foreach (var (min, max) in boxBounds)
            {
                var a = new NavArea(min.X, min.Z, max.X, max.Z);
                area = area?.Union(a) ?? a;
            }
            return area;
        }
    }

    public bool TryGetGroundHeight(float x, float z, out float height)
    {
        // Terrain wins wherever one lies under the point, even if the plane is higher there.
        if (TerrainGround.TryHighest(terrains, x, z, out height)) return true;
        if (GroundPlaneHeight is { } plane)
        {
            height = plane;
            return true;
        }
        height = 0f;
        return false;
    }

    public bool IsBlocked(Vector3 center, Vector3 halfExtents)
    {
        var index = Buckets();
        var min = center - halfExtents;
        var max = center + halfExtents;
        int x0 = Bucket(min.X), x1 = Bucket(max.X), z0 = Bucket(min.Z), z1 = Bucket(max.Z);
        for (int bx = x0; bx <= x1; bx++)
            for (int bz = z0; bz <= z1; bz++)
            {
                if (!index.TryGetValue((bx, bz), out var items)) continue;
                // An item filed in several squares may be tested more than once, which costs time
                // but cannot change the answer.
                foreach (int item in items)
                    if (Hits(item, center, halfExtents, min, max)) return true;
            }
        return false;
    }

    /// <summary>Items are boxes (0..n-1) then trunks (n..).</summary>
    private bool Hits(int item, Vector3 center, Vector3 half, Vector3 min, Vector3 max)
    {
        if (item < boxes.Count)
        {
            var (bmin, bmax) = boxBounds[item];
            // The cheap bounds test comes first to spare the fifteen-axis one; bounds that merely
            // touch still go on to it.
            if (bmax.X < min.X || bmin.X > max.X || bmax.Y < min.Y || bmin.Y > max.Y || bmax.Z < min.Z || bmin.Z > max.Z) return false;
            return boxes[item].Overlaps(center, half);
        }
        var (foot, radius, height) = trunks[item - boxes.Count];
        if (foot.Y > max.Y || foot.Y + height < min.Y) return false;
        // Gap on each ground axis between the trunk's centre and the query box, 0 when inside.
        // With half.X 0.5, a foot 0.8 away in X only leaves 0.3; a radius of 0.4 blocks, since
        // 0.09 < 0.16. Exact touching does not block.
        float dx = MathF.Max(MathF.Abs(foot.X - center.X) - half.X, 0f);
        float dz = MathF.Max(MathF.Abs(foot.Z - center.Z) - half.Z, 0f);
        return dx * dx + dz * dz < radius * radius;
    }

    /// <summary>
    /// Floor rather than a bare cast keeps squares equal below zero: -1 goes to square -1, where a
    /// cast would put it in 0 with +1.
    /// </summary>
    private static int Bucket(float v) => (int)MathF.Floor(v / BucketSize);

    private Dictionary<(int, int), List<int>> Buckets()
    {
        if (buckets != null) return buckets;
        buckets = new Dictionary<(int, int), List<int>>();
        for (int i = 0; i < boxes.Count; i++) File(i, boxBounds[i].Min, boxBounds[i].Max);
        for (int i = 0; i < trunks.Count; i++)
        {
            var (foot, radius, _) = trunks[i];
            File(boxes.Count + i, foot - new Vector3(radius, 0f, radius), foot + new Vector3(radius, 0f, radius));
        }
        return buckets;
    }

    private void File(int item, Vector3 min, Vector3 max)
    {
        // Files the item in each square its bounds reach, both ends included: X from -1 to 5 gives
        // squares -1, 0 and 1. Y is ignored here, so height is left to Hits.
        for (int bx = Bucket(min.X); bx <= Bucket(max.X); bx++)
            for (int bz = Bucket(min.Z); bz <= Bucket(max.Z); bz++)
            {
                if (!buckets!.TryGetValue((bx, bz), out var list)) buckets[(bx, bz)] = list = new List<int>();
                list.Add(item);
            }
    }
}
