using System.Numerics;

namespace Vornak.Engine.Rendering;

/// <summary>
/// Draws the plain mesh renderers below its object (a body's parts on its bones, and what hangs from them) as
/// one mesh, posed on the CPU in each frame it is seen: one draw call for the lot instead of one per part.
/// A renderer with a picture, an unlit or double-sided one, a static one, one below another batch, and what
/// would not fit one draw mesh are drawn on their own as before. Parts may come, go, change mesh or colour at
/// any time; the combined mesh is rebuilt when they do and only re-posed otherwise. Far away the parts' low
/// detail meshes (where they have one) make a second combined mesh, posed only in frames it is drawn. A backend
/// that poses by bones gets the parts at rest, each vertex naming its part, and the parts' poses instead.
/// </summary>
public sealed class DynamicBatch : Component
{
    private readonly List<Member> members = new();
    private Matrix4x4[] poses = Array.Empty<Matrix4x4>();
    private Look near = new(), far = new();

    private readonly record struct Member(MeshRenderer Renderer, Mesh Mesh, int MeshVersion, Mesh? LowMesh, int LowMeshVersion, Vector4 Color, bool Mirrored)
    {
        public Mesh Source(bool lowDetail) => lowDetail && LowMesh != null ? LowMesh : Mesh;
    }

    /// <summary>One combined mesh of the parts, the same parts at rest for posing by bones, and whether the triangles or the pose are out of date.</summary>
    private sealed class Look
    {
        public Mesh? Mesh;
        public Mesh? Rest;
        public bool Rebuild = true;
        public bool Moved = true;
    }

    internal bool Registered { get; set; }

    /// <summary>Parts drawn through the batch in the last frame it was looked at.</summary>
    public int PartCount => members.Count;

    /// <summary>The combined mesh (null until the batch was first seen with parts).</summary>
    public Mesh? Mesh => near.Mesh;

    /// <summary>The combined mesh of the low-detail look (null until it was first drawn).</summary>
    public Mesh? LowDetailMesh => far.Mesh;

    protected override void OnEnable() => Engine.Rendering.Register(this);
    protected override void OnDisable() => Engine.Rendering.Unregister(this);

    protected override void OnCloned()
    {
        Registered = false;
        members.Clear();
        near = new Look();
        far = new Look();
        poses = Array.Empty<Matrix4x4>();
    }

    /// <summary>
    /// Finds this frame's parts, marks them as drawn by the batch and returns the world box around them
    /// (false when there are none).
    /// </summary>
    internal bool Collect(int frameStamp, out Bounds bounds)
    {
        int count = 0, vertexCount = 0;
        Bounds? all = null;
        CollectBelow(Transform, frameStamp, ref count, ref vertexCount, ref all);
        if (count != members.Count)
        {
            members.RemoveRange(count, members.Count - count);
            Changed();
        }
        bounds = all ?? default;
        return count > 0;
    }

    private void CollectBelow(Transform node, int frameStamp, ref int count, ref int vertexCount, ref Bounds? bounds)
    {
        var go = node.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (!ReferenceEquals(node, Transform) && go.GetComponent<DynamicBatch>() is { IsActiveAndEnabled: true }) return;
        if (go.GetComponent<MeshRenderer>() is { } renderer && Fits(renderer, vertexCount))
        {
            var partMesh = renderer.Mesh!;
            var world = node.LocalToWorldMatrix;
            var lowMesh = LowDetailOf(renderer);
            var member = new Member(renderer, partMesh, partMesh.Version, lowMesh, lowMesh?.Version ?? 0, renderer.Material?.Color ?? Colors.White, world.GetDeterminant() < 0f);
            if (count == members.Count) { members.Add(member); Changed(); }
            else if (members[count] != member) { members[count] = member; Changed(); }
            if (poses.Length <= count) Array.Resize(ref poses, Math.Max(16, poses.Length * 2));
            if (poses[count] != world)
            {
                poses[count] = world;
                near.Moved = far.Moved = true;
            }
            var partBounds = partMesh.Bounds.Transform(world);
            bounds = bounds is { } b ? b.Encapsulate(partBounds) : partBounds;
            renderer.BatchedFrame = frameStamp;
            count++;
            vertexCount += partMesh.VertexCount;
        }
        for (int i = 0; i < node.ChildCount; i++) CollectBelow(node.GetChild(i), frameStamp, ref count, ref vertexCount, ref bounds);
    }

    private void Changed() => near.Rebuild = far.Rebuild = true;

    /// <summary>A low-detail mesh is only used where it could stand in for the part: never more vertices than it.</summary>
    private static Mesh? LowDetailOf(MeshRenderer renderer)
        => renderer.LowDetailDrawMesh is { } low && low.VertexCount <= renderer.Mesh!.VertexCount ? low : null;

    private static bool Fits(MeshRenderer renderer, int vertexCount)
    {
        var partMesh = renderer.Mesh;
        var material = renderer.Material;
        return renderer.IsActiveAndEnabled && !renderer.Static && partMesh is { VertexCount: > 0 } && !partMesh.DoubleSided
            && (material == null || (material.Texture == null && !material.Unlit))
            && vertexCount + partMesh.VertexCount <= Mesh.MaxVerticesPerDrawMesh;
    }

    /// <summary>Each part's pose this frame, in order: the bones of <see cref="Rest"/>.</summary>
    internal ReadOnlyMemory<Matrix4x4> Bones => poses.AsMemory(0, members.Count);

    /// <summary>
    /// Whether a backend posing up to <paramref name="maxBones"/> bones draws the parts as they are: each part turned,
    /// moved and evenly scaled (or mirrored), so its normals turn with it as its positions do.
    /// </summary>
    internal bool CanSkin(int maxBones)
    {
        if (members.Count == 0 || members.Count > maxBones || members.Count > byte.MaxValue + 1) return false;
        for (int m = 0; m < members.Count; m++)
            if (!IsEvenlyScaled(poses[m])) return false;
        return true;
    }

    /// <summary>The parts at rest, each vertex naming its part as its bone, of the low-detail look when asked.</summary>
    internal Mesh Rest(bool lowDetail = false)
    {
        var look = lowDetail ? far : near;
        if (look.Rebuild || look.Mesh == null) Rebuild(look, lowDetail);
        return look.Rest!;
    }

    /// <summary>
    /// The combined mesh in this frame's pose, in world space (drawn with the identity transform), of the parts'
    /// low-detail look when asked; untouched while nothing moved.
    /// </summary>
    internal Mesh Pose(bool lowDetail = false)
    {
        var look = lowDetail ? far : near;
        if (look.Rebuild || look.Mesh == null) Rebuild(look, lowDetail);
        else if (!look.Moved) return look.Mesh;
        look.Moved = false;
        var mesh = look.Mesh!;
        var posedPositions = mesh.PosePositions;
        var posedNormals = mesh.PoseNormals;
        int v = 0;
        for (int m = 0; m < members.Count; m++)
        {
            var world = poses[m];
            var source = members[m].Source(lowDetail);
            var from = source.Vertices;
            var fromNormals = source.Normals;
            if (IsRotationOnly(world))
            {
                // Bones turn and move their parts without scaling them: normals turn with them and stay unit length.
                for (int i = 0; i < from.Length; i++, v++)
                {
                    posedPositions[v] = Vector3.Transform(from[i], world);
                    posedNormals[v] = Vector3.TransformNormal(fromNormals[i], world);
                }
                continue;
            }
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            for (int i = 0; i < from.Length; i++, v++)
            {
                posedPositions[v] = Vector3.Transform(from[i], world);
                var n = Vector3.TransformNormal(fromNormals[i], normalMatrix);
                posedNormals[v] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            }
        }
        mesh.PoseWritten();
        return mesh;
    }

    /// <summary>A turn and a move without scale or mirror: the matrix's axes are unit length and square to each other.</summary>
    private const float Tolerance = 1e-4f;

    /// <summary>Axes of one length, square to each other: a turn, a move, an even scale and perhaps a mirror.</summary>
    private static bool IsEvenlyScaled(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        float scale = x.LengthSquared();
        if (scale < 1e-12f) return false;
        float tolerance = Tolerance * scale;
        return MathF.Abs(y.LengthSquared() - scale) < tolerance && MathF.Abs(z.LengthSquared() - scale) < tolerance
            && MathF.Abs(Vector3.Dot(x, y)) < tolerance && MathF.Abs(Vector3.Dot(y, z)) < tolerance && MathF.Abs(Vector3.Dot(z, x)) < tolerance;
    }

    private static bool IsRotationOnly(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        return MathF.Abs(x.LengthSquared() - 1f) < Tolerance && MathF.Abs(y.LengthSquared() - 1f) < Tolerance && MathF.Abs(z.LengthSquared() - 1f) < Tolerance
            && MathF.Abs(Vector3.Dot(x, y)) < Tolerance && MathF.Abs(Vector3.Dot(y, z)) < Tolerance && MathF.Abs(Vector3.Dot(z, x)) < Tolerance
            && Vector3.Dot(Vector3.Cross(x, y), z) > 0f;
    }

    /// <summary>New triangles, uvs and colours for the current parts; the colour of each part is baked into its vertices.</summary>
    private void Rebuild(Look look, bool lowDetail)
    {
        look.Rebuild = false;
        look.Moved = true;
        int vertexCount = 0, indexCount = 0;
        foreach (var member in members)
        {
            vertexCount += member.Source(lowDetail).VertexCount;
            indexCount += member.Source(lowDetail).Indices.Length;
        }
        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var restPositions = new Vector3[vertexCount];
        var restNormals = new Vector3[vertexCount];
        var bones = new byte[vertexCount];
        var uvs = new Vector2[vertexCount];
        var colors = new Vector4[vertexCount];
        var indices = new int[indexCount];
        int v = 0, t = 0;
        for (int m = 0; m < members.Count; m++)
        {
            var member = members[m];
            var source = member.Source(lowDetail);
            source.Vertices.CopyTo(restPositions.AsSpan(v));
            source.Normals.CopyTo(restNormals.AsSpan(v));
            // Beyond the bones a byte can name, the batch is never drawn by bones (see CanSkin).
            bones.AsSpan(v, source.VertexCount).Fill((byte)m);
            source.UVs.CopyTo(uvs.AsSpan(v));
            var sourceColors = source.Colors;
            for (int i = 0; i < source.VertexCount; i++)
                colors[v + i] = source.HasColors ? sourceColors[i] * member.Color : member.Color;
            var tris = source.Indices;
            // A mirrored pose turns faces inside out; swapping two corners turns them back.
            for (int i = 0; i < tris.Length; i += 3, t += 3)
            {
                indices[t] = v + tris[i];
                indices[t + 1] = v + (member.Mirrored ? tris[i + 2] : tris[i + 1]);
                indices[t + 2] = v + (member.Mirrored ? tris[i + 1] : tris[i + 2]);
            }
            v += source.VertexCount;
        }
        look.Mesh ??= new Mesh(GameObject.Name + (lowDetail ? " low detail batch" : " batch"));
        look.Mesh.Set(positions, indices, normals, uvs, colors);
        // The same triangles, uvs and colours: only the posed mesh's positions and normals are ever written.
        look.Rest ??= new Mesh(GameObject.Name + (lowDetail ? " low detail rest" : " rest"));
        look.Rest.Set(restPositions, indices, restNormals, uvs, colors);
        look.Rest.SetBones(bones);
    }
}
