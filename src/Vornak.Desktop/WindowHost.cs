using System.Numerics;
using Raylib_cs;
using Vornak.Engine;

namespace Vornak.Desktop;

/// <summary>The desktop window: steps the engine once per drawn frame at up to 60 frames per second.</summary>
public static class WindowHost
{
    public static void Run(Engine.Engine engine, int? frames, string? screenshotPath)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "Vornak");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        try
        {
            for (int frame = 0; (frames == null || frame < frames) && !engine.QuitRequested; frame++)
            {
                if (Raylib.WindowShouldClose()) engine.Quit();
                engine.Step(Math.Min(Raylib.GetFrameTime(), 0.1f));
                Raylib.BeginDrawing();
                DrawScene(engine);
                bool last = frames != null && frame == frames - 1;
                if (last && screenshotPath != null) SaveScreenshot(engine, screenshotPath);
                Raylib.EndDrawing();
            }
        }
        finally
        {
            engine.Shutdown();
            Raylib.CloseWindow();
        }
    }

    private static void DrawScene(Engine.Engine engine)
    {
        Raylib.ClearBackground(new Color(140, 180, 220, 255));
        var cameraObject = engine.Scene.Find("Main Camera");
        var eye = cameraObject?.Transform.Position ?? new Vector3(0, 4, -10);
        var forward = cameraObject?.Transform.Forward ?? Vector3.UnitZ;
        var camera = new Camera3D(Mirror(eye), Mirror(eye + forward), Vector3.UnitY, 60f, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        foreach (var go in engine.Scene.Objects)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy || go.Name == "Main Camera") continue;
            var size = go.Transform.LossyScale;
            var color = go.Name == "Ground" ? new Color(90, 130, 70, 255) : new Color(170, 120, 70, 255);
            Raylib.DrawCubeV(Mirror(go.Transform.Position), size, color);
            Raylib.DrawCubeWiresV(Mirror(go.Transform.Position), size, new Color(40, 40, 40, 255));
        }
        Raylib.EndMode3D();
        Raylib.DrawText("Vornak", 20, 20, 30, Color.White);
    }

    // The game's frame has +z forward (left-handed); raylib's is right-handed.
    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static void SaveScreenshot(Engine.Engine engine, string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        engine.Log.Write("Screenshot saved to " + full);
    }
}
