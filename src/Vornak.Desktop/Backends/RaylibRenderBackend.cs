using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vornak.Engine.Rendering;
using EngineMesh = Vornak.Engine.Rendering.Mesh;
using EngineTexture = Vornak.Engine.Rendering.Texture2D;
using Material = Raylib_cs.Material;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Vornak.Desktop.Backends;

/// <summary>
/// Draws the engine's frames with raylib. The game's frame is left-handed (+z forward) and raylib's is
/// right-handed, so every pose and the camera are mirrored in z; faces are rewound on upload to stay front-facing.
/// Meshes and pictures are uploaded once per version and dropped when unused for a while; a mesh that only
/// took a new pose gets its positions and normals rewritten in place.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend, IDisposable
{
    private const int EvictAfterFrames = 600;
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    private readonly Dictionary<EngineMesh, UploadedMesh> meshes = new();
    private readonly Dictionary<EngineTexture, UploadedTexture> textures = new();
    private Shader shader;
    private Material material;
    private readonly int locLightDir, locLightColor, locAmbient, locSky, locViewPos, locFogColor, locFogRange, locFogOn, locUnlit, locInFront, locKeepNormal, locSkinned;
    private long frameNumber;

    private sealed class UploadedMesh
    {
        public int Version;
        public int PoseVersion;
        public RlMesh[] Parts = Array.Empty<RlMesh>();
        /// <summary>Uploaded as one raylib mesh with the engine's vertex order, so a new pose is copied straight in.</summary>
        public bool Whole;
        public bool Translucent;
        public long LastUsed;
    }

    private sealed class UploadedTexture
    {
        public int Version;
        public RlTexture Texture;
        public bool Translucent;
        public long LastUsed;
    }

    /// <summary>Needs a window (an OpenGL context) to exist.</summary>
    public RaylibRenderBackend()
    {
        shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locSky = Raylib.GetShaderLocation(shader, "skyColor");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogRange = Raylib.GetShaderLocation(shader, "fogRange");
        locFogOn = Raylib.GetShaderLocation(shader, "fogOn");
        locUnlit = Raylib.GetShaderLocation(shader, "unlit");
        locInFront = Raylib.GetShaderLocation(shader, "inFront");
        locKeepNormal = Raylib.GetShaderLocation(shader, "keepNormal");
        locSkinned = Raylib.GetShaderLocation(shader, "skinned");
    }

    /// <summary>Bodies are posed by their bones in the shader; off, the engine poses them on the CPU (the same picture).</summary>
    public bool GpuSkinning { get; set; } = true;

    public int MaxSkinBones => GpuSkinning ? LitShader.MaxBones : 0;

    /// <summary>Whether the shader is set to pose by bones, as the last item drawn needed.</summary>
    private bool skinning;

    /// <summary>Draw calls issued in the last frame.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Triangles drawn in the last frame.</summary>
    public int LastTriangles { get; private set; }

    public void Draw(RenderFrame frame)
    {
        frameNumber++;
        ClearSky(frame);
        LastDrawCalls = 0;
        LastTriangles = 0;
        if (!frame.HasCamera) return;

        var eye = Mirror(frame.CameraPosition);
        var camera = new Camera3D(eye, eye + Mirror(frame.CameraForward), Mirror(frame.CameraUp), frame.FieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(frame.NearClip, frame.FarClip);
        SetUniforms(frame, eye);

        Raylib.BeginMode3D(camera);
        float unlit = 0f;
        bool bothSides = false;
        // Blending makes a software renderer read back every pixel it writes: opaque surfaces go without.
        bool blending = false;
        Rlgl.DisableColorBlend();
        SetFloat(locUnlit, unlit);
        skinning = false;
        SetFloat(locSkinned, 0f);
        // Opaque surfaces first, the world and then the first-person view over it; the sky fills what they
        // leave open; see-through surfaces go last, blended over both, far to near.
        translucent.Clear();
        for (int pass = 0; pass < 2; pass++)
        {
            bool inFront = pass == 1;
            SetFloat(locInFront, inFront ? 1f : 0f);
            foreach (var item in frame.Items)
            {
                if (item.InFront != inFront) continue;
                var look = Prepare(item);
                if (look.Mesh.Parts.Length == 0) continue;
                if (look.Translucent) translucent.Add(new Behind(item, DistanceSquared(item, frame.CameraPosition)));
                else DrawItem(item, look, ref unlit, ref bothSides, ref blending);
            }
        }
        if (bothSides)
        {
            bothSides = false;
            Rlgl.EnableBackfaceCulling();
            SetFloat(locKeepNormal, 0f);
        }
        DrawSkyBehindWorld(frame);
        DrawTranslucent(ref unlit, ref bothSides, ref blending);
        if (bothSides)
        {
            Rlgl.EnableBackfaceCulling();
            SetFloat(locKeepNormal, 0f);
        }
        SetFloat(locInFront, 0f);
        Rlgl.EnableColorBlend();
        Raylib.EndMode3D();
        if (frameNumber % EvictAfterFrames == 0) Evict();
    }

    /// <summary>A see-through item held back until the opaque world and the sky are drawn, with its distance from the eye.</summary>
    private readonly record struct Behind(DrawItem Item, float Depth);

    private readonly List<Behind> translucent = new();

    /// <summary>
    /// See-through items over everything opaque and the sky: the first-person ones last, the rest far to near,
    /// none writing depth, so neither the sky nor another see-through item is cut away behind them.
    /// </summary>
    private void DrawTranslucent(ref float unlit, ref bool bothSides, ref bool blending)
    {
        if (translucent.Count == 0) return;
        translucent.Sort(static (a, b) => a.Item.InFront != b.Item.InFront ? a.Item.InFront.CompareTo(b.Item.InFront) : b.Depth.CompareTo(a.Depth));
        Rlgl.DisableDepthMask();
        bool inFront = false;
        SetFloat(locInFront, 0f);
        foreach (var (item, _) in translucent)
        {
            if (item.InFront != inFront)
            {
                inFront = item.InFront;
                SetFloat(locInFront, inFront ? 1f : 0f);
            }
            DrawItem(item, Prepare(item), ref unlit, ref bothSides, ref blending);
        }
        Rlgl.EnableDepthMask();
    }

    private static float DistanceSquared(DrawItem item, Vector3 eye)
    {
        // A mesh posed by bones lies at rest around its origin: its first bone says where it stands.
        var centre = item.Bones.IsEmpty ? item.Mesh.Bounds.Center : item.Bones.Span[0].Translation;
        return Vector3.DistanceSquared(Vector3.Transform(centre, item.Transform), eye);
    }

    /// <summary>The uploaded mesh and picture of an item, and whether it blends with what is behind it.</summary>
    private readonly record struct Look(UploadedMesh Mesh, UploadedTexture? Texture, bool Translucent);

    private Look Prepare(DrawItem item)
    {
        var uploaded = Upload(item.Mesh);
        var texture = item.Texture != null ? UploadTexture(item.Texture) : null;
        return new Look(uploaded, texture, item.Color.W < 1f || uploaded.Translucent || texture is { Translucent: true });
    }

    private void DrawItem(DrawItem item, Look look, ref float unlit, ref bool bothSides, ref bool blending)
    {
        var (uploaded, texture, translucent) = look;
        if (translucent != blending)
        {
            blending = translucent;
            if (blending) Rlgl.EnableColorBlend();
            else Rlgl.DisableColorBlend();
        }
        if (item.Unlit != (unlit > 0.5f))
        {
            unlit = item.Unlit ? 1f : 0f;
            SetFloat(locUnlit, unlit);
        }
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(item.Color);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture?.Texture ?? DefaultTexture;
        var transform = Matrix4x4.Transpose(item.Transform * MirrorZ);
        if (item.Mesh.DoubleSided != bothSides)
        {
            bothSides = item.Mesh.DoubleSided;
            if (bothSides) Rlgl.DisableBackfaceCulling();
            else Rlgl.EnableBackfaceCulling();
            // Double-sided meshes carry the normal they are lit by on both faces (grass: straight up).
            SetFloat(locKeepNormal, bothSides ? 1f : 0f);
        }
        bool skinned = !item.Bones.IsEmpty;
        if (skinned != skinning)
        {
            skinning = skinned;
            SetFloat(locSkinned, skinned ? 1f : 0f);
        }
        foreach (var uploadedPart in uploaded.Parts)
        {
            var part = uploadedPart;
            if (skinned) part.BoneCount = MeshUpload.WriteBones(part, item.Bones.Span);
            Raylib.DrawMesh(part, material, transform);
            LastDrawCalls++;
            LastTriangles += part.TriangleCount;
        }
    }

    private static RlTexture DefaultTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>
    /// The sky: a gradient from the zenith colour one screen height above the horizon line (which follows the
    /// view's pitch) down to the horizon colour, then toward the ground colour below it; above the band it stays
    /// the zenith colour (looking up shows the zenith, not the horizon). With a camera the gradient is drawn
    /// after the opaque world at the far end of the depth range, so only the pixels the world leaves open are
    /// filled; a software renderer would otherwise shade the whole screen twice.
    /// </summary>
    internal static void ClearSky(RenderFrame frame)
    {
        Raylib.ClearBackground(ToRaylib(frame.SkyZenith));
        if (frame.HasCamera) return;
        Span<SkyBand> bands = stackalloc SkyBand[2];
        foreach (var b in bands[..SkyBands(frame, bands)])
            Raylib.DrawRectangleGradientV(0, (int)b.Top, Raylib.GetScreenWidth(), (int)MathF.Ceiling(b.Bottom - b.Top), b.TopColor, b.BottomColor);
    }

    /// <summary>
    /// Depth of the sky in normalized device coordinates: a few steps of a 24-bit depth buffer short of the far
    /// end, so it lies behind everything drawn and still passes against the cleared depth. Given straight to the
    /// rasterizer: a plane placed near the far clip through the view and projection matrices lands on either
    /// side of it by rounding, and the far plane then cuts hard-edged holes into the sky.
    /// </summary>
    private const float SkyDepth = 1f - 1f / (1 << 22);

    /// <summary>The sky's gradient behind everything drawn so far; call inside the 3D mode of the frame's camera.</summary>
    internal static void DrawSkyBehindWorld(RenderFrame frame)
    {
        int h = Raylib.GetScreenHeight();
        // The batch goes out with the matrices in force when it is drawn: send what waits before swapping them.
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelview = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin((int)DrawMode.Quads);
        Span<SkyBand> bands = stackalloc SkyBand[2];
        foreach (var b in bands[..SkyBands(frame, bands)])
        {
            SkyVertex(b.Top, -1f, h, b.TopColor);
            SkyVertex(b.Bottom, -1f, h, b.BottomColor);
            SkyVertex(b.Bottom, 1f, h, b.BottomColor);
            SkyVertex(b.Top, 1f, h, b.TopColor);
        }
        Rlgl.End();
        // The batch must go out while culling is off and the matrices are the sky's.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelview);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A corner at screen row <paramref name="row"/> on the left (-1) or right (1) edge, in device coordinates.</summary>
    private static void SkyVertex(float row, float edge, int height, RlColor color)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Vertex3f(edge, 1f - 2f * row / height, SkyDepth);
    }

    /// <summary>A vertical gradient between two screen rows (0 at the top).</summary>
    private readonly record struct SkyBand(float Top, float Bottom, RlColor TopColor, RlColor BottomColor);

    /// <summary>The gradient's bands that show: zenith to horizon, horizon to ground; returns how many were written.</summary>
    private static int SkyBands(RenderFrame frame, Span<SkyBand> bands)
    {
        int count = 0;
        int h = Raylib.GetScreenHeight();
        float horizonY = h * 0.5f;
        if (frame.HasCamera)
        {
            var forward = frame.CameraForward;
            float pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
            float tanHalf = MathF.Tan(frame.FieldOfView * MathF.PI / 360f);
            horizonY = h * 0.5f + MathF.Tan(pitch) / tanHalf * h * 0.5f;
        }
        float top = horizonY - h;
        float y0 = Math.Max(0f, top), y1 = Math.Min(horizonY, h);
        if (y1 > y0)
            bands[count++] = new SkyBand(y0, y1, ToRaylib(Vector4.Lerp(frame.SkyZenith, frame.SkyHorizon, (y0 - top) / h)), ToRaylib(Vector4.Lerp(frame.SkyZenith, frame.SkyHorizon, (y1 - top) / h)));
        if (horizonY < h)
        {
            var ground = ToRaylib(frame.FogEnabled ? frame.FogColor : frame.SkyHorizon * 0.8f);
            bands[count++] = new SkyBand(Math.Max(0f, horizonY), h, ToRaylib(frame.SkyHorizon), ground);
        }
        return count;
    }

    private void SetUniforms(RenderFrame frame, Vector3 eye)
    {
        SetVec3(locLightDir, Vector3.Normalize(Mirror(frame.LightDirection)));
        SetVec3(locLightColor, Rgb(frame.LightColor));
        SetVec3(locAmbient, Rgb(frame.Ambient));
        SetVec3(locSky, Rgb(frame.SkyHorizon));
        SetVec3(locViewPos, eye);
        SetVec3(locFogColor, Rgb(frame.FogColor));
        var range = new Vector2(frame.FogStart, frame.FogEnd);
        Raylib.SetShaderValue(shader, locFogRange, &range, ShaderUniformDataType.Vec2);
        SetFloat(locFogOn, frame.FogEnabled ? 1f : 0f);
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec3);

    private void SetFloat(int loc, float v) => Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Float);

    private static Vector3 Rgb(Vector4 c) => new(c.X, c.Y, c.Z);

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    internal static RlColor ToRaylib(Vector4 c)
    {
        var (r, g, b, a) = Colors.ToBytes(c);
        return new RlColor(r, g, b, a);
    }

    private UploadedMesh Upload(EngineMesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var up) && up.Version == mesh.Version)
        {
            up.LastUsed = frameNumber;
            if (up.PoseVersion != mesh.PoseVersion && up.Whole)
            {
                MeshUpload.UpdatePose(up.Parts[0], mesh);
                up.PoseVersion = mesh.PoseVersion;
            }
            if (up.PoseVersion == mesh.PoseVersion) return up;
        }
        if (up != null) foreach (var p in up.Parts) Raylib.UnloadMesh(p);
        up ??= new UploadedMesh();
        up.Version = mesh.Version;
        up.PoseVersion = mesh.PoseVersion;
        up.LastUsed = frameNumber;
        up.Parts = MeshUpload.Build(mesh, out up.Whole);
        up.Translucent = mesh.HasColors && HasTranslucent(mesh.Colors);
        meshes[mesh] = up;
        return up;
    }

    private static bool HasTranslucent(ReadOnlySpan<Vector4> colors)
    {
        foreach (var c in colors)
            if (c.W < 1f) return true;
        return false;
    }

    private RlTexture Upload(EngineTexture texture) => UploadTexture(texture).Texture;

    private UploadedTexture UploadTexture(EngineTexture texture)
    {
        if (textures.TryGetValue(texture, out var up) && up.Version == texture.Version)
        {
            up.LastUsed = frameNumber;
            return up;
        }
        if (up != null) Raylib.UnloadTexture(up.Texture);
        up ??= new UploadedTexture();
        up.Version = texture.Version;
        up.LastUsed = frameNumber;
        up.Texture = TextureUpload.Build(texture);
        up.Translucent = HasTranslucent(texture.Pixels);
        textures[texture] = up;
        return up;
    }

    /// <summary>The GUI draws pictures through the same cache.</summary>
    internal RlTexture TextureFor(EngineTexture texture) => Upload(texture);

    private void Evict()
    {
        foreach (var (mesh, up) in meshes.ToArray())
        {
            if (frameNumber - up.LastUsed < EvictAfterFrames) continue;
            foreach (var p in up.Parts) Raylib.UnloadMesh(p);
            meshes.Remove(mesh);
        }
        foreach (var (texture, up) in textures.ToArray())
        {
            if (frameNumber - up.LastUsed < EvictAfterFrames) continue;
            Raylib.UnloadTexture(up.Texture);
            textures.Remove(texture);
        }
    }

    public void Dispose()
    {
        foreach (var up in meshes.Values) foreach (var p in up.Parts) Raylib.UnloadMesh(p);
        meshes.Clear();
        foreach (var up in textures.Values) Raylib.UnloadTexture(up.Texture);
        textures.Clear();
        Raylib.UnloadShader(shader);
    }
}

/// <summary>Copies engine meshes into raylib meshes, splitting any that need more than 16-bit indices.</summary>
internal static unsafe class MeshUpload
{
    public static RlMesh[] Build(EngineMesh mesh) => Build(mesh, out _);

    /// <summary>As <see cref="Build(EngineMesh)"/>; <paramref name="whole"/> tells a mesh that went up as one raylib mesh in its own vertex order.</summary>
    public static RlMesh[] Build(EngineMesh mesh, out bool whole)
    {
        whole = false;
        if (mesh.VertexCount == 0 || mesh.TriangleCount == 0) return Array.Empty<RlMesh>();
        whole = mesh.VertexCount <= EngineMesh.MaxVerticesPerDrawMesh;
        if (whole) return new[] { Part(mesh, null) };
        // Too many vertices for one raylib mesh: cut the triangles into runs that each touch few enough vertices.
        var parts = new List<RlMesh>();
        var indices = mesh.Indices;
        var run = new List<int>();
        var seen = new HashSet<int>();
        for (int t = 0; t < indices.Length; t += 3)
        {
            if (seen.Count + 3 > EngineMesh.MaxVerticesPerDrawMesh)
            {
                parts.Add(Part(mesh, run));
                run.Clear();
                seen.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                run.Add(indices[t + k]);
                seen.Add(indices[t + k]);
            }
        }
        if (run.Count > 0) parts.Add(Part(mesh, run));
        return parts.ToArray();
    }

    /// <summary>
    /// One raylib mesh from the given triangles, or from the whole mesh in its own vertex order when null,
    /// rewound counter-clockwise for the mirrored frame.
    /// </summary>
    private static RlMesh Part(EngineMesh mesh, List<int>? triangles)
    {
        List<int> order;
        int[] local;
        if (triangles == null)
        {
            order = Enumerable.Range(0, mesh.VertexCount).ToList();
            local = mesh.Indices.ToArray();
        }
        else
        {
            var map = new Dictionary<int, int>();
            order = new List<int>();
            local = new int[triangles.Count];
            for (int i = 0; i < triangles.Count; i++)
            {
                int v = triangles[i];
                if (!map.TryGetValue(v, out int li))
                {
                    li = order.Count;
                    map[v] = li;
                    order.Add(v);
                }
                local[i] = li;
            }
        }

        var rl = new RlMesh { VertexCount = order.Count, TriangleCount = local.Length / 3 };
        rl.Vertices = (float*)Raylib.MemAlloc((uint)(order.Count * 3 * sizeof(float)));
        rl.Normals = (float*)Raylib.MemAlloc((uint)(order.Count * 3 * sizeof(float)));
        rl.TexCoords = (float*)Raylib.MemAlloc((uint)(order.Count * 2 * sizeof(float)));
        rl.Colors = (byte*)Raylib.MemAlloc((uint)(order.Count * 4));
        rl.Indices = (ushort*)Raylib.MemAlloc((uint)(local.Length * sizeof(ushort)));
        if (mesh.HasBones) AddBones(ref rl, mesh, order);
        var positions = mesh.Vertices;
        var normals = mesh.Normals;
        var uvs = mesh.UVs;
        var colors = mesh.Colors;
        for (int i = 0; i < order.Count; i++)
        {
            int v = order[i];
            rl.Vertices[i * 3] = positions[v].X;
            rl.Vertices[i * 3 + 1] = positions[v].Y;
            rl.Vertices[i * 3 + 2] = positions[v].Z;
            rl.Normals[i * 3] = normals[v].X;
            rl.Normals[i * 3 + 1] = normals[v].Y;
            rl.Normals[i * 3 + 2] = normals[v].Z;
            rl.TexCoords[i * 2] = uvs[v].X;
            rl.TexCoords[i * 2 + 1] = uvs[v].Y;
            var (r, g, b, a) = mesh.HasColors ? Colors.ToBytes(colors[v]) : ((byte)255, (byte)255, (byte)255, (byte)255);
            rl.Colors[i * 4] = r;
            rl.Colors[i * 4 + 1] = g;
            rl.Colors[i * 4 + 2] = b;
            rl.Colors[i * 4 + 3] = a;
        }
        for (int t = 0; t < local.Length; t += 3)
        {
            rl.Indices[t] = (ushort)local[t];
            rl.Indices[t + 1] = (ushort)local[t + 2];
            rl.Indices[t + 2] = (ushort)local[t + 1];
        }
        Raylib.UploadMesh(ref rl, false);
        return rl;
    }

    /// <summary>Each vertex follows its one bone at full weight; the bone matrices are written before each draw.</summary>
    private static void AddBones(ref RlMesh rl, EngineMesh mesh, List<int> order)
    {
        var bones = mesh.BoneIndices;
        rl.BoneIds = (byte*)Raylib.MemAlloc((uint)(order.Count * 4));
        rl.BoneWeights = (float*)Raylib.MemAlloc((uint)(order.Count * 4 * sizeof(float)));
        for (int i = 0; i < order.Count; i++)
        {
            rl.BoneIds[i * 4] = bones[order[i]];
            rl.BoneWeights[i * 4] = 1f;
        }
        rl.BoneMatrices = (Matrix4x4*)Raylib.MemAlloc((uint)(LitShader.MaxBones * sizeof(Matrix4x4)));
        rl.BoneCount = 0;
    }

    /// <summary>The bones' poses in raylib's matrix order for the next draw of a mesh uploaded with bones; returns how many.</summary>
    public static int WriteBones(RlMesh rl, ReadOnlySpan<Matrix4x4> bones)
    {
        int count = Math.Min(bones.Length, LitShader.MaxBones);
        for (int i = 0; i < count; i++) rl.BoneMatrices[i] = Matrix4x4.Transpose(bones[i]);
        return count;
    }

    /// <summary>Rewrites the positions and normals of a mesh uploaded whole from the engine mesh's current pose.</summary>
    public static void UpdatePose(RlMesh rl, EngineMesh mesh)
    {
        Raylib.UpdateMeshBuffer(rl, PositionBuffer, MemoryMarshal.Cast<Vector3, float>(mesh.Vertices), 0);
        Raylib.UpdateMeshBuffer(rl, NormalBuffer, MemoryMarshal.Cast<Vector3, float>(mesh.Normals), 0);
    }

    // raylib's vertex buffer slots: 0 positions, 1 texture coordinates, 2 normals.
    private const int PositionBuffer = 0, NormalBuffer = 2;
}

/// <summary>Copies a picture into a GPU texture; row 0 (the bottom row) goes first, matching texture coordinate v = 0.</summary>
internal static unsafe class TextureUpload
{
    public static RlTexture Build(EngineTexture texture)
    {
        var image = Raylib.GenImageColor(texture.Width, texture.Height, RlColor.White);
        var data = (byte*)image.Data;
        var pixels = texture.Pixels;
        for (int i = 0; i < pixels.Length; i++)
        {
            var (r, g, b, a) = Colors.ToBytes(pixels[i]);
            data[i * 4] = r;
            data[i * 4 + 1] = g;
            data[i * 4 + 2] = b;
            data[i * 4 + 3] = a;
        }
        var result = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(result, texture.FilterMode == TextureFilterMode.Bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(result, texture.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return result;
    }
}
