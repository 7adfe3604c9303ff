/*
 * Measures basic engine costs: frames with and without 10,000 idle components, SendMessage against
 * a direct call, saving a player record, and frames of two menu levels. Run makes the measurements
 * one after another, and each creates and disposes its own engine or temporary directory, so none
 * depends on what another left behind. They share one pattern: set up, repeat the work untimed to
 * warm it up, then time a fixed count and divide.
 */
using System.Diagnostics;
using Vornak.Engine;

namespace Vornak.Bench;

/// <summary>Frame loop overhead of idle components, and by-name messages against direct calls.</summary>
public sealed class CoreBench : IBenchSuite
{
    public string Name => "core";

    public void Run(BenchReport report)
    {
        MeasureFrameLoop(report);
        MeasureMessages(report);
        MeasurePlayerRecordWrite(report);
        MeasureMainMenuFrame(report);
    }

    /// <summary>One whole player record written to a preferences file, as the periodic save does.</summary>
    private static void MeasurePlayerRecordWrite(BenchReport report)
    {
        const int writes = 200;
        var dir = Directory.CreateTempSubdirectory("vornak-bench-prefs-");
        try
        {
            // Declared inside the try, so the store is closed before the finally block deletes the
            // directory that holds its file.
            using var prefs = Vornak.Engine.Persistence.Preferences.Open(Path.Combine(dir.FullName, "prefs.db"));
            var record = new Vornak.Game.Persistence.PlayerSaveData
            {
                UID = "6A2F1C3B-1E8480-2B3C4D5", PlayerName = "Hunter", ItemData = "VK3,VK7,VK12,|30,1,4,|-1,12,0,|-1,0,2,",
                EquipData = "4,-1,9,", FPSItemIndex = 1, Position = "12.5,3,-40.25", LevelName = "zombieland", Food = 80, Water = 70, Health = 90,
            };
            for (int i = 0; i < 10; i++) Vornak.Game.Persistence.PlayerSave.WriteData(prefs, "zombieland", record);
            var clock = Stopwatch.StartNew();
            // Food changes on every pass, so no write repeats the record written just before it.
            for (int i = 0; i < writes; i++) Vornak.Game.Persistence.PlayerSave.WriteData(prefs, "zombieland", record with { Food = i });
            report.Figure("prefs_ms_player_record_write", clock.Elapsed.TotalMilliseconds / writes, "ms");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>A headless frame of each menu level with its menu drawn: the immediate-mode one and the canvas one.</summary>
    private static void MeasureMainMenuFrame(BenchReport report)
    {
        MeasureMenuFrame(report, Vornak.Game.Content.GameContent.StartLevel, "frame_ms_main_menu");
        MeasureMenuFrame(report, Vornak.Game.Content.PanelMenuLevel.LevelName, "frame_ms_panel_menu");
    }

    private static void MeasureMenuFrame(BenchReport report, string level, string figure)
    {
        const int frames = 600;
        using var engine = new Engine.Engine(new EngineOptions { LogToConsole = false });
        // Content is registered before the level is loaded by name, and 60 untimed frames follow
        // so that loading does not weigh on the average.
        Vornak.Game.Content.GameContent.Register(engine);
        engine.Levels.LoadNow(level);
        engine.StepFrames(60);
        report.Figure(figure, TimeFrames(engine, frames), "ms");
    }

    private static void MeasureFrameLoop(BenchReport report)
    {
        const int components = 10_000;
        const int frames = 600;
        using var empty = new Engine.Engine(new EngineOptions { LogToConsole = false });
        using var busy = new Engine.Engine(new EngineOptions { LogToConsole = false });
        // Each component sits on an object of its own, so the cost per component also includes
        // whatever an extra object adds to a frame.
        for (int i = 0; i < components; i++) busy.Scene.CreateObject("idle " + i).AddComponent<IdleBehaviour>();
        empty.StepFrames(10);
        busy.StepFrames(10);

        double emptyMs = TimeFrames(empty, frames);
        double busyMs = TimeFrames(busy, frames);
        report.Figure("frame_ms_empty_scene", emptyMs, "ms");
        report.Figure("frame_ms_10000_idle_components", busyMs, "ms");
        // Milliseconds times 1e6 gives nanoseconds: 0.5 ms more per frame over 10,000 components
        // would be 50 ns each.
        report.Figure("idle_component_cost", (busyMs - emptyMs) * 1e6 / components, "ns");
    }

    private static double TimeFrames(Engine.Engine engine, int frames)
    {
        var clock = Stopwatch.StartNew();
        engine.StepFrames(frames);
        return clock.Elapsed.TotalMilliseconds / frames;
    }

    private static void MeasureMessages(BenchReport report)
    {
        const int calls = 2_000_000;
        using var engine = new Engine.Engine(new EngineOptions { LogToConsole = false });
        var go = engine.Scene.CreateObject("receiver");
        var receiver = go.AddComponent<MessageReceiver>();
        // A second component without a Receive method, so the receiving object holds one that can
        // answer the message and one that cannot.
        go.AddComponent<IdleBehaviour>();
        // Boxed once here, so the message loop does not allocate a new box on each call.
        object argument = 3;

        for (int i = 0; i < 10_000; i++) go.SendMessage("Receive", argument);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < calls; i++) go.SendMessage("Receive", argument);
        double messageRate = calls / clock.Elapsed.TotalSeconds;

        clock.Restart();
        for (int i = 0; i < calls; i++) receiver.Receive((int)argument);
        double directRate = calls / clock.Elapsed.TotalSeconds;

        report.Figure("message_calls_per_s", messageRate, "calls/s");
        report.Figure("direct_calls_per_s", directRate, "calls/s");
        // The ratio is of rates, so a value below 1 means messages are slower: 2 million against
        // 200 million calls a second would give 0.01.
        report.Ratio("message_vs_direct_ratio", messageRate, directRate);
    }

    private sealed class IdleBehaviour : Behaviour
    {
        /// <summary>
        /// An empty body leaves only the cost of the engine reaching it.
        /// </summary>
        protected override void Update() { }
    }

    private sealed class MessageReceiver : Behaviour
    {
        public long Total;

        /// <summary>
        /// Without NoInlining the JIT could fold this small body into the direct loop, and the
        /// baseline would no longer measure a call.
        /// </summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        public void Receive(int amount) => Total += amount;
    }
}
