using System.Numerics;
using Raylib_cs;
using Vornak.Desktop.Backends;

namespace Vornak.Desktop;

/// <summary>
/// What the window adds around the engine: the raylib backends, F11 for full screen, F12 for a screenshot
/// into the profile folder, F10 for a frame-rate readout. Escape belongs to the game and never closes anything.
/// </summary>
public sealed class DesktopShell : IDisposable
{
    private readonly Engine.Engine engine;
    private readonly RaylibRenderBackend render;
    private readonly RaylibGuiBackend gui;
    private readonly RaylibAudioBackend? audio;
    private bool fullScreen;
    private string? pendingScreenshot;

    public DesktopShell(Engine.Engine engine)
    {
        this.engine = engine;
        render = new RaylibRenderBackend();
        gui = new RaylibGuiBackend(engine, render);
        engine.Rendering.Backend = render;
        engine.Gui.Backend = gui;
        engine.Input.Backend = new RaylibInputBackend();
        audio = RaylibAudioBackend.TryOpen();
        if (audio != null) engine.Audio.Backend = audio;
        else engine.Log.Write("No sound device found: the game runs silent.");
    }

    public bool ShowFrameRate { get; set; }

    internal RaylibGuiBackend Gui => gui;

    /// <summary>Before the engine steps: shell keys and the window size.</summary>
    public void BeforeStep()
    {
        foreach (var key in ShellKeys)
            if (Raylib.IsKeyPressed(key)) HandleKey(key);
        if (engine.Screen.FullScreen != fullScreen)
        {
            fullScreen = engine.Screen.FullScreen;
            Raylib.ToggleBorderlessWindowed();
        }
        engine.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static readonly KeyboardKey[] ShellKeys = { KeyboardKey.F10, KeyboardKey.F11, KeyboardKey.F12 };

    /// <summary>What the shell's own keys do; the screenshot is taken once the frame is drawn.</summary>
    internal void HandleKey(KeyboardKey key)
    {
        switch (key)
        {
            case KeyboardKey.F10: ShowFrameRate = !ShowFrameRate; break;
            case KeyboardKey.F11: engine.Screen.FullScreen = !engine.Screen.FullScreen; break;
            case KeyboardKey.F12: pendingScreenshot = NextScreenshotPath(); break;
        }
    }

    /// <summary>After the engine has drawn the frame, before it is shown.</summary>
    public void AfterStep()
    {
        if (ShowFrameRate)
        {
            var text = $"{Raylib.GetFPS()} fps";
            var size = gui.MeasureText(text, 16);
            var at = new Vector2(Raylib.GetScreenWidth() - size.X - 12, 8);
            Raylib.DrawRectangle((int)at.X - 6, 4, (int)size.X + 12, 24, new Color(0, 0, 0, 140));
            Raylib.DrawTextEx(gui.FontFor16, text, at, 16, 0, Color.White);
        }
        if (pendingScreenshot != null)
        {
            SaveScreenshot(pendingScreenshot);
            pendingScreenshot = null;
        }
    }

    /// <summary>Saves what is on screen now; call between drawing and presenting the frame.</summary>
    public void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Shapes still waiting in raylib's batch are not on the screen yet.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        engine.Log.Write(ok ? "Screenshot saved to " + full : "Could not save a screenshot to " + full);
    }

    /// <summary>Where F12 saves: the profile's screenshots folder.</summary>
    public static string ScreenshotFolder(Engine.Engine engine) => Path.Combine(engine.ProfileDirectory ?? Path.GetTempPath(), "screenshots");

    private string NextScreenshotPath() => Path.Combine(ScreenshotFolder(engine), $"vornak-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");

    public void Dispose()
    {
        audio?.Dispose();
        gui.Dispose();
        render.Dispose();
    }
}
