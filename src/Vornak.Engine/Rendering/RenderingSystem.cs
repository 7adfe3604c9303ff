using System.Numerics;

namespace Vornak.Engine.Rendering;

/// <summary>
/// Builds each frame's draw list from the enabled cameras, lights, renderers and terrains of one engine and
/// hands it to the backend. Culls against the main camera's view, merges static renderers into chunk
/// meshes, and skips objects too small to see at the current quality level. Without a backend it draws nothing.
/// </summary>
public sealed class RenderingSystem : IEngineSystem
{
    public const int MinQualityLevel = 0;
    public const int MaxQualityLevel = 4;
    public static readonly IReadOnlyList<string> QualityNames = new[] { "Ultra Low", "Low", "Medium", "High", "Ultra High" };

    // Objects whose size over distance falls below this are not drawn, per quality level.
    private static readonly float[] MinimumAngularSize = { 0.008f, 0.005f, 0.003f, 0.0015f, 0f };

    // Multisampling per quality level. It costs a software renderer several milliseconds a frame even for a
    // bare clear, so only the top level asks for it; a player with a real GPU chooses that level.
    private static readonly int[] MultisampleCount = { 0, 0, 0, 0, 4 };

    /// <summary>Side of the square cells that static geometry is merged by, in metres.</summary>
    public const float StaticCellSize = 48f;

    private readonly Engine engine;
    private readonly List<Camera> cameras = new();
    private readonly List<Light> lights = new();
    private readonly List<Renderer> dynamicRenderers = new();
    private readonly List<Renderer> staticRenderers = new();
    private readonly List<DynamicBatch> batches = new();
    private int frameStamp;
    private readonly List<Terrain> terrains = new();
    private readonly TerrainDrawing terrainDrawing = new();
    private readonly List<StaticChunk> staticChunks = new();
    private bool staticDirty;
    private int qualityLevel = DefaultQualityLevel;

    /// <summary>
    /// Metres from the eye beyond which bodies and other moving things wear their low-detail look. At 60 degrees
    /// of view on 720 lines a body is 60 pixels tall there and a limb 3 to 5 wide, too few for its facets to show
    /// (a crowd from 14 m looks the same in either look); nearer, the rounder look pays for itself.
    /// </summary>
    public const float DefaultLowDetailDistance = 20f;

    /// <summary>Beyond this distance from the eye, moving things with a low-detail mesh draw that instead.</summary>
    public float LowDetailDistance { get; set; } = DefaultLowDetailDistance;

    /// <summary>The quality level a new engine starts at ("High").</summary>
    public const int DefaultQualityLevel = 3;

    private sealed record StaticChunk(Mesh Mesh, Bounds Bounds, Texture2D? Texture, bool Unlit);

    internal RenderingSystem(Engine engine) => this.engine = engine;

    public int Order => 1000;

    public IRenderBackend? Backend { get; set; }

    public RenderSettings Settings { get; } = new();

    /// <summary>The frame built last (also without a backend, when <see cref="BuildFrame"/> was called).</summary>
    public RenderFrame Frame { get; } = new();

    /// <summary>0 (ultra low) to 4 (ultra high); values outside are clamped.</summary>
    public int QualityLevel
    {
        get => qualityLevel;
        set
        {
            int level = Math.Clamp(value, MinQualityLevel, MaxQualityLevel);
            if (level == qualityLevel) return;
            qualityLevel = level;
            QualityChanged?.Invoke(level);
        }
    }

    public event Action<int>? QualityChanged;

    /// <summary>Samples per pixel for multisample antialiasing at the current quality level (0: off). Windows take it when they open.</summary>
    public int AntialiasingSamples => AntialiasingSamplesAt(qualityLevel);

    public static int AntialiasingSamplesAt(int level) => MultisampleCount[Math.Clamp(level, MinQualityLevel, MaxQualityLevel)];

    public int StaticChunkCount
    {
        get
        {
            if (staticDirty) RebuildStatic();
            return staticChunks.Count;
        }
    }

    /// <summary>The enabled camera of the local player's view, else the enabled camera of highest depth (first made wins ties).</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in cameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.IsPlayerView) return c;
                if (best == null || c.Depth > best.Depth) best = c;
            }
            return best;
        }
    }

    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>The first enabled directional light, the one that lights the scene.</summary>
    public Light? Sun => lights.FirstOrDefault(l => l.IsActiveAndEnabled && l.Type == LightType.Directional);

    /// <summary>Static geometry is rebuilt before the next frame.</summary>
    public void MarkStaticDirty() => staticDirty = true;

    internal void Register(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Unregister(Camera c) => cameras.Remove(c);
    internal void Register(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    internal void Unregister(Light l) => lights.Remove(l);
    internal void Register(Terrain t) { if (!terrains.Contains(t)) terrains.Add(t); }

    internal void Unregister(Terrain t)
    {
        terrains.Remove(t);
        terrainDrawing.Forget(t);
    }

    internal void Register(DynamicBatch b)
    {
        if (b.Registered) return;
        b.Registered = true;
        batches.Add(b);
    }

    internal void Unregister(DynamicBatch b)
    {
        if (!b.Registered) return;
        b.Registered = false;
        batches.Remove(b);
    }

    internal void Register(Renderer r)
    {
        if (r.Registered) return;
        r.Registered = true;
        if (r.Static)
        {
            staticRenderers.Add(r);
            staticDirty = true;
        }
        else dynamicRenderers.Add(r);
    }

    internal void Unregister(Renderer r)
    {
        if (!r.Registered) return;
        r.Registered = false;
        if (staticRenderers.Remove(r)) staticDirty = true;
        else dynamicRenderers.Remove(r);
    }

    void IEngineSystem.Render()
    {
        if (Backend == null) return;
        BuildFrame();
        Backend.Draw(Frame);
    }

    /// <summary>Fills <see cref="Frame"/> with what the main camera sees.</summary>
    public RenderFrame BuildFrame()
    {
        var frame = Frame;
        frame.Reset();
        var s = Settings;
        frame.SkyHorizon = s.SkyHorizonColor;
        frame.SkyZenith = s.SkyZenithColor;
        frame.Ambient = s.AmbientLight;
        frame.FogEnabled = s.Fog;
        frame.FogColor = s.FogColor;
        frame.FogStart = s.FogStartDistance;
        frame.FogEnd = Math.Max(s.FogEndDistance, s.FogStartDistance + 0.01f);
        var sun = Sun;
        frame.LightDirection = sun != null ? sun.Direction : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        frame.LightColor = sun != null ? new Vector4(sun.Color.X * sun.Intensity, sun.Color.Y * sun.Intensity, sun.Color.Z * sun.Intensity, 1f) : Vector4.Zero;

        var camera = MainCamera;
        if (camera == null) return frame;
        frame.HasCamera = true;
        frame.CameraPosition = camera.Transform.Position;
        frame.CameraRotation = camera.Transform.Rotation;
        frame.FieldOfView = camera.FieldOfView;
        frame.NearClip = camera.NearClipPlane;
        frame.FarClip = camera.FarClipPlane;
        var frustum = new Frustum(camera.ViewMatrix * camera.ProjectionMatrix(engine.Screen.Aspect));
        var eye = frame.CameraPosition;

        if (staticDirty) RebuildStatic();
        foreach (var chunk in staticChunks)
        {
            frame.Considered++;
            if (!frustum.Intersects(chunk.Bounds)) { frame.Culled++; continue; }
            frame.Items.Add(new DrawItem(chunk.Mesh, Matrix4x4.Identity, Colors.White, chunk.Texture, chunk.Unlit));
        }

        float minSize = MinimumAngularSize[qualityLevel];
        // What lies wholly beyond the end of the fog would be drawn in the fog's colour alone.
        float fogEnd = frame.FogEnabled ? frame.FogEnd : float.PositiveInfinity;
        // What hangs from the player's own eyes is the first-person view, drawn over the world.
        var view = camera.IsPlayerView ? camera.Transform : null;
        int stamp = ++frameStamp;
        // A backend that poses by bones spares the CPU posing every body it draws.
        int maxBones = Backend?.MaxSkinBones ?? 0;
        foreach (var batch in batches)
        {
            if (!batch.Collect(stamp, out var bounds)) continue;
            frame.Considered++;
            if (!IsSeen(bounds, frustum, eye, minSize, fogEnd)) { frame.Culled++; continue; }
            bool inFront = view != null && batch.Transform.IsChildOf(view);
            bool far = IsFar(bounds, eye);
            frame.Items.Add(batch.CanSkin(maxBones)
                ? new DrawItem(batch.Rest(far), Matrix4x4.Identity, Colors.White, null, false, inFront, batch.Bones)
                : new DrawItem(batch.Pose(far), Matrix4x4.Identity, Colors.White, null, false, inFront));
        }
        foreach (var r in dynamicRenderers)
        {
            var mesh = r.DrawMesh;
            if (mesh == null || mesh.VertexCount == 0 || !r.IsActiveAndEnabled || r.BatchedFrame == stamp) continue;
            frame.Considered++;
            var world = r.Transform.LocalToWorldMatrix;
            var bounds = mesh.Bounds.Transform(world);
            if (!IsSeen(bounds, frustum, eye, minSize, fogEnd)) { frame.Culled++; continue; }
            if (r.LowDetailDrawMesh is { } low && IsFar(bounds, eye)) mesh = low;
            var material = r.Material;
            bool inFront = view != null && r.Transform.IsChildOf(view);
            frame.Items.Add(new DrawItem(mesh, world, material?.Color ?? Colors.White, material?.Texture, material?.Unlit ?? false, inFront));
        }

        foreach (var terrain in terrains)
            if (terrain.IsActiveAndEnabled) terrainDrawing.Collect(terrain, frame, frustum, eye);
        return frame;
    }

    /// <summary>In the view, not wholly beyond the fog and not too small to see at the current quality level.</summary>
    private static bool IsSeen(Bounds bounds, in Frustum frustum, Vector3 eye, float minSize, float fogEnd)
    {
        if (!frustum.Intersects(bounds)) return false;
        if (bounds.DistanceTo(eye) > fogEnd) return false;
        if (minSize <= 0f) return true;
        float radius = bounds.Extents.Length();
        float distance = Vector3.Distance(bounds.Center, eye);
        return distance <= radius || radius / distance >= minSize;
    }

    private bool IsFar(in Bounds bounds, Vector3 eye) => bounds.DistanceTo(eye) > LowDetailDistance;

    private void RebuildStatic()
    {
        staticDirty = false;
        staticChunks.Clear();
        var groups = new Dictionary<(int X, int Z, Texture2D? Texture, bool Unlit), List<MeshPart>>();
        var solids = new List<TerrainDrawing.GrassBlocker>();
        foreach (var r in staticRenderers)
        {
            var mesh = r.DrawMesh;
            if (mesh == null || mesh.VertexCount == 0 || !r.IsActiveAndEnabled) continue;
            var world = r.Transform.LocalToWorldMatrix;
            if (r.GetComponent<Collider>() is { IsTrigger: false } && Matrix4x4.Invert(world, out var toLocal))
                solids.Add(new TerrainDrawing.GrassBlocker(toLocal, mesh.Bounds));
            var center = mesh.Bounds.Transform(world).Center;
            var key = ((int)MathF.Floor(center.X / StaticCellSize), (int)MathF.Floor(center.Z / StaticCellSize), r.Material?.Texture, r.Material?.Unlit ?? false);
            if (!groups.TryGetValue(key, out var parts)) groups[key] = parts = new List<MeshPart>();
            parts.Add(new MeshPart(mesh, world, r.Material?.Color ?? Colors.White));
        }
        terrainDrawing.SetGrassBlockers(solids);
        foreach (var (key, parts) in groups)
            foreach (var mesh in MeshCombiner.Combine(parts, name: $"Static {key.X},{key.Z}"))
                staticChunks.Add(new StaticChunk(mesh, mesh.Bounds, key.Texture, key.Unlit));
    }
}
