/*
 * Times a field of 2,000 objects through the engine and again through a bare raylib loop, and
 * hosts the sandbox and HUD render benches in the same window. Run opens that window, hands it to
 * the three in turn and closes it at the end. MeasureObjects builds the scene once and reuses it:
 * engine frames first, then culling and listing alone, then the direct drawing, and last the
 * engine again with the objects marked static. The order matters, because the static flag is never
 * taken back.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Vornak.Desktop.Backends;
using Vornak.Engine;
using Vornak.Engine.Rendering;
using Camera = Vornak.Engine.Rendering.Camera;
using EngineMesh = Vornak.Engine.Rendering.Mesh;
using Material = Raylib_cs.Material;

namespace Vornak.Bench;

/// <summary>
/// Frame rate of a scene of 2,000 objects drawn through the engine (culling, draw list, raylib backend), and the
/// cost of that over raylib drawing the same uploaded meshes directly with the same shader. Needs a display.
/// </summary>
public sealed class RenderBench : IBenchSuite
{
    /// <summary>
    /// The figure names spell out 2000, so they must change along with this count.
    /// </summary>
    private const int Objects = 2000;
    private const int WarmFrames = 30;
    private const int Frames = 300;

    public string Name => "render";

    public void Run(BenchReport report)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // Without a display the suite ends here and reports no figures.
            Console.Error.WriteLine("The render suite needs a display: run it under xvfb-run.");
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The window is set up as the game sets up its own, so the frame rates say something about the game.
        Raylib.SetConfigFlags(Desktop.WindowHost.WindowFlags(RenderingSystem.AntialiasingSamplesAt(RenderingSystem.DefaultQualityLevel)));
        Raylib.InitWindow(1280, 720, "Vornak render bench");
        // Zero lifts raylib's frame cap, which would otherwise put waiting time into the figures.
        Raylib.SetTargetFPS(0);
        try
        {
            MeasureObjects(report);
            SandboxRenderBench.Run(report);
            HudRenderBench.Run(report);
        }
        finally
        {
            // Closing the window destroys the graphics context, so the benches must have released
            // their meshes and shaders by now.
            Raylib.CloseWindow();
        }
    }

    private static void MeasureObjects(BenchReport report)
    {
        using var engine = new Engine.Engine(new EngineOptions { LogToConsole = false, Seed = 3 });
        var shapes = new[] { Meshes.Box(), Meshes.Sphere(0.5f, 16, 12), Meshes.Cylinder(0.4f, 1f, 16), Meshes.Cone(0.5f, 1.2f, 16) };
        var renderers = BuildScene(engine, shapes);
        // Declared after the engine and so disposed before it, while the window is still open.
        using var backend = new RaylibRenderBackend();
        engine.Rendering.Backend = backend;
        engine.Rendering.QualityLevel = RenderingSystem.MaxQualityLevel;

        double engineMs = TimeFrames(() => engine.Step(1f / 60f));
        // Milliseconds per frame turned into frames per second: 4 ms gives 250.
        report.Figure("fps_2000_objects", 1000.0 / engineMs, "fps");
        report.Figure("frame_ms_2000_objects", engineMs, "ms");
        report.Figure("draw_calls_2000_objects", backend.LastDrawCalls, "calls");

        var clock = Stopwatch.StartNew();
        // Builds the frame without drawing it, which separates the processor's share from the cost
        // of the backend.
        for (int i = 0; i < Frames; i++) engine.Rendering.BuildFrame();
        report.Figure("cull_and_list_ms_2000_objects", clock.Elapsed.TotalMilliseconds / Frames, "ms");

        double directMs = DrawDirectly(engine, renderers);
        report.Figure("fps_2000_objects_raylib_direct", 1000.0 / directMs, "fps");
        report.Ratio("draw_ratio", engineMs, directMs);

        // Set after the other measurements, so that those draw ordinary objects. The warm-up
        // frames in TimeFrames come before the timed ones.
        foreach (var r in renderers) r.Static = true;
        double staticMs = TimeFrames(() => engine.Step(1f / 60f));
        report.Figure("fps_2000_static_objects", 1000.0 / staticMs, "fps");
        report.Figure("draw_calls_2000_static_objects", backend.LastDrawCalls, "calls");
    }

    /// <summary>A field of mixed shapes in front of the camera, all of them in view.</summary>
    private static List<MeshRenderer> BuildScene(Engine.Engine engine, EngineMesh[] shapes)
    {
        var camera = engine.Scene.CreateObject("camera");
        camera.Transform.Position = new Vector3(0, 18, -30);
        camera.Transform.LookAt(new Vector3(0, 0, 25));
        camera.AddComponent<Camera>().FarClipPlane = 500;
        engine.Scene.CreateObject("sun").AddComponent<Light>().Transform.Rotation = Rotations.Euler(45, 30, 0);
        var renderers = new List<MeshRenderer>();
        for (int i = 0; i < Objects; i++)
        {
            var go = engine.Scene.CreateObject("object " + i);
            // Fifty columns by forty rows, 1.6 apart: x runs from -40 to 38.4 and z from 0 to
            // 62.4. Object 73 is in column 23, row 1, so it stands at x -3.2, z 1.6.
            go.Transform.Position = new Vector3((i % 50 - 25) * 1.6f, 0.5f, (i / 50) * 1.6f);
            go.Transform.LocalEulerAngles = new Vector3(0, i * 13 % 360, 0);
            // Red takes seven steps from 0.3 to 0.9 and blue five from 0.9 down to 0.3, which
            // makes 35 colours across the field.
            var color = new Vector4(0.3f + (i % 7) * 0.1f, 0.5f, 0.9f - (i % 5) * 0.15f, 1f);
            renderers.Add(MeshRenderer.Add(go, shapes[i % shapes.Length], color));
        }
        // The caller sets the backend after this returns, so these two frames settle the new scene
        // without drawing it.
        engine.StepFrames(2);
        return renderers;
    }

    private static double TimeFrames(Action step) => WindowFrames.TimeFrames(step, WarmFrames, Frames);

    private static void Frame(Action draw) => WindowFrames.Frame(draw);

    /// <summary>The same meshes, poses and colours, drawn by a bare raylib loop with the same shader: the floor for our cost.</summary>
    private static unsafe double DrawDirectly(Engine.Engine engine, List<MeshRenderer> renderers)
    {
        // Keyed by engine mesh, so the 2,000 renderers share four uploads instead of making one
        // apiece.
        var uploads = new Dictionary<EngineMesh, Raylib_cs.Mesh>();
        var items = new List<(Raylib_cs.Mesh Mesh, Matrix4x4 Transform, Color Color)>();
        // Flips Z to get from the engine's left-handed space to raylib's right-handed one. The
        // camera's position and direction below need the same flip, or the view would face away
        // from the objects.
        var mirror = Matrix4x4.CreateScale(1, 1, -1);
        foreach (var r in renderers)
        {
            var mesh = r.Mesh!;
            if (!uploads.TryGetValue(mesh, out var up)) uploads[mesh] = up = MeshUpload.Build(mesh)[0];
            // Worked out before timing, so the loop pays for drawing alone. System.Numerics keeps
            // translation in the last row and raylib expects it in the last column, hence the
            // transpose.
            items.Add((up, Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix * mirror), RaylibRenderBackend.ToRaylib(r.Material!.Color)));
        }
        var shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var cam = Camera.Main(engine)!;
        var eye = cam.Transform.Position * new Vector3(1, 1, -1);
        var camera = new Camera3D(eye, eye + cam.Transform.Forward * new Vector3(1, 1, -1), Vector3.UnitY, cam.FieldOfView, CameraProjection.Perspective);
        double ms = TimeFrames(() =>
        {
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.BeginMode3D(camera);
            foreach (var (mesh, transform, color) in items)
            {
                // One material serves all the items, so its colour has to be written before the
                // DrawMesh call that uses it.
                material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
                Raylib.DrawMesh(mesh, material, transform);
            }
            Raylib.EndMode3D();
        });
        // Frees the uploads made here; the engine's backend holds its own and is disposed by the
        // caller.
        foreach (var up in uploads.Values) Raylib.UnloadMesh(up);
        Raylib.UnloadShader(shader);
        return ms;
    }
}
