using System.Numerics;

namespace Vornak.Engine.Rendering;

/// <summary>One mesh placed in a combined mesh, tinted by a colour baked into its vertices.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Vector4 Color);

/// <summary>Merges many meshes into few so a static scene costs a handful of draw calls.</summary>
public static class MeshCombiner
{
    /// <summary>
    /// Combines the parts into meshes of at most <paramref name="maxVertices"/> vertices each (a part is never split;
    /// one larger than the limit gets a mesh of its own). Mirroring transforms keep their faces the right way out.
    /// </summary>
    public static List<Mesh> Combine(IEnumerable<MeshPart> parts, int maxVertices = Mesh.MaxVerticesPerDrawMesh, string name = "Combined")
    {
        var result = new List<Mesh>();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Vector4>();
        var indices = new List<int>();

        void Flush()
        {
            if (positions.Count == 0) return;
            var mesh = new Mesh($"{name} {result.Count}");
            mesh.Set(positions.ToArray(), indices.ToArray(), normals.ToArray(), uvs.ToArray(), colors.ToArray());
            result.Add(mesh);
            positions.Clear(); normals.Clear(); uvs.Clear(); colors.Clear(); indices.Clear();
        }

        foreach (var part in parts)
        {
            var mesh = part.Mesh;
            if (mesh.VertexCount == 0) continue;
            if (positions.Count + mesh.VertexCount > maxVertices) Flush();

            Matrix4x4.Invert(part.Transform, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            bool mirrored = part.Transform.GetDeterminant() < 0f;
            int offset = positions.Count;
            var src = mesh.Vertices;
            var srcNormals = mesh.Normals;
            var srcUvs = mesh.UVs;
            var srcColors = mesh.Colors;
            for (int i = 0; i < src.Length; i++)
            {
                positions.Add(Vector3.Transform(src[i], part.Transform));
                var n = Vector3.TransformNormal(srcNormals[i], normalMatrix);
                normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
                uvs.Add(srcUvs[i]);
                colors.Add(mesh.HasColors ? srcColors[i] * part.Color : part.Color);
            }
            var tris = mesh.Indices;
            for (int t = 0; t < tris.Length; t += 3)
            {
                indices.Add(offset + tris[t]);
                indices.Add(offset + (mirrored ? tris[t + 2] : tris[t + 1]));
                indices.Add(offset + (mirrored ? tris[t + 1] : tris[t + 2]));
            }
        }
        Flush();
        return result;
    }
}
