using System.Numerics;
using Raylib_cs;
using Vornak.Desktop.Backends;
using Vornak.Engine;
using Vornak.Engine.Rendering;
using Vornak.Game.Content;
using Camera = Vornak.Engine.Rendering.Camera;

namespace Vornak.Desktop.Tests;

/// <summary>A body posed by its bones in the shader looks as the same body posed on the CPU.</summary>
[Collection(WindowCollection.Name)]
public sealed class SkinningDrawingTests : IDisposable
{
    private readonly Engine.Engine engine;
    private readonly RaylibRenderBackend backend;
    private readonly Camera camera;

    public SkinningDrawingTests(WindowFixture _)
    {
        engine = new Engine.Engine(new EngineOptions { LogToConsole = false });
        camera = engine.Scene.CreateObject("eyes").AddComponent<Camera>();
        engine.Scene.CreateObject("sun").AddComponent<Light>().Transform.Rotation = Rotations.Euler(40, 30, 0);
        backend = new RaylibRenderBackend();
        engine.Rendering.Backend = backend;
    }

    public void Dispose()
    {
        backend.Dispose();
        engine.Dispose();
    }

    /// <summary>A walker caught mid-stride: its animation stops, so every frame after shows the same pose.</summary>
    private void Walker(Vector3 at, float yaw)
    {
        var root = engine.Scene.CreateObject("walker");
        root.Transform.Position = at;
        root.Transform.Rotation = Rotations.Euler(0, yaw, 0);
        CharacterTemplates.BuildHumanBody(engine, root, Palette.Shirt, Palette.Trousers);
        var animation = root.AddComponent<LegacyAnimation>();
        animation.AddClip(HumanoidClips.Walk(), "walk");
        animation.Play("walk");
        // Frames outside the window's drawing go undrawn.
        engine.Rendering.Backend = null;
        engine.StepFrames(17);
        engine.Rendering.Backend = backend;
        animation.Enabled = false;
    }

    [Theory]
    // Close by in the full look, from the front and from behind at an angle.
    [InlineData(3.5f, 0f, 20f)]
    [InlineData(4f, 1.2f, 215f)]
    // Beyond the low-detail distance, from higher up.
    [InlineData(24f, 6f, 75f)]
    public void Gpu_and_cpu_skinning_draw_the_same_pose(float distance, float height, float yaw)
    {
        camera.Transform.Position = new Vector3(0, 1.2f + height, -distance);
        camera.Transform.LookAt(new Vector3(0, 1f, 0));
        camera.FieldOfView = distance > 10f ? 12f : 60f;
        var empty = Draw(gpu: true);
        Walker(Vector3.Zero, yaw);
        var gpu = Draw(gpu: true);
        Assert.Contains(engine.Rendering.Frame.Items, item => !item.Bones.IsEmpty);
        var cpu = Draw(gpu: false);
        Assert.DoesNotContain(engine.Rendering.Frame.Items, item => !item.Bones.IsEmpty);
        try
        {
            int body = 0, differ = 0;
            for (int y = 0; y < cpu.Height; y++)
                for (int x = 0; x < cpu.Width; x++)
                {
                    var c = Raylib.GetImageColor(cpu, x, y);
                    if (Distance(c, Raylib.GetImageColor(empty, x, y)) > 6) body++;
                    if (Distance(c, Raylib.GetImageColor(gpu, x, y)) > 24) differ++;
                }
            Assert.True(body > 1500, $"the body covers only {body} pixels");
            // Rounding in the two ways of posing may move an edge pixel here and there, never the body.
            Assert.True(differ <= body / 50, $"{differ} of the body's {body} pixels differ between the two");
        }
        finally
        {
            Raylib.UnloadImage(empty);
            Raylib.UnloadImage(gpu);
            Raylib.UnloadImage(cpu);
        }
    }

    private static int Distance(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private Image Draw(bool gpu)
    {
        backend.GpuSkinning = gpu;
        Raylib.BeginDrawing();
        engine.Step(1f / 60f);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        return image;
    }
}
