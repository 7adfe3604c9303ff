using System.Diagnostics;
using System.Numerics;
using Vornak.Engine;
using Vornak.Engine.Gui;
using Vornak.Engine.Input;
using Vornak.Engine.TouchInput;
using Vornak.Engine.UI;

namespace Vornak.Bench;

/// <summary>
/// Frame cost of the retained UI, headless: an inventory of 200 cells (image, icon, count) in a scroll view with
/// the standard touch controls and a moving, sometimes pressed mouse; pointer events, hit tests and drawing into
/// the recording backend. Against the same engine stepping without any canvas.
/// </summary>
public sealed class UIBench : IBenchSuite
{
    private const int Cells = 200;
    private const int WarmFrames = 60;
    private const int Frames = 600;

    public string Name => "ui";

    public void Run(BenchReport report)
    {
        double baseline = Measure(withUi: false, out _);
        double measured = Measure(withUi: true, out int drawCalls);
        report.Figure("frame_ms_no_ui", baseline, "ms");
        report.Figure("frame_ms_inventory_200_cells_touch_controls", measured, "ms");
        report.Figure("ui_ms_per_frame", measured - baseline, "ms");
        report.Figure("gui_calls_per_frame", drawCalls, "calls");
    }

    private static double Measure(bool withUi, out int drawCalls)
    {
        using var engine = new Engine.Engine(new EngineOptions { LogToConsole = false, Seed = 5 });
        var input = new ScriptedInputBackend();
        engine.Input.Backend = input;
        _ = engine.Gui;
        if (withUi) Build(engine);
        var best = double.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < WarmFrames; i++) Step(engine, input, i);
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < Frames; i++) Step(engine, input, i);
            best = Math.Min(best, clock.Elapsed.TotalMilliseconds / Frames);
        }
        drawCalls = ((RecordingGuiBackend)engine.Gui.Backend).Calls.Count;
        return best;
    }

    private static void Step(Engine.Engine engine, ScriptedInputBackend input, int frame)
    {
        input.MoveMouse(new Vector2(200 + frame % 600, 150 + frame % 300));
        if (frame % 40 == 0) input.Hold(KeyCode.Mouse0);
        if (frame % 40 == 20) input.Release(KeyCode.Mouse0);
        engine.Step(1f / 60f);
    }

    private static void Build(Engine.Engine engine)
    {
        var canvas = UIBuilder.CreateCanvas(engine, "Inventory");
        var scroll = UIBuilder.CreateScrollView(canvas.GameObject, "Grid");
        scroll.GetComponent<RectTransform>()!.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(700, 500));
        var icon = UISystem.For(engine).Shapes.Disc(48);
        for (int i = 0; i < Cells; i++)
        {
            var cell = UIBuilder.CreateImage(scroll.Content!.GameObject, "Cell" + i, UITheme.Control);
            cell.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(3 + 67 * (i % 10), -3 - 67 * (i / 10)), new Vector2(64, 64));
            cell.RectTransform.Pivot = new Vector2(0, 1);
            var picture = UIBuilder.CreateImage(cell.GameObject, "Icon", Vector4.One);
            picture.Texture = icon;
            picture.RectTransform.Stretch(8, 8, 8, 8);
            var count = UIBuilder.CreateText(cell.GameObject, "Num", (i % 30 + 1).ToString(), 13, TextAnchor.LowerRight);
            count.RectTransform.Stretch(2, 2, 4, 2);
        }
        scroll.Content!.Height = 67 * (Cells / 10) + 3;
        TouchLayout.Create(engine, mode: TouchControlsMode.Always);
    }
}
