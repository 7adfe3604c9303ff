/*
 * Finds the cost of the UI as a difference: Measure builds the same level twice from the same
 * seed, with the UI on and off, and Run subtracts the frame times. Step feeds both runs the same
 * scripted mouse, so input handling is in both and cancels out. The UI run goes on to time grid
 * rebuilds separately, after its frame time and draw calls have been taken.
 */
using System.Diagnostics;
using System.Numerics;
using Vornak.Engine;
using Vornak.Engine.Gui;
using Vornak.Engine.Input;
using Vornak.Engine.TouchInput;
using Vornak.Game.Content;
using Vornak.Game.Session;
using Vornak.Game.UI;

namespace Vornak.Bench;

/// <summary>
/// Frame cost of the retained UI, headless, on the zombie land's own canvas: the inventory panel open on 200
/// cells with the touch controls shown and a moving, sometimes pressed mouse; against the same level with the
/// canvas and the touch controls switched off. Also the time to rebuild the 200-cell grid after a change.
/// </summary>
public sealed class UIBench : IBenchSuite
{
    private const int Cells = 200;
    private const int WarmFrames = 60;
    private const int Frames = 300;
    private const int Rebuilds = 50;

    public string Name => "ui";

    public void Run(BenchReport report)
    {
        double baseline = Measure(withUi: false, out _, out _);
        double measured = Measure(withUi: true, out int drawCalls, out double rebuild);
        report.Figure("frame_ms_no_ui", baseline, "ms");
        report.Figure("frame_ms_inventory_200_cells_touch_controls", measured, "ms");
        report.Figure("ui_ms_per_frame", measured - baseline, "ms");
        report.Figure("gui_calls_per_frame", drawCalls, "calls");
        report.Figure("grid_rebuild_ms_200_cells", rebuild, "ms");
    }

    private static double Measure(bool withUi, out int drawCalls, out double rebuildMs)
    {
        using var engine = new Engine.Engine(new EngineOptions { LogToConsole = false, Seed = 5 });
        // Ties real-time clocks in the engine to the steps, so UI timing does not depend on how
        // fast the bench runs.
        engine.Time.UseSimulatedRealtime = true;
        var input = new ScriptedInputBackend();
        engine.Input.Backend = input;
        _ = engine.Gui;
        GameContent.Register(engine, new LaunchOptions { SingleLevel = ZombielandLevel.LevelName });
        engine.Levels.LoadNow(GameContent.StartLevel);
        engine.StepFrames(30, 1f / 60f);
        var inventory = engine.Scene.FindObjectOfType<PlayerManager>()!.playingCharacter!.inventory!;
        // Stacks of one are added with no fixed place until 200 entries exist, counting what the
        // character already carries. The loop relies on each add raising Items.Count.
        var rifle = ItemTemplates.Entry(engine, ItemTemplates.Rifle);
        while (inventory.Items.Count < Cells) inventory.AddItemByIdemData(rifle, 1, -1, -1);

        var hud = CharacterHUDCanvas.Find(engine)!;
        var touch = engine.Scene.FindObjectOfType<TouchControls>()!;
        if (withUi)
        {
            touch.Mode = TouchControlsMode.Always;
            hud.ShowInventory();
        }
        else
        {
            // Switched off after loading and filling, so the baseline still carries the same level
            // and the same full inventory.
            hud.GameObject.SetActive(false);
            touch.GameObject.SetActive(false);
        }
        // The fastest of three rounds is kept, as interruptions by other work can only make a
        // round slower. Each round has 60 untimed frames first.
        var best = double.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < WarmFrames; i++) Step(engine, input, i);
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < Frames; i++) Step(engine, input, i);
            best = Math.Min(best, clock.Elapsed.TotalMilliseconds / Frames);
        }
        // Read before the rebuild loop steps the engine again.
        drawCalls = ((RecordingGuiBackend)engine.Gui.Backend).Calls.Count;

        rebuildMs = 0;
        if (withUi)
        {
            var loader = engine.Scene.FindObjectOfType<GUIItemLoader>()!;
            var clock = new Stopwatch();
            for (int i = 0; i < Rebuilds; i++)
            {
                // The stopwatch is stopped during the step, so its total holds the 50 rebuilds
                // alone while the engine still gets a frame to take in each one.
                clock.Start();
                loader.Rebuild();
                clock.Stop();
                engine.Step(1f / 60f);
            }
            rebuildMs = clock.Elapsed.TotalMilliseconds / Rebuilds;
        }
        return best;
    }

    private static void Step(Engine.Engine engine, ScriptedInputBackend input, int frame)
    {
        // Frame 250 puts the mouse at (450, 400). The button is down for 20 frames and up for 20:
        // pressed at 0, released at 20, pressed again at 40.
        input.MoveMouse(new Vector2(200 + frame % 600, 150 + frame % 300));
        if (frame % 40 == 0) input.Hold(KeyCode.Mouse0);
        if (frame % 40 == 20) input.Release(KeyCode.Mouse0);
        engine.Step(1f / 60f);
    }
}
