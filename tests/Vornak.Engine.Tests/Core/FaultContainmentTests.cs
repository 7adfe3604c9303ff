/*
 * Checks that one failing part cannot stop the engine or flood its log. Components and a system
 * that throw on purpose run beside a healthy Counter, whose update count shows that no frame was
 * lost. Two further tests drive EngineLog directly to pin down how repeated lines are held back,
 * and the last one feeds NaN positions to the physics.
 */
using System.Numerics;
using Vornak.Engine;

namespace Vornak.Engine.Tests.Core;

public class FaultContainmentTests
{
    /// <summary>
    /// Serves as the control: if an exception elsewhere cut a frame short before this update,
    /// Updates would fall behind the number of frames stepped.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    private sealed class Faulty : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("broken every frame");
    }

    private sealed class FaultySystem : IEngineSystem
    {
        public int Order => 5;
        public void FixedStep() => throw new InvalidOperationException("system broken");
    }

    [Fact]
    public void A_step_that_throws_every_frame_is_logged_once_per_interval_and_the_frames_go_on()
    {
        using var engine = TestEngine.Create();
        engine.AddSystem(new FaultySystem());
        engine.Scene.CreateObject("bad").AddComponent<Faulty>();
        var counter = engine.Scene.CreateObject("good").AddComponent<Counter>();

        engine.StepFrames(200);

        Assert.Equal(200, counter.Updates);
        // 200 frames of 1/60 s make 3.33 s, which holds 166 whole steps of 0.02 s. The counter
        // includes exceptions whose log lines were held back.
        Assert.Equal(200 + 166, engine.Log.ExceptionCount); // every Update, every 0.02 s physics step
        // The limiter works in real time, so a slow run may let a few more lines through; the
        // range allows for that.
        Assert.InRange(engine.Log.Lines.Count(l => l.StartsWith("Exception in Faulty.Update on bad", StringComparison.Ordinal)), 1, 5);
        Assert.InRange(engine.Log.Lines.Count(l => l.StartsWith("Exception in FaultySystem.FixedStep", StringComparison.Ordinal)), 1, 5);
    }

    [Fact]
    public void A_rate_limited_line_reports_how_many_were_left_out()
    {
        using var log = new EngineLog(toConsole: false);
        for (int i = 0; i < 100; i++) log.WriteLimited("flood", $"line {i}");
        Assert.Equal(new[] { "line 0" }, log.Lines);
        Thread.Sleep(TimeSpan.FromSeconds(EngineLog.LimitedInterval * 1.2));
        log.WriteLimited("flood", "line 100");
        Assert.Equal("line 100 (99 more like this since the last such line)", log.Lines[^1]);
    }

    [Fact]
    public void A_flooding_peer_does_not_hide_another_peers_line()
    {
        using var log = new EngineLog(toConsole: false);
        // The number is part of the limiter's key, so peer 2 has its own allowance even though
        // peer 1 has used up its own under the same "refused" key.
        for (int i = 0; i < 100; i++) log.WriteLimited("refused", 1, "peer 1 refused");
        log.WriteLimited("refused", 2, "peer 2 refused");
        Assert.Equal(new[] { "peer 1 refused", "peer 2 refused" }, log.Lines);
    }

    [Fact]
    public void A_body_sent_to_a_non_finite_place_does_not_stop_the_frame_loop()
    {
        using var engine = TestEngine.Create();
        var floor = engine.Scene.CreateObject("floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(50, 1, 50);
        var ball = engine.Scene.CreateObject("ball");
        ball.Transform.Position = new Vector3(0, 2, 0);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        var walker = engine.Scene.CreateObject("walker");
        walker.Transform.Position = new Vector3(3, 2, 0);
        walker.AddComponent<CharacterController>();
        var counter = engine.Scene.CreateObject("good").AddComponent<Counter>();
        // Lets the bodies enter the simulation at valid places first. These 5 frames and the 60
        // below add up to the 65 updates expected.
        engine.StepFrames(5);

        ball.Transform.Position = new Vector3(float.NaN, 0, 0);
        walker.Transform.Position = new Vector3(float.NaN, 0, 0);
        engine.StepFrames(60);

        Assert.Equal(65, counter.Updates);
        // At least one line is required, so the failure must be reported and not silently
        // swallowed.
        Assert.InRange(engine.Log.Lines.Count(l => l.StartsWith("Exception in PhysicsWorld.FixedStep", StringComparison.Ordinal)), 1, 3);
    }
}
