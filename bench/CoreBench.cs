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
    }

    private static void MeasureFrameLoop(BenchReport report)
    {
        const int components = 10_000;
        const int frames = 600;
        using var empty = new Engine.Engine(new EngineOptions { LogToConsole = false });
        using var busy = new Engine.Engine(new EngineOptions { LogToConsole = false });
        for (int i = 0; i < components; i++) busy.Scene.CreateObject("idle " + i).AddComponent<IdleBehaviour>();
        empty.StepFrames(10);
        busy.StepFrames(10);

        double emptyMs = TimeFrames(empty, frames);
        double busyMs = TimeFrames(busy, frames);
        report.Figure("frame_ms_empty_scene", emptyMs, "ms");
        report.Figure("frame_ms_10000_idle_components", busyMs, "ms");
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
        go.AddComponent<IdleBehaviour>();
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
        report.Ratio("message_vs_direct_ratio", messageRate, directRate);
    }

    private sealed class IdleBehaviour : Behaviour
    {
        protected override void Update() { }
    }

    private sealed class MessageReceiver : Behaviour
    {
        public long Total;

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        public void Receive(int amount) => Total += amount;
    }
}
