using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Vornak.Desktop;
using Vornak.Desktop.Backends;
using Vornak.Engine;
using Vornak.Engine.Rendering;
using Vornak.Game.Content;
using Camera = Vornak.Engine.Rendering.Camera;
using EngineMesh = Vornak.Engine.Rendering.Mesh;

namespace Vornak.Bench;

/// <summary>
/// The real sandbox level at 1280x720 in a window set up as the game sets up its own (multisampling as the
/// default quality asks), with 30 walking humanoid bodies in view: the game's frame against bare raylib
/// drawing the same frame's meshes with the same shader, timed a frame of each in turn (the median frame of
/// each); then a hundred bodies, as a host with a zombie horde in view draws them, against bare raylib in the
/// same way. Needs a display. With BENCH_SHOTS set to a folder, it also saves the crowd view and a look at
/// the house's floor.
/// </summary>
public sealed class SandboxRenderBench
{
    private const int Characters = 30;
    /// <summary>The crowd of a rendering host hunted by a hundred zombies.</summary>
    private const int Horde = 100;
    private const int WarmFrames = 60;
    private const int Frames = 300;
    // Ours and the bare floor are timed a frame of each in turn and each keeps its median frame, so a busy
    // machine weighs on both alike and a frame caught by another process's burst counts for nothing.
    private const int ComparedFrames = 300;

    public static void Run(BenchReport report)
    {
        using var engine = new Engine.Engine(new EngineOptions { LogToConsole = false, Seed = 5 });
        GameContent.Register(engine);
        engine.Levels.LoadNow(SandboxLevel.LevelName);
        using var backend = new RaylibRenderBackend();
        engine.Rendering.Backend = backend;

        var eye = engine.Scene.CreateObject("bench camera");
        var camera = eye.AddComponent<Camera>();
        camera.Depth = 100;
        camera.FarClipPlane = 1000;
        PlaceCamera(eye, new Vector3(0, SandboxLevel.FloorHeight + 2.2f, -14), new Vector3(0, SandboxLevel.FloorHeight + 0.8f, 4));
        for (int i = 0; i < Characters; i++) Walker(engine, i);
        engine.StepFrames(3);

        Action step = () => engine.Step(1f / 60f);
        for (int i = 0; i < WarmFrames; i++) Frame(step);
        var frame = engine.Rendering.Frame;
        var (ours, bare) = OursAndBare(frame, step);
        int triangles = frame.Items.Sum(item => item.Mesh.TriangleCount);
        report.Figure("sandbox_30_fps", 1000.0 / ours, "fps");
        report.Figure("sandbox_30_frame_ms", ours, "ms");
        report.Figure("sandbox_30_triangles", triangles, "");
        report.Figure("sandbox_30_draws", frame.Items.Count, "");
        report.Figure("sandbox_30_draw_calls", backend.LastDrawCalls, "calls");
        // The same frames without drawing: what the level's own work (physics, animation, the GUI's layout) costs.
        engine.Rendering.Backend = null;
        report.Figure("sandbox_30_frame_without_drawing_ms", TimeFrames(() => engine.Step(1f / 60f)), "ms");
        engine.Rendering.Backend = backend;
        report.Figure("sandbox_30_bare_raylib_ms", bare, "ms");
        report.Ratio("sandbox_30_ratio", ours, bare);

        var shots = Environment.GetEnvironmentVariable("BENCH_SHOTS");
        if (!string.IsNullOrEmpty(shots)) TakeShots(engine, eye, shots);

        PlaceCamera(eye, new Vector3(0, SandboxLevel.FloorHeight + 2.2f, -14), new Vector3(0, SandboxLevel.FloorHeight + 0.8f, 4));
        for (int i = Characters; i < Horde; i++) Walker(engine, i);
        engine.StepFrames(3);
        for (int i = 0; i < WarmFrames; i++) Frame(step);
        var (horde, hordeBare) = OursAndBare(frame, step);
        report.Figure("sandbox_100_fps", 1000.0 / horde, "fps");
        report.Figure("sandbox_100_frame_ms", horde, "ms");
        report.Figure("sandbox_100_draw_calls", backend.LastDrawCalls, "calls");
        report.Figure("sandbox_100_triangles", backend.LastTriangles, "");
        report.Figure("sandbox_100_bare_raylib_ms", hordeBare, "ms");
        report.Ratio("sandbox_100_ratio", horde, hordeBare);
    }

    /// <summary>Our frame and bare raylib drawing the frame last built, a frame of each in turn; the median frame of each.</summary>
    private static (double Ours, double Bare) OursAndBare(RenderFrame frame, Action step)
    {
        using var floor = new BareDrawing(frame);
        var ours = new double[ComparedFrames];
        var bare = new double[ComparedFrames];
        Frame(floor.Draw);
        for (int i = 0; i < ComparedFrames; i++)
        {
            ours[i] = TimeFrame(step);
            bare[i] = TimeFrame(floor.Draw);
        }
        return (Median(ours), Median(bare));
    }

    private static double TimeFrame(Action draw)
    {
        var clock = Stopwatch.StartNew();
        Frame(draw);
        return clock.Elapsed.TotalMilliseconds;
    }

    private static double Median(double[] times)
    {
        Array.Sort(times);
        return times[times.Length / 2];
    }

    private static void TakeShots(Engine.Engine engine, GameObject eye, string shots)
    {
        Shot(engine, Path.Combine(shots, "sandbox_30.png"));
        // The front of the crowd from close by, where the parts' joins and poses show.
        PlaceCamera(eye, new Vector3(-1.5f, SandboxLevel.FloorHeight + 1.6f, -3.2f), new Vector3(0, SandboxLevel.FloorHeight + 1f, 2));
        Shot(engine, Path.Combine(shots, "sandbox_30_close.png"));
        // Inside the house, looking down at its floor and out of the door.
        PlaceCamera(eye, new Vector3(14, SandboxLevel.FloorHeight + 1.6f, 14.5f), new Vector3(14, SandboxLevel.FloorHeight, 9));
        Shot(engine, Path.Combine(shots, "sandbox_house_floor.png"));
        PlaceCamera(eye, new Vector3(20, SandboxLevel.FloorHeight + 3f, 2), new Vector3(14, SandboxLevel.FloorHeight, 12));
        Shot(engine, Path.Combine(shots, "sandbox_house_outside.png"));
    }

    private static void PlaceCamera(GameObject eye, Vector3 from, Vector3 at)
    {
        eye.Transform.Position = from;
        eye.Transform.LookAt(at);
    }

    /// <summary>A body with the game's look and bones, walking on the spot in a loose crowd in front of the camera.</summary>
    private static void Walker(Engine.Engine engine, int index)
    {
        var root = engine.Scene.CreateObject("walker " + index);
        root.Transform.Position = new Vector3((index % 6 - 2.5f) * 1.6f, SandboxLevel.FloorHeight, (index / 6) * 1.8f);
        root.Transform.Rotation = Rotations.Euler(0, index * 37 % 360, 0);
        CharacterTemplates.BuildHumanBody(engine, root, Palette.Shirt, Palette.Trousers);
        var animation = root.AddComponent<LegacyAnimation>();
        animation.AddClip(HumanoidClips.Walk(), "walk");
        animation.Play("walk");
    }

    private static void Shot(Engine.Engine engine, string path)
    {
        for (int i = 0; i < 3; i++) Frame(() => engine.Step(1f / 60f));
        Raylib.BeginDrawing();
        engine.Step(1f / 60f);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
    }

    private static double TimeFrames(Action step) => WindowFrames.TimeFrames(step, WarmFrames, Frames);

    private static void Frame(Action draw) => WindowFrames.Frame(draw);

    /// <summary>
    /// The frame's meshes at their poses and colours when it was made, straight through raylib with the game's
    /// shader, over the same sky: the floor for our cost. A body the frame poses by bones goes through raylib's
    /// own bone matrices, its pose as it was then.
    /// </summary>
    private sealed class BareDrawing : IDisposable
    {
        private readonly RenderFrame frame;
        private readonly Dictionary<EngineMesh, Raylib_cs.Mesh[]> uploads = new();
        private readonly List<(Raylib_cs.Mesh[] Parts, Matrix4x4 Transform, Color Color, bool BothSides, Matrix4x4[] Bones)> items = new();
        private readonly Shader shader;
        private readonly int skinned;
        private Raylib_cs.Material material;
        private readonly Camera3D camera;

        public BareDrawing(RenderFrame frame)
        {
            this.frame = frame;
            var mirror = Matrix4x4.CreateScale(1, 1, -1);
            foreach (var item in frame.Items)
            {
                if (!uploads.TryGetValue(item.Mesh, out var parts)) uploads[item.Mesh] = parts = MeshUpload.Build(item.Mesh);
                items.Add((parts, Matrix4x4.Transpose(item.Transform * mirror), RaylibRenderBackend.ToRaylib(item.Color), item.Mesh.DoubleSided, item.Bones.ToArray()));
            }
            shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
            skinned = Raylib.GetShaderLocation(shader, "skinned");
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            var eye = frame.CameraPosition * new Vector3(1, 1, -1);
            camera = new Camera3D(eye, eye + frame.CameraForward * new Vector3(1, 1, -1), Vector3.UnitY, frame.FieldOfView, CameraProjection.Perspective);
        }

        public unsafe void Draw()
        {
            RaylibRenderBackend.ClearSky(frame);
            Raylib.BeginMode3D(camera);
            float bySkin = 0f;
            Raylib.SetShaderValue(shader, skinned, &bySkin, ShaderUniformDataType.Float);
            foreach (var (parts, transform, color, bothSides, bones) in items)
            {
                if (bothSides) Rlgl.DisableBackfaceCulling();
                if ((bones.Length > 0) != (bySkin > 0f))
                {
                    bySkin = bones.Length > 0 ? 1f : 0f;
                    Raylib.SetShaderValue(shader, skinned, &bySkin, ShaderUniformDataType.Float);
                }
                material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
                foreach (var uploaded in parts)
                {
                    var part = uploaded;
                    if (bones.Length > 0) part.BoneCount = MeshUpload.WriteBones(part, bones);
                    Raylib.DrawMesh(part, material, transform);
                }
                if (bothSides) Rlgl.EnableBackfaceCulling();
            }
            RaylibRenderBackend.DrawSkyBehindWorld(frame);
            Raylib.EndMode3D();
        }

        public void Dispose()
        {
            foreach (var parts in uploads.Values) foreach (var part in parts) Raylib.UnloadMesh(part);
            Raylib.UnloadShader(shader);
        }
    }
}
