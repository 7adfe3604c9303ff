/*
 * Tests the desktop shell against a real raylib window, which the collection fixture opens once
 * and shares. For each test xUnit builds a new instance, with its own profile folder, engine,
 * small lit scene and shell. Frame runs the shell and the engine through one drawn frame, and key
 * presses are passed straight to the shell. Results are read from the saved picture, the measured
 * text and the engine's screen state.
 */
using System.Numerics;
using Raylib_cs;
using Vornak.Engine;
using Vornak.Engine.Gui;
using Vornak.Engine.Rendering;
using Camera = Vornak.Engine.Rendering.Camera;

namespace Vornak.Desktop.Tests;

/// <summary>One raylib window for all the tests that draw (raylib has one per process); they run one after another.</summary>
public sealed class WindowFixture : IDisposable
{
    public WindowFixture()
    {
        Assert.True(GameProcess.HasDisplay, "Window tests run under a display (test.sh starts Xvfb).");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(640, 360, "shell test");
    }

    public void Dispose() => Raylib.CloseWindow();
}

/// <summary>
/// xUnit creates the fixture before the first test of this collection and disposes it after the
/// last; classes join by naming the collection.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}

[Collection(WindowCollection.Name)]
public sealed class DesktopShellTests : IDisposable
{
    private readonly string profile = Path.Combine(Path.GetTempPath(), "vornak-shell-" + Guid.NewGuid().ToString("N"));
    private readonly Engine.Engine engine;
    private readonly DesktopShell shell;

    /// <summary>
    /// Gives the frames some GUI to draw: a label with colour markup and a button.
    /// </summary>
    private sealed class Caption : Behaviour
    {
        protected override void OnGUI()
        {
            Engine.Gui.Label(new Rect(10, 10, 300, 40), "<color=yellow>Re Spawn</color>");
            Engine.Gui.Button(new Rect(10, 60, 200, 40), "Resume");
        }
    }

    /// <summary>
    /// The fixture is not used here, but it has already opened the window by the time the shell is
    /// built.
    /// </summary>
    public DesktopShellTests(WindowFixture _)
    {
        engine = new Engine.Engine(new EngineOptions { ProfileDirectory = profile, LogToConsole = false });
        var camera = engine.Scene.CreateObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 1, -5);
        engine.Scene.CreateObject("sun").AddComponent<Light>().Transform.Rotation = Rotations.Euler(50, 20, 0);
        MeshRenderer.Add(engine.Scene.CreateObject("box"), Meshes.Box(2f), new Vector4(0.8f, 0.3f, 0.2f, 1));
        engine.Scene.CreateObject("gui").AddComponent<Caption>();
        shell = new DesktopShell(engine);
    }

    public void Dispose()
    {
        // The shell was built on the engine, so it goes first; the profile folder goes last, when
        // neither uses it any more.
        shell.Dispose();
        engine.Dispose();
        if (Directory.Exists(profile)) Directory.Delete(profile, recursive: true);
    }

    /// <summary>
    /// The engine step has to lie between BeginDrawing and EndDrawing because it draws, and
    /// AfterStep runs while the frame is still open. The step is a fixed 1/60 s, whatever time
    /// really passed.
    /// </summary>
    private void Frame()
    {
        shell.BeforeStep();
        Raylib.BeginDrawing();
        engine.Step(1f / 60f);
        shell.AfterStep();
        Raylib.EndDrawing();
    }

    [Fact]
    public void F12_saves_a_screenshot_into_the_profile_folder()
    {
        Frame();
        shell.HandleKey(KeyboardKey.F12);
        // The file is looked for only after another whole frame has followed the key press.
        Frame();
        var shot = Assert.Single(Directory.GetFiles(Path.Combine(profile, "screenshots"), "*.png"));
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(Raylib.GetScreenWidth(), image.Width);
            // The box in the middle is lit red-brown, not sky.
            var middle = Raylib.GetImageColor(image, image.Width / 2, image.Height / 2);
            Assert.True(middle.R > middle.B, $"centre pixel {middle.R},{middle.G},{middle.B}");
        }
        finally
        {
            // The pixels are native memory that the garbage collector does not free, so they are
            // released even when an assertion fails.
            Raylib.UnloadImage(image);
        }
        Assert.True(engine.Log.Contains("Screenshot saved to"));
    }

    [Fact]
    public void The_gui_draws_in_the_dejavu_font_when_it_is_installed()
    {
        // Holds on machines with and without the font: the shell must use it exactly when the file
        // exists.
        Assert.Equal(File.Exists(Backends.RaylibGuiBackend.DefaultFontPath), shell.Gui.UsesTrueTypeFont);
        var small = shell.Gui.MeasureText("Re Spawn", 10);
        var large = shell.Gui.MeasureText("Re Spawn", 60);
        // Sizes 60 and 10 should give a width ratio near 6; the range leaves room for rounding of
        // glyph widths.
        Assert.InRange(large.X / small.X, 5f, 7f);
    }

    [Fact]
    public void The_window_size_reaches_the_engine_and_F10_and_F11_toggle()
    {
        Frame();
        Assert.Equal(Raylib.GetScreenWidth(), engine.Screen.Width);
        Assert.Equal(Raylib.GetScreenHeight(), engine.Screen.Height);
        shell.HandleKey(KeyboardKey.F10);
        Assert.True(shell.ShowFrameRate);
        shell.HandleKey(KeyboardKey.F11);
        Assert.True(engine.Screen.FullScreen);
        // The second press checks the way back and also leaves full screen off for the tests that
        // share the window.
        shell.HandleKey(KeyboardKey.F11);
        Assert.False(engine.Screen.FullScreen);
    }
}
