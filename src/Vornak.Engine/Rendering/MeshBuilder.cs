using System.Numerics;

namespace Vornak.Engine.Rendering;

/// <summary>Collects vertices and triangles; triangles are given with the side they face, so callers need not track winding.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Vector4> colors = new();
    private readonly List<int> indices = new();
    private bool anyColor;

    public int VertexCount => positions.Count;

    public Vector3 NormalOf(int vertex) => normals[vertex];

    public Vector3 PositionOf(int vertex) => positions[vertex];

    public Vector4 ColorOf(int vertex) => colors[vertex];

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv = default, Vector4? color = null)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        colors.Add(color ?? Colors.White);
        anyColor |= color.HasValue;
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle whose front is on the side of <paramref name="facing"/>.</summary>
    public void Triangle(int a, int b, int c, Vector3 facing)
    {
        var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (Vector3.Dot(n, facing) < 0f) (b, c) = (c, b);
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>A flat rectangle around <paramref name="center"/> spanned by two half-extent vectors, facing <paramref name="normal"/>.</summary>
    public void Quad(Vector3 center, Vector3 halfU, Vector3 halfV, Vector3 normal, Vector4? color = null)
    {
        int a = Vertex(center - halfU - halfV, normal, new Vector2(0, 0), color);
        int b = Vertex(center + halfU - halfV, normal, new Vector2(1, 0), color);
        int c = Vertex(center + halfU + halfV, normal, new Vector2(1, 1), color);
        int d = Vertex(center - halfU + halfV, normal, new Vector2(0, 1), color);
        Triangle(a, b, c, normal);
        Triangle(a, c, d, normal);
    }

    public Mesh ToMesh(string name = "")
    {
        var mesh = new Mesh(name);
        mesh.Set(positions.ToArray(), indices.ToArray(), normals.ToArray(), uvs.ToArray(), anyColor ? colors.ToArray() : null);
        return mesh;
    }

    /// <summary>A mesh of the first <paramref name="vertexCount"/> vertices and the triangles that use only those.</summary>
    public Mesh ToMesh(string name, int vertexCount)
    {
        if (vertexCount >= positions.Count) return ToMesh(name);
        var kept = new List<int>();
        for (int t = 0; t < indices.Count; t += 3)
            if (indices[t] < vertexCount && indices[t + 1] < vertexCount && indices[t + 2] < vertexCount)
                kept.AddRange(new[] { indices[t], indices[t + 1], indices[t + 2] });
        var mesh = new Mesh(name);
        mesh.Set(positions.GetRange(0, vertexCount).ToArray(), kept.ToArray(), normals.GetRange(0, vertexCount).ToArray(),
            uvs.GetRange(0, vertexCount).ToArray(), anyColor ? colors.GetRange(0, vertexCount).ToArray() : null);
        return mesh;
    }
}
