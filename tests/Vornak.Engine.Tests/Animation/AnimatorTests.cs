/*
 * Exercises the Animator state machine from parameters to bone rotations: transitions, triggers,
 * blending, layers, speed, and the point in the frame at which poses are written. Most tests take
 * a controller, often the one from CharacterController, and pass it to Character, which puts it on
 * a humanoid in a new engine. They then set parameters, step the engine and read the state info or
 * the bones. Parameters take effect on the next step, so a step has to come between a setter and
 * the check of its result. Vec3Comparer, at the end, compares vectors within a tolerance.
 */
using System.Numerics;
using Vornak.Engine;

namespace Vornak.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>Idle and Walk chosen by "LowerState"; "Shoot" jumps to a one-shot Attack that returns to Idle at its end.</summary>
    private static AnimatorController CharacterController(float attackLength = 0.5f)
    {
        // Each setter must match the type declared here; a mismatch is logged and ignored, as a
        // later test shows.
        var controller = new AnimatorController("character")
            .AddInt("LowerState")
            .AddTrigger("Shoot")
            .AddBool("Open")
            .AddFloat("Blend");
        var layer = controller.BaseLayer;
        // Idle is added first and so is the state the layer starts in, with LowerState at 0.
        var idle = layer.AddState("Idle", HumanoidClips.Idle());
        var walk = layer.AddState("Walk", HumanoidClips.Walk());
        // Without a hit event the clip calls nothing on the object, which has no receiver; only
        // its length matters here.
        var attack = layer.AddState("Attack", HumanoidClips.AttackSwing(hitEvent: null, length: attackLength));
        // A duration of 0 switches within one step. With a longer one, the current state would
        // still be reported as the old one until the blend ended.
        idle.AddTransition(walk).WhenInt("LowerState", 1).WithDuration(0f);
        walk.AddTransition(idle).WhenInt("LowerState", 0).WithDuration(0f);
        idle.AddTransition(attack).WhenTrigger("Shoot").WithDuration(0f);
        walk.AddTransition(attack).WhenTrigger("Shoot").WithDuration(0f);
        // An exit time of 1 means one full pass of the clip, so with the default length Attack
        // lasts 0.5 s, about 30 frames, and leaves without any parameter being set.
        attack.AddTransition(idle).AfterExitTime(1f).WithDuration(0f);
        return controller;
    }

    /// <summary>
    /// The bones are built before the animator is added, and the caller must dispose the returned
    /// engine.
    /// </summary>
    private static (Engine Engine, Animator Animator) Character(AnimatorController controller)
    {
        var engine = TestEngine.Create();
        var root = engine.Scene.CreateObject("zombie");
        HumanoidBones.Build(root);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return (engine, animator);
    }

    [Fact]
    public void Integer_parameters_move_between_states_both_ways()
    {
        var (engine, animator) = Character(CharacterController());
        using var _ = engine;
        // This first step settles the layer in Idle, so the next change of state can only come
        // from the parameter.
        engine.Step(TestEngine.Frame);
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));

        animator.SetInteger("LowerState", 1);
        engine.Step(TestEngine.Frame);
        Assert.Equal("Walk", animator.GetCurrentStateInfo().Name);
        Assert.Equal(1, animator.GetInteger("LowerState"));

        animator.SetInteger("LowerState", 0);
        engine.Step(TestEngine.Frame);
        Assert.Equal("Idle", animator.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_is_consumed()
    {
        var (engine, animator) = Character(CharacterController(attackLength: 0.5f));
        using var _ = engine;
        engine.Step(TestEngine.Frame);

        animator.SetTrigger("Shoot");
        // GetBool also reads triggers: true means set and not yet consumed by a transition.
        Assert.True(animator.GetBool("Shoot"));
        engine.Step(TestEngine.Frame);
        Assert.Equal("Attack", animator.GetCurrentStateInfo().Name);
        Assert.False(animator.GetBool("Shoot"));

        // The attack plays out once and returns to idle; nothing sends it back.
        var visited = new List<string>();
        // 90 frames are 1.5 s, three times the attack's length, which leaves ample time for a
        // wrongly repeated attack to begin.
        for (int i = 0; i < 90; i++)
        {
            engine.Step(TestEngine.Frame);
            var name = animator.GetCurrentStateInfo().Name;
            // A name is recorded only when it differs from the last one, so the list holds the
            // order of states and not one entry per frame. A second attack would add a third
            // entry.
            if (visited.Count == 0 || visited[^1] != name) visited.Add(name);
        }
        Assert.Equal(new[] { "Attack", "Idle" }, visited);
    }

    [Fact]
    public void A_trigger_no_transition_of_the_current_state_tests_waits_until_one_does()
    {
        var (engine, animator) = Character(CharacterController(attackLength: 0.5f));
        using var _ = engine;
        engine.Step(TestEngine.Frame);
        animator.SetTrigger("Shoot");
        engine.Step(TestEngine.Frame);
        Assert.Equal("Attack", animator.GetCurrentStateInfo().Name);

        animator.SetTrigger("Shoot"); // the attack state itself does not test it
        // 10 frames are about 0.17 s, well inside the attack, so the trigger has to be still
        // waiting.
        engine.StepFrames(10);
        Assert.True(animator.GetBool("Shoot"));
        // After 40 frames, about 0.67 s, the first attack is over and a second has run for some
        // 0.17 s. The name alone would not tell the two apart; the consumed trigger does.
        engine.StepFrames(30); // attack ends at 0.5 s, idle takes the waiting trigger at once
        Assert.Equal("Attack", animator.GetCurrentStateInfo().Name);
        Assert.False(animator.GetBool("Shoot"));
    }

    [Fact]
    public void Reset_trigger_cancels_it()
    {
        var (engine, animator) = Character(CharacterController());
        using var _ = engine;
        engine.Step(TestEngine.Frame);
        animator.SetTrigger("Shoot");
        animator.ResetTrigger("Shoot");
        // Idle tests Shoot on every step, so a trigger that survived the reset would start the
        // attack in the first of these.
        engine.StepFrames(5);
        Assert.Equal("Idle", animator.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void Any_state_transitions_win_and_do_not_restart_their_own_state_unless_allowed()
    {
        // Open and Hit each name both a parameter and a state. The two kinds of name are looked up
        // separately and do not clash.
        var controller = new AnimatorController().AddBool("Open").AddTrigger("Hit");
        var layer = controller.BaseLayer;
        // A state may have no clip; it still takes part in transitions.
        var closed = layer.AddState("Closed");
        var open = layer.AddState("Open", new AnimationClip("opening", 1f, loop: false));
        var hit = layer.AddState("Hit", new AnimationClip("flinch", 1f, loop: false));
        closed.AddTransition(open).WhenBool("Open", true).WithDuration(0f);
        open.AddTransition(closed).WhenBool("Open", false).WithDuration(0f);
        // This one belongs to the layer, so it can fire from Open although Open itself has no
        // transition to Hit. Hit has no way out, which keeps the rest of the test in that state.
        layer.AddAnyStateTransition(hit).WhenTrigger("Hit").WithDuration(0f);
        var (engine, animator) = Character(controller);
        using var _ = engine;

        animator.SetBool("Open", true);
        engine.Step(TestEngine.Frame);
        Assert.Equal("Open", animator.GetCurrentStateInfo().Name);

        animator.SetTrigger("Hit");
        engine.Step(TestEngine.Frame);
        Assert.Equal("Hit", animator.GetCurrentStateInfo().Name);
        // Six frames move the 1 s flinch clip on by about 0.1, enough for a restart to show as a
        // drop in the normalized time.
        engine.StepFrames(6);
        float before = animator.GetCurrentStateInfo().NormalizedTime;

        animator.SetTrigger("Hit"); // already in Hit: not restarted, trigger left waiting
        engine.Step(TestEngine.Frame);
        // Time that keeps growing shows that the state was not entered again; a restart would have
        // put it back near 0.
        Assert.True(animator.GetCurrentStateInfo().NormalizedTime > before);
        Assert.True(animator.GetBool("Hit"));
    }

    [Theory]
    [InlineData(0.5f, true, 0.5f)]   // below one: recurs within each loop
    [InlineData(2f, true, 2f)]       // from one up: a total number of loops
    [InlineData(0.5f, false, 0.5f)]  // a one-shot clip: once past that point
    public void Exit_time_transitions_wait_for_the_source_state_to_play_that_far(float exitTime, bool loop, float expectedSeconds)
    {
        var controller = new AnimatorController();
        var a = controller.BaseLayer.AddState("A", new AnimationClip("a", 1f, loop));
        var b = controller.BaseLayer.AddState("B");
        a.AddTransition(b).AfterExitTime(exitTime).WithDuration(0f);
        var (engine, animator) = Character(controller);
        using var _ = engine;

        float left = -1f;
        // The loop gives up after 300 steps, or 3 s. If B is never reached, left stays -1 and
        // fails the range check below.
        for (int i = 0; i < 300 && left < 0f; i++)
        {
            engine.Step(0.01f);
            if (animator.GetCurrentStateInfo().Name == "B") left = engine.Time.Now;
        }
        // The switch may come late, never early: 0.025 allows two and a half steps of 0.01 s.
        Assert.InRange(left, expectedSeconds, expectedSeconds + 0.025f);
    }

    [Fact]
    public void A_transition_with_a_duration_blends_and_reports_both_states()
    {
        var controller = new AnimatorController().AddTrigger("Go");
        // Both clips hold a constant angle, so the arm's rotation during the blend depends only on
        // the blend weight, not on the clip time.
        var rest = controller.BaseLayer.AddState("Rest", Turn("rest", "Arm", 0f));
        var raised = controller.BaseLayer.AddState("Raised", Turn("raised", "Arm", 90f));
        rest.AddTransition(raised).WhenTrigger("Go").WithDuration(0.2f);
        using var engine = TestEngine.Create();
        var root = engine.Scene.CreateObject("rig");
        var arm = engine.Scene.CreateObject("Arm", root.Transform).Transform;
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        engine.Step(0.05f);

        animator.SetTrigger("Go");
        engine.Step(0.05f); // transition starts
        // 0.1 s of the 0.2 s blend puts the arm at about 45 degrees between 0 and 90. The step
        // that started the transition does not count towards it.
        engine.Step(0.1f);  // halfway
        Assert.True(animator.IsInTransition());
        // During a blend the source remains the current state and the target is the next state;
        // they change places only when the blend ends.
        Assert.Equal("Rest", animator.GetCurrentStateInfo().Name);
        Assert.Equal("Raised", animator.GetNextStateInfo().Name);
        Assert.InRange(Rotations.Angle(Quaternion.Identity, arm.LocalRotation), 40f, 50f);

        // This brings the blend to 0.25 s, past its 0.2 s duration, so only the target pose
        // remains.
        engine.Step(0.15f);
        Assert.False(animator.IsInTransition());
        Assert.Equal("Raised", animator.GetCurrentStateInfo().Name);
        Assert.InRange(Rotations.Angle(Quaternion.Identity, arm.LocalRotation), 89.9f, 90.1f);
    }

    /// <summary>
    /// Two equal keys at the start and end hold the bone at one angle about X for the whole clip,
    /// so tests need not care how far it has played.
    /// </summary>
    private static AnimationClip Turn(string name, string bone, float degrees)
    {
        var clip = new AnimationClip(name, 1f, loop: true);
        clip.Bone(bone).Rotate(0f, new Vector3(degrees, 0f, 0f)).Rotate(1f, new Vector3(degrees, 0f, 0f));
        return clip;
    }

    [Fact]
    public void Playback_speed_scales_time_and_zero_freezes_it()
    {
        var (engine, animator) = Character(CharacterController());
        using var _ = engine;
        engine.Step(0.1f);
        // Later values are compared with this one, so the test does not depend on how the first
        // step is counted.
        float start = animator.GetCurrentStateInfo().NormalizedTime;

        animator.Speed = 2f;
        engine.Step(0.3f);
        // 0.3 s at speed 2 plays 0.6 s of the clip. Divided by the idle clip's 3 s that adds 0.2
        // to the normalized time; the last argument asks for four decimals.
        Assert.Equal(start + 0.6f / 3f, animator.GetCurrentStateInfo().NormalizedTime, 4);

        animator.Speed = 0f;
        engine.StepFrames(10);
        Assert.Equal(start + 0.2f, animator.GetCurrentStateInfo().NormalizedTime, 4);
    }

    [Fact]
    public void A_disabled_animator_keeps_its_state_and_leaves_the_bones_to_code()
    {
        var (engine, animator) = Character(CharacterController());
        using var _ = engine;
        var spine = Bones.Find(animator.Transform, HumanoidBones.UpperSpine)!;
        // Stepping first puts the animator in a running state, so there is a time to preserve when
        // it is disabled.
        engine.StepFrames(5);
        Assert.True(animator.IsActiveAndEnabled);

        animator.Enabled = false;
        Assert.False(animator.IsActiveAndEnabled);
        float time = animator.GetCurrentStateInfo().NormalizedTime;
        var set = Rotations.Euler(0f, 30f, 0f);
        spine.LocalRotation = set;
        engine.StepFrames(10);
        // Exact equality is right here: a disabled animator writes nothing, so the value set by
        // hand must come back unchanged.
        Assert.Equal(set, spine.LocalRotation);
        Assert.Equal(time, animator.GetCurrentStateInfo().NormalizedTime);

        animator.Enabled = true;
        engine.Step(TestEngine.Frame);
        // One step after being enabled again, the clip has overwritten the rotation set by hand.
        Assert.NotEqual(set, spine.LocalRotation);
        // Enabled is still true at this point; an inactive object is enough to make
        // IsActiveAndEnabled false.
        animator.GameObject.SetActive(false);
        Assert.False(animator.IsActiveAndEnabled);
    }

    /// <summary>
    /// Writes the same bone at two points of the frame. Spine must be assigned before the first
    /// step, since both methods use it without a null check.
    /// </summary>
    private sealed class Aim : Behaviour
    {
        public Transform? Spine;
        public Quaternion InUpdate = Rotations.Euler(0f, 40f, 0f);
        /// <summary>
        /// While this is null, LateUpdate leaves the bone alone, so one test can look at the effect
        /// of Update first and of LateUpdate afterwards.
        /// </summary>
        public Quaternion? InLate;
        protected override void Update() => Spine!.LocalRotation = InUpdate;
        protected override void LateUpdate()
        {
            if (InLate.HasValue) Spine!.LocalRotation = InLate.Value;
        }
    }

    [Fact]
    public void Poses_are_written_after_Update_and_before_LateUpdate()
    {
        var (engine, animator) = Character(CharacterController()); // Idle keys the upper spine
        using var _ = engine;
        var spine = Bones.Find(animator.Transform, HumanoidBones.UpperSpine)!;
        var aim = animator.GameObject.AddComponent<Aim>();
        aim.Spine = spine;
        engine.StepFrames(3);
        // Update sets 40 degrees about Y on each frame. A gap of over 30 degrees at the end of the
        // frame shows that the clip's pose came later.
        Assert.True(Rotations.Angle(aim.InUpdate, spine.LocalRotation) > 30f, "the clip overrides what Update wrote");

        aim.InLate = Rotations.Euler(10f, 0f, 0f);
        engine.StepFrames(3);
        // LateUpdate has the last word, so its value survives exactly. This is the place for code
        // that must override an animated bone.
        Assert.Equal(aim.InLate.Value, spine.LocalRotation);
    }

    [Fact]
    public void Bones_a_clip_does_not_name_are_left_alone_and_keys_are_offsets_from_rest()
    {
        using var engine = TestEngine.Create();
        var root = engine.Scene.CreateObject("rig");
        var arm = engine.Scene.CreateObject("Arm", root.Transform).Transform;
        var other = engine.Scene.CreateObject("Other", root.Transform).Transform;
        // The rest pose is deliberately not the identity; otherwise an offset from rest and an
        // absolute value would give the same result.
        arm.LocalRotation = Rotations.Euler(0f, 90f, 0f);
        arm.LocalPosition = new Vector3(1f, 2f, 3f);
        var untouched = Rotations.Euler(5f, 5f, 5f);
        other.LocalRotation = untouched;
        var clip = new AnimationClip("lift", 1f, loop: false);
        clip.Bone("Arm").Rotate(0f, Quaternion.Identity).Rotate(1f, new Vector3(-90f, 0f, 0f)).Move(0f, Vector3.Zero).Move(1f, new Vector3(0f, 1f, 0f));
        var controller = new AnimatorController();
        controller.BaseLayer.AddState("Lift", clip);
        root.AddComponent<Animator>().Controller = controller;

        // Five steps of 0.25 s reach 1.25 s, beyond the end of the 1 s one-shot clip, so the last
        // keys are held.
        engine.StepFrames(5, 0.25f);
        // The expected rotation is rest times key. Multiplying its inverse by the actual rotation
        // leaves the identity if they agree, hence Euler angles of zero.
        Assert.Equal(Vector3.Zero, Rotations.ToEuler(Quaternion.Inverse(Rotations.Euler(0f, 90f, 0f) * Rotations.Euler(-90f, 0f, 0f)) * arm.LocalRotation), new Vec3Comparer(0.01f));
        // The move key adds to the rest position: (1, 2, 3) plus (0, 1, 0) is (1, 3, 3).
        Assert.Equal(new Vector3(1f, 3f, 3f), arm.LocalPosition, new Vec3Comparer(1e-4f));
        Assert.Equal(untouched, other.LocalRotation);
    }

    [Fact]
    public void Masked_layers_override_only_their_bones()
    {
        var controller = new AnimatorController().AddInt("UpperState");
        controller.BaseLayer.AddState("Walk", HumanoidClips.Walk());
        // The second argument is the mask: this layer may only write the bones it lists, and the
        // legs stay with the base layer.
        var upper = controller.AddLayer("Upper", HumanoidBones.UpperBody);
        // Added first, so the upper layer starts in this state without a clip and gets to Aim only
        // through the transition.
        upper.AddState("Empty");
        var aimed = upper.AddState("Aim", Turn("aim", HumanoidBones.RightUpperArm, -90f));
        upper.States[0].AddTransition(aimed).WhenInt("UpperState", 1).WithDuration(0f);
        var (engine, animator) = Character(controller);
        using var _ = engine;
        var rightArm = Bones.Find(animator.Transform, HumanoidBones.RightUpperArm)!;
        var leftLeg = Bones.Find(animator.Transform, HumanoidBones.LeftUpperLeg)!;

        animator.SetInteger("UpperState", 1);
        engine.StepFrames(15); // a quarter of the walk: legs and arms far from rest
        // The float in last place is a tolerance of 1 degree; an int there would mean decimal
        // places. The walk moves this arm too, so a match shows that the upper layer won.
        Assert.Equal(0f, Rotations.Angle(Rotations.Euler(-90f, 0f, 0f), rightArm.LocalRotation), 1f);
        Assert.True(Rotations.Angle(Quaternion.Identity, leftLeg.LocalRotation) > 20f);
        // Layers are numbered in order of creation, with the base layer at 0, and each keeps its
        // own current state.
        Assert.Equal("Aim", animator.GetCurrentStateInfo(1).Name);
        Assert.Equal("Walk", animator.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void Unknown_or_mistyped_parameters_are_logged_once_and_change_nothing()
    {
        var (engine, animator) = Character(CharacterController());
        using var _ = engine;
        // The calls are repeated so that Assert.Single below can tell one log line per mistake
        // from one per call.
        for (int i = 0; i < 5; i++)
        {
            animator.SetInteger("UpperState", 1);
            animator.SetFloat("LowerState", 1f);
        }
        engine.Step(TestEngine.Frame);
        Assert.Single(engine.Log.Lines, l => l.Contains("no parameter \"UpperState\""));
        Assert.Single(engine.Log.Lines, l => l.Contains("\"LowerState\" is Int, not Float"));
        // LowerState is still 0: had the float 1 been stored, Idle would have moved to Walk.
        Assert.Equal("Idle", animator.GetCurrentStateInfo().Name);
        // Play reports an unknown state by returning false and logging, not by throwing.
        Assert.False(animator.Play("Nowhere"));
        Assert.Contains(engine.Log.Lines, l => l.Contains("no state \"Nowhere\""));
    }

    [Fact]
    public void Copies_of_a_template_animate_their_own_bones_with_their_own_parameters()
    {
        using var engine = TestEngine.Create();
        // The controller is shared by the template and both copies, so parameters and the current
        // state have to be kept in each Animator.
        var template = engine.Templates.Define("zombie");
        HumanoidBones.Build(template);
        template.AddComponent<Animator>().Controller = CharacterController();

        var a = engine.Scene.Instantiate(template).GetComponent<Animator>()!;
        var b = engine.Scene.Instantiate(template).GetComponent<Animator>()!;
        a.SetInteger("LowerState", 1);
        engine.StepFrames(10);

        Assert.Equal("Walk", a.GetCurrentStateInfo().Name);
        Assert.Equal("Idle", b.GetCurrentStateInfo().Name);
        var templateLeg = Bones.Find(template.Transform, HumanoidBones.LeftUpperLeg)!;
        // The template's own bones must stay at rest, or later copies would start from a walking
        // pose.
        Assert.Equal(Quaternion.Identity, templateLeg.LocalRotation);
        Assert.NotEqual(Quaternion.Identity, Bones.Find(a.Transform, HumanoidBones.LeftUpperLeg)!.LocalRotation);
    }

    [Fact]
    public void Play_and_cross_fade_jump_to_named_states()
    {
        var (engine, animator) = Character(CharacterController());
        using var _ = engine;
        Assert.True(animator.Play("Walk", normalizedTime: 0.5f));
        // Play takes effect at once: the state info is already right before any step.
        Assert.Equal(0.5f, animator.GetCurrentStateInfo().NormalizedTime, 4);
        Assert.True(animator.CrossFade("Idle", 0.2f));
        // 0.1 s is half of the 0.2 s fade; the next 0.15 s bring it to 0.25 s and complete it.
        engine.Step(0.1f);
        Assert.True(animator.IsInTransition());
        engine.Step(0.15f);
        Assert.Equal("Idle", animator.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void Pose_copy_by_name_reaches_every_shared_bone()
    {
        using var engine = TestEngine.Create();
        var living = engine.Scene.CreateObject("living");
        HumanoidBones.Build(living);
        var dead = engine.Scene.CreateObject("dead");
        HumanoidBones.Build(dead);
        var livingArm = Bones.Find(living.Transform, HumanoidBones.LeftLowerArm)!;
        livingArm.LocalRotation = Rotations.Euler(-45f, 0f, 0f);

        int copied = Bones.CopyPose(living.Transform, dead.Transform);

        // The return value counts the bones matched by name, so a bone missing from either rig
        // would lower it.
        Assert.Equal(HumanoidBones.Layout.Count, copied); // the roots' names differ, every bone matches
        Assert.Equal(livingArm.LocalRotation, Bones.Find(dead.Transform, HumanoidBones.LeftLowerArm)!.LocalRotation);
    }
}

/// <summary>
/// Serves for Euler angles in degrees and for positions; the tolerance applies to each component,
/// not to the distance.
/// </summary>
internal sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// D takes the shorter way round the circle: 359.995 against 0 differs by 359.995 or by 0.005,
    /// and the smaller value passes a tolerance of 0.01.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b)
    {
        // Euler angles near 360 are the same as near 0.
        static float D(float x, float y) => MathF.Min(MathF.Abs(x - y), MathF.Abs(MathF.Abs(x - y) - 360f));
        return D(a.X, b.X) <= tolerance && D(a.Y, b.Y) <= tolerance && D(a.Z, b.Z) <= tolerance;
    }

    /// <summary>
    /// Values within a tolerance of each other cannot be given matching hashes from their
    /// components, so all share one hash and Equals decides.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
