using Raylib_cs;

namespace Vornak.Desktop;

/// <summary>The desktop window: steps the engine once per drawn frame at up to 60 frames per second.</summary>
public static class WindowHost
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public static void Run(Engine.Engine engine, int? frames, string? screenshotPath, bool showFrameRate = false, StartupTimes? startup = null, StopSignals? stop = null)
    {
        startup ??= new StartupTimes();
        KeepRaylibCapturesInScreenshotFolder(engine, ref screenshotPath);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(WindowFlags(engine.Rendering.AntialiasingSamples));
        double opening = startup.Elapsed;
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Vornak");
        startup.WindowOpened(opening);
        // Escape is a game key (menus); only the window's close button ends the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        var shell = new DesktopShell(engine) { ShowFrameRate = showFrameRate };
        try
        {
            for (int frame = 0; (frames == null || frame < frames) && !engine.QuitRequested; frame++)
            {
                if (Raylib.WindowShouldClose() || stop?.Requested == true) engine.Quit();
                double frameStart = startup.Elapsed;
                shell.BeforeStep();
                Raylib.BeginDrawing();
                HeadlessHost.StepContained(engine, Math.Min(Raylib.GetFrameTime(), 0.1f));
                shell.AfterStep();
                bool last = frames != null && frame == frames - 1;
                if (last && screenshotPath != null) shell.SaveScreenshot(screenshotPath);
                Raylib.EndDrawing();
                if (frame == 0) startup.FirstFramePresented(frameStart);
            }
        }
        finally
        {
            engine.Shutdown();
            shell.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>The window's flags; multisampling as the quality level asks, since raylib only sets it up when a window opens.</summary>
    public static ConfigFlags WindowFlags(int antialiasingSamples)
        => ConfigFlags.ResizableWindow | (antialiasingSamples > 0 ? ConfigFlags.Msaa4xHint : 0);

    /// <summary>
    /// raylib itself also answers F12, with a numbered copy (and Ctrl+F12 with a GIF recording) in the working
    /// directory as it was when the window opened, which is often a source checkout. Working from the
    /// screenshots folder puts those copies next to the game's own pictures instead. Relative paths given on
    /// the command line are fixed first.
    /// </summary>
    private static void KeepRaylibCapturesInScreenshotFolder(Engine.Engine engine, ref string? screenshotPath)
    {
        if (screenshotPath != null) screenshotPath = Path.GetFullPath(screenshotPath);
        var folder = DesktopShell.ScreenshotFolder(engine);
        try
        {
            Directory.CreateDirectory(folder);
            Directory.SetCurrentDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not fatal: raylib's copies then land where the game was started.
        }
    }
}
