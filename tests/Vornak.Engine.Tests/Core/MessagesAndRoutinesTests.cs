/*
 * Covers three ways of reaching component methods other than the lifecycle callbacks: messages
 * sent by method name, timers that repeat a named method, and routines that pause at a yield.
 * Small private components record what reached them, and the tests step the engine by known
 * amounts of time to check when. Messages arrive during the call itself, while timers and waiting
 * routines move on only as frames are stepped.
 */
using System.Collections;
using Vornak.Engine;

namespace Vornak.Engine.Tests.Core;

public class MessagesAndRoutinesTests
{
    /// <summary>
    /// Methods are found by name, so renaming one breaks delivery without a compile error. The list
    /// holds objects so that both the argument and a plain marker fit.
    /// </summary>
    private sealed class HitReceiver : Behaviour
    {
        public readonly List<object?> Received = new();
        public void OnHit(string package) => Received.Add(package);
        public void OnFall() => Received.Add("fell");
    }

    private sealed class Silent : Behaviour { }

    private sealed class ArglessReceiver : Behaviour
    {
        public int Calls;
        /// <summary>
        /// Private and without a parameter, yet it must still be called when the message carries an
        /// argument; the argument is then dropped.
        /// </summary>
        private void OnHit() => Calls++;
    }

    [Fact]
    public void Messages_reach_every_receiver_on_the_object_synchronously_and_missing_receivers_are_ignored()
    {
        using var engine = TestEngine.Create();
        var go = engine.Scene.CreateObject("target");
        var typed = go.AddComponent<HitReceiver>();
        go.AddComponent<Silent>();
        var argless = go.AddComponent<ArglessReceiver>();

        go.SendMessage("OnHit", "damage");
        go.SendMessage("OnFall");
        // No component has such a method, and the call must pass without an exception.
        go.SendMessage("NobodyListens", 5);

        Assert.Equal(new object?[] { "damage", "fell" }, typed.Received);
        Assert.Equal(1, argless.Calls);
    }

    [Fact]
    public void Broadcast_reaches_the_object_and_all_descendants()
    {
        using var engine = TestEngine.Create();
        var root = engine.Scene.CreateObject("canvas");
        var child = engine.Scene.CreateObject("panel", root.Transform);
        var grandChild = engine.Scene.CreateObject("stick", child.Transform);
        var receivers = new[] { root, child, grandChild }.Select(o => o.AddComponent<HitReceiver>()).ToArray();
        var outsider = engine.Scene.CreateObject("outsider").AddComponent<HitReceiver>();

        // Sent from the middle of the chain: it goes down to the panel and the stick, but not up
        // to the canvas at index 0.
        child.BroadcastMessage("OnFall");

        Assert.Empty(receivers[0].Received);
        Assert.Single(receivers[1].Received);
        Assert.Single(receivers[2].Received);
        Assert.Empty(outsider.Received);
    }

    private sealed class Needs : Behaviour
    {
        public int Stomach, Hungry;
        protected override void Start()
        {
            // The second argument is the delay before the first call and the third is the
            // interval. nameof keeps the string in step with the method when it is renamed.
            InvokeRepeating(nameof(StomachUpdate), 1f, 1f);
            InvokeRepeating(nameof(HungryUpdate), 1f, 15f);
        }
        private void StomachUpdate() => Stomach++;
        private void HungryUpdate() => Hungry++;
    }

    [Fact]
    public void Repeating_timers_first_run_after_their_delay_and_stop_with_the_object()
    {
        using var engine = TestEngine.Create();
        var needs = engine.Scene.CreateObject("character").AddComponent<Needs>();
        engine.StepFrames(95, 0.01f); // 0.95 s
        Assert.Equal(0, needs.Stomach);
        // Ticks fall at about 1, 2 and 3 s, so 3.55 s gives three. HungryUpdate ran at 1 s and is
        // not due again until 16 s. Checking between ticks keeps rounding from changing the
        // counts.
        engine.StepFrames(260, 0.01f); // 3.55 s
        Assert.Equal(3, needs.Stomach);
        Assert.Equal(1, needs.Hungry);

        engine.Scene.Destroy(needs.GameObject);
        engine.StepFrames(300, 0.01f);
        Assert.Equal(3, needs.Stomach);
    }

    private sealed class Sequencer : Behaviour
    {
        public readonly List<string> Journal = new();
        /// <summary>
        /// Uses one kind of wait after another, with a journal entry behind each, so the entries
        /// show when the routine was resumed.
        /// </summary>
        public IEnumerator Run()
        {
            Journal.Add("begin");
            yield return null;
            Journal.Add("frame " + Time.FrameCount);
            yield return new WaitForSeconds(0.5f);
            Journal.Add("seconds");
            yield return WaitForFixedUpdate.Instance;
            Journal.Add("fixed " + Time.FixedStepCount);
            // Yielding another enumerator makes this routine wait until that one has finished.
            yield return Nested();
            Journal.Add("after nested");
            yield return WaitForEndOfFrame.Instance;
            Journal.Add("end of frame");
        }
        private IEnumerator Nested()
        {
            yield return new WaitForFrames(2);
            Journal.Add("nested");
        }
        /// <summary>
        /// Marks the late phase of a frame, so the journal shows whether a routine resumed before
        /// or after it.
        /// </summary>
        protected override void LateUpdate() => Journal.Add("late");
    }

    [Fact]
    public void Routines_resume_in_the_phase_their_yield_asks_for()
    {
        using var engine = TestEngine.Create();
        var s = engine.Scene.CreateObject("s").AddComponent<Sequencer>();
        engine.Step(0.1f); // frame 1
        s.Journal.Clear();
        // The body runs at once up to its first yield, so "begin" is there before any step.
        s.StartRoutine(s.Run());
        Assert.Equal(new[] { "begin" }, s.Journal);
        engine.Step(0.1f); // frame 2
        Assert.Equal(new[] { "begin", "frame 2", "late" }, s.Journal);
        // The half-second wait takes about five frames and the nested wait two, so twelve leave
        // room to spare for the rest.
        engine.StepFrames(12, 0.1f);
        // Drops the per-frame "late" marks and the two entries already checked, which leaves what
        // came after the half-second wait.
        var rest = s.Journal.Where(j => j != "late").Skip(2).ToArray();
        Assert.Equal("seconds", rest[0]);
        Assert.StartsWith("fixed ", rest[1]);
        Assert.Equal(new[] { "nested", "after nested", "end of frame" }, rest[2..]);
    }

    [Fact]
    public void Routines_stop_when_their_owner_is_destroyed()
    {
        using var engine = TestEngine.Create();
        var s = engine.Scene.CreateObject("s").AddComponent<Sequencer>();
        var routine = s.StartRoutine(s.Run());
        engine.Scene.Destroy(s.GameObject);
        // Ten seconds is far beyond the half-second wait, so a surviving routine would have
        // written "seconds". IsDone must be true for a routine that was stopped as well as for one
        // that ran out.
        engine.StepFrames(100, 0.1f);
        Assert.True(routine.IsDone);
        Assert.DoesNotContain("seconds", s.Journal);
    }
}
