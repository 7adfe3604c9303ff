using System.Numerics;

namespace Vornak.Engine.Rendering;

/// <summary>
/// Triangles made in code. Front faces wind clockwise seen from the front, the usual order in a left-handed
/// frame; normals point out of the front. Vertex colours are optional and multiply the material colour.
/// Backends cache their copy per mesh and re-upload when <see cref="Version"/> moves; when only
/// <see cref="PoseVersion"/> moves they rewrite just the positions and normals.
/// </summary>
public sealed class Mesh
{
    /// <summary>What one raylib mesh can address with 16-bit indices.</summary>
    public const int MaxVerticesPerDrawMesh = 65_535;

    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uvs = Array.Empty<Vector2>();
    private Vector4[]? colors;
    private byte[]? bones;
    private int[] indices = Array.Empty<int>();

    public Mesh(string name = "") => Name = name;

    public string Name { get; set; }

    /// <summary>Drawn from both sides (thin things like grass blades), so one face serves for two.</summary>
    public bool DoubleSided { get; set; }
    public int Version { get; private set; }

    /// <summary>Moves when <see cref="SetPose"/> rewrote the positions and normals; triangles, uvs and colours are as they were.</summary>
    public int PoseVersion { get; private set; }
    public Bounds Bounds { get; private set; }

    public int VertexCount => vertices.Length;
    public int TriangleCount => indices.Length / 3;

    public ReadOnlySpan<Vector3> Vertices => vertices;
    public ReadOnlySpan<Vector3> Normals => normals;
    public ReadOnlySpan<Vector2> UVs => uvs;
    public ReadOnlySpan<Vector4> Colors => colors;
    public bool HasColors => colors != null;

    /// <summary>The bone each vertex follows when the mesh is drawn with bones (see <see cref="DrawItem.Bones"/>).</summary>
    public ReadOnlySpan<byte> BoneIndices => bones;
    public bool HasBones => bones != null;
    public ReadOnlySpan<int> Indices => indices;

    /// <summary>Replaces the geometry; missing normals are computed from the triangles, missing uvs are zero.</summary>
    public void Set(Vector3[] positions, int[] triangles, Vector3[]? vertexNormals = null, Vector2[]? texCoords = null, Vector4[]? vertexColors = null)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(triangles));
        foreach (int i in triangles)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"Index {i} is outside the {positions.Length} vertices.", nameof(triangles));
        CheckLength(vertexNormals, positions.Length, nameof(vertexNormals));
        CheckLength(texCoords, positions.Length, nameof(texCoords));
        CheckLength(vertexColors, positions.Length, nameof(vertexColors));
        vertices = positions;
        indices = triangles;
        uvs = texCoords ?? new Vector2[positions.Length];
        colors = vertexColors;
        bones = null;
        normals = vertexNormals ?? ComputeNormals(positions, triangles);
        Bounds = Bounds.FromPoints(positions);
        Version++;
    }

    /// <summary>Names the bone each vertex follows (one per vertex); the mesh's own positions are then the parts at rest.</summary>
    public void SetBones(byte[] boneIndices)
    {
        CheckLength(boneIndices, vertices.Length, nameof(boneIndices));
        bones = boneIndices;
        Version++;
    }

    /// <summary>New positions and normals for the same vertices (a body in its next pose), copied in.</summary>
    public void SetPose(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> vertexNormals)
    {
        if (positions.Length != vertices.Length || vertexNormals.Length != normals.Length)
            throw new ArgumentException($"A pose moves the {vertices.Length} vertices there are, got {positions.Length} positions and {vertexNormals.Length} normals.");
        positions.CopyTo(vertices);
        vertexNormals.CopyTo(normals);
        PoseWritten();
    }

    /// <summary>The positions and normals for an engine poser to write in place; <see cref="PoseWritten"/> when done.</summary>
    internal Span<Vector3> PosePositions => vertices;
    internal Span<Vector3> PoseNormals => normals;

    internal void PoseWritten()
    {
        Bounds = Bounds.FromPoints(vertices);
        PoseVersion++;
    }

    private static void CheckLength<T>(T[]? array, int count, string name)
    {
        if (array != null && array.Length != count) throw new ArgumentException($"Expected {count} entries, got {array.Length}.", name);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of the normals of its triangles.</summary>
    public static Vector3[] ComputeNormals(Vector3[] positions, int[] triangles)
    {
        var result = new Vector3[positions.Length];
        for (int t = 0; t < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            result[a] += n;
            result[b] += n;
            result[c] += n;
        }
        for (int i = 0; i < result.Length; i++)
            result[i] = result[i].LengthSquared() > 1e-12f ? Vector3.Normalize(result[i]) : Vector3.UnitY;
        return result;
    }
}
