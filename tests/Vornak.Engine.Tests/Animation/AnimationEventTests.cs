/*
 * Verifies when an Animator calls the methods that a clip's events name. Rig builds an engine with
 * one animated humanoid and a Receiver on the same object; a test steps the engine by hand and
 * then looks at the calls the Receiver recorded. The engine that Rig returns belongs to the test,
 * which disposes it through a using declaration.
 */
using Vornak.Engine;

namespace Vornak.Engine.Tests.Animation;

public class AnimationEventTests
{
    /// <summary>
    /// The methods are reached by the name given to AddEvent. DoDamage stores the engine time of
    /// the call, so a test can check when it came as well as how often.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<float> Calls = new();
        public readonly List<object?> Arguments = new();
        public void DoDamage() => Calls.Add(Time.Now);
        public void OnAction(string what) => Arguments.Add(what);
    }

    /// <summary>
    /// Attack is the only state, so the clip plays from the first step without any transition.
    /// </summary>
    private static (Engine, Receiver) Rig(AnimationClip clip)
    {
        var engine = TestEngine.Create();
        var root = engine.Scene.CreateObject("animal");
        HumanoidBones.Build(root);
        var controller = new AnimatorController();
        controller.BaseLayer.AddState("Attack", clip);
        root.AddComponent<Animator>().Controller = controller;
        return (engine, root.AddComponent<Receiver>());
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    public void A_looping_clip_calls_its_event_once_per_loop_at_its_time(float frame)
    {
        var clip = new AnimationClip("loop", 1f, loop: true).AddEvent(0.25f, "DoDamage");
        var (engine, receiver) = Rig(clip);
        using var _ = engine;

        // Rounding ends the run near 3.5 s for each frame length: 0.3 gives 12 frames, or 3.6 s,
        // still short of a fifth event at 4.25.
        int frames = (int)MathF.Round(3.5f / frame);
        engine.StepFrames(frames, frame); // 3.5 s: passes 0.25, 1.25, 2.25 and 3.25

        Assert.Equal(4, receiver.Calls.Count);
        // A call comes no earlier than the event's time and at most one frame after it; 1e-4
        // absorbs the float error summed over the steps.
        for (int k = 0; k < 4; k++) Assert.InRange(receiver.Calls[k], k + 0.25f, k + 0.25f + frame + 1e-4f);
    }

    [Fact]
    public void A_frame_longer_than_a_loop_calls_the_event_for_every_loop_it_passed()
    {
        var clip = new AnimationClip("flap", 0.1f, loop: true).AddEvent(0.05f, "DoDamage");
        var (engine, receiver) = Rig(clip);
        using var _ = engine;
        // This single step plays the clip three times, passing the event at 0.05, 0.15 and 0.25 s.
        engine.Step(0.3f);
        Assert.Equal(3, receiver.Calls.Count);
    }

    [Fact]
    public void A_one_shot_clip_calls_its_events_once_including_one_at_its_start_and_end()
    {
        var clip = HumanoidClips.Reload(completeEvent: "DoDamage", length: 1f).AddEvent(0f, "OnAction", "start");
        var (engine, receiver) = Rig(clip);
        using var _ = engine;
        // 180 frames are 3 s, three times the clip's length, so an event repeated after the end
        // would show up as a second call.
        engine.StepFrames(180);
        Assert.Single(receiver.Calls);
        Assert.InRange(receiver.Calls[0], 1f, 1f + TestEngine.Frame + 1e-4f);
        Assert.Equal(new object?[] { "start" }, receiver.Arguments);
    }

    [Fact]
    public void Events_are_sent_to_the_animated_object_by_name_and_ignored_without_a_receiver()
    {
        var clip = new AnimationClip("loop", 0.5f, loop: true).AddEvent(0.1f, "NobodyListens").AddEvent(0.2f, "DoDamage");
        var (engine, receiver) = Rig(clip);
        using var _ = engine;
        // Half a second passes the unheard event at 0.1 before DoDamage at 0.2, so the missing
        // method must neither throw nor hold up later events.
        engine.StepFrames(30);
        Assert.Single(receiver.Calls);
        Assert.Equal(0, engine.Log.ExceptionCount);
    }

    [Fact]
    public void A_paused_animator_calls_nothing_and_resumes_where_it_was()
    {
        var clip = new AnimationClip("loop", 1f, loop: true).AddEvent(0.5f, "DoDamage");
        var (engine, receiver) = Rig(clip);
        using var _ = engine;
        var animator = receiver.GetComponent<Animator>()!;
        engine.StepFrames(24); // 0.4 s
        animator.Speed = 0f;
        // If the clip still moved, this second of stepping would carry it past the event at 0.5.
        engine.StepFrames(60);
        Assert.Empty(receiver.Calls);
        animator.Speed = 1f;
        // Another 0.2 s takes the clip from 0.4 to 0.6, over the event exactly once.
        engine.StepFrames(12);
        Assert.Single(receiver.Calls);
    }
}
