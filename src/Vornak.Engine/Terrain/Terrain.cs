using System.Numerics;
using Vornak.Engine.Rendering;

namespace Vornak.Engine;

/// <summary>One tree standing on a terrain. Position is normalised to the terrain's size (0..1 on each axis).</summary>
public struct TreeInstance
{
    public Vector3 Position;
    public int PrototypeIndex;
    public float WidthScale;
    public float HeightScale;
    public Vector4 Color;

    public TreeInstance(Vector3 normalisedPosition, int prototypeIndex, float scale = 1f)
    {
        Position = normalisedPosition;
        PrototypeIndex = prototypeIndex;
        WidthScale = scale;
        HeightScale = scale;
        Color = Vector4.One;
    }
}

/// <summary>A kind of tree: its look is drawn by the renderer; its trunk is what rays and bodies hit.</summary>
[Serializable]
public sealed class TreePrototype
{
    public string Name = "Tree";
    public float TrunkRadius = 0.3f;
    public float TrunkHeight = 4f;
    public float CrownRadius = 2f;
    public float CrownHeight = 4f;
    public Vector4 TrunkColor = new(0.40f, 0.28f, 0.18f, 1f);
    public Vector4 CrownColor = new(0.20f, 0.42f, 0.18f, 1f);

    /// <summary>Meshes to draw instead of the ones made from the sizes above (origin at the foot of the trunk).</summary>
    public Mesh? TrunkMesh;
    public Mesh? CrownMesh;
}

/// <summary>
/// A height-field ground with trees. Heights are a square grid of samples in [0, 1] scaled by
/// <see cref="Size"/>.Y; the grid spans Size.X by Size.Z from the object's position.
/// The tree list is read as a copy and replaced whole; every change raises <see cref="Changed"/>.
/// </summary>
public sealed class Terrain : Component
{
    private float[,] heights = new float[2, 2];
    private TreeInstance[] trees = Array.Empty<TreeInstance>();

    public Vector3 Size = new(256f, 40f, 256f);
    public List<TreePrototype> TreePrototypes = new();

    // Draw distances, in metres from the camera. Detail objects are the small plants scattered over the ground;
    // trees beyond the billboard distance are drawn with their cheap far look, beyond the tree distance not at all.
    public float DetailObjectDensity = 1f;
    public float DetailObjectDistance = 80f;
    public float TreeBillboardDistance = 50f;
    public float TreeDistance = 2000f;
    public bool DrawTreesAndFoliage = true;

    // Ground colours: grass on the flat, rock on slopes, a lighter tint low down.
    public Vector4 GrassColor = new(0.33f, 0.50f, 0.22f, 1f);
    public Vector4 RockColor = new(0.45f, 0.42f, 0.38f, 1f);
    public Vector4 LowlandColor = new(0.55f, 0.52f, 0.34f, 1f);

    /// <summary>Grows with every change of heights or trees; colliders and meshes rebuild when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>Grows only when the heights change, so the ground mesh is not rebuilt for a felled tree.</summary>
    public int HeightsVersion { get; private set; }

    public event Action<Terrain>? Changed;

    /// <summary>Samples per side of the height grid.</summary>
    public int Resolution => heights.GetLength(0);

    public float[,] GetHeights() => (float[,])heights.Clone();

    public void SetHeights(float[,] samples)
    {
        if (samples.GetLength(0) < 2 || samples.GetLength(0) != samples.GetLength(1))
            throw new ArgumentException("Height grid must be square with at least 2 samples per side.", nameof(samples));
        heights = (float[,])samples.Clone();
        HeightsVersion++;
        RaiseChanged();
    }

    /// <summary>A copy of the tree list, in order.</summary>
    public TreeInstance[] TreeInstances
    {
        get => (TreeInstance[])trees.Clone();
        set
        {
            trees = (TreeInstance[])(value ?? Array.Empty<TreeInstance>()).Clone();
            RaiseChanged();
        }
    }

    public int TreeCount => trees.Length;

    public TreeInstance GetTree(int index) => trees[index];

    /// <summary>World position of a tree's foot.</summary>
    public Vector3 TreeWorldPosition(in TreeInstance tree)
    {
        var origin = Transform.Position;
        float x = tree.Position.X * Size.X;
        float z = tree.Position.Z * Size.Z;
        return new Vector3(origin.X + x, origin.Y + SampleHeightLocal(x, z), origin.Z + z);
    }

    /// <summary>Ground height (world y) under a world point, bilinear between samples; edges clamp.</summary>
    public float SampleHeight(Vector3 worldPoint)
    {
        var origin = Transform.Position;
        return origin.Y + SampleHeightLocal(worldPoint.X - origin.X, worldPoint.Z - origin.Z);
    }

    /// <summary>Height above the terrain's origin at a local x, z.</summary>
    public float SampleHeightLocal(float x, float z)
    {
        int n = Resolution - 1;
        float gx = Math.Clamp(x / Size.X, 0f, 1f) * n;
        float gz = Math.Clamp(z / Size.Z, 0f, 1f) * n;
        int x0 = Math.Min((int)gx, n - 1), z0 = Math.Min((int)gz, n - 1);
        float fx = gx - x0, fz = gz - z0;
        float h00 = heights[z0, x0], h10 = heights[z0, x0 + 1];
        float h01 = heights[z0 + 1, x0], h11 = heights[z0 + 1, x0 + 1];
        float h = (h00 * (1 - fx) + h10 * fx) * (1 - fz) + (h01 * (1 - fx) + h11 * fx) * fz;
        return h * Size.Y;
    }

    /// <summary>Raw sample in [0, 1] at grid row z, column x.</summary>
    public float HeightSample(int x, int z) => heights[z, x];

    private void RaiseChanged()
    {
        Version++;
        Changed?.Invoke(this);
    }

    protected override void OnEnable() => Engine.Rendering.Register(this);
    protected override void OnDisable() => Engine.Rendering.Unregister(this);

    protected override void OnCloned()
    {
        heights = (float[,])heights.Clone();
        trees = (TreeInstance[])trees.Clone();
        Changed = null;
    }
}
