/*
 * Tests LegacyAnimation, which plays clips by name without a state machine, and its mixing bones,
 * which a clip leaves to code. Rig builds a humanoid that has the component and the given clips,
 * the first being the default; tests then step the engine and compare bones, weights and play
 * state. SpineAim plays the part of game code that turns a bone in Update while a clip is running.
 */
using System.Numerics;
using Vornak.Engine;

namespace Vornak.Engine.Tests.Animation;

public class LegacyAnimationTests
{
    /// <summary>Aims the spine every frame in Update and, when asked, hands it to code as a mixing bone of the current clip.</summary>
    private sealed class SpineAim : Behaviour
    {
        public Transform? UpperSpine;
        public bool Mix;
        public Quaternion Aim = Rotations.Euler(0f, 25f, -20f);

        protected override void Update()
        {
            UpperSpine!.LocalRotation = Aim;
            var legacy = GetComponent<LegacyAnimation>();
            // Without a current clip there is no state to register the bone with, so the frame is
            // skipped and tried again on the next one.
            if (!Mix || legacy == null || legacy.CurrentClip == null) return;
            // This runs on every frame; the count of 1 checked later shows that adding the same
            // bone again makes no second entry.
            legacy[legacy.CurrentClip.Name]?.AddMixingBone(UpperSpine);
        }
    }

    /// <summary>
    /// Equal keys at both ends hold the pose still, so the expected angles are the same whenever
    /// the test looks.
    /// </summary>
    private static AnimationClip Hunch()
    {
        var clip = new AnimationClip("hunch", 1f, loop: true);
        clip.Bone(HumanoidBones.UpperSpine).Rotate(0f, new Vector3(30f, 0f, 0f)).Rotate(1f, new Vector3(30f, 0f, 0f));
        clip.Bone(HumanoidBones.RightUpperArm).Rotate(0f, new Vector3(-60f, 0f, 0f)).Rotate(1f, new Vector3(-60f, 0f, 0f));
        return clip;
    }

    private static (Engine, LegacyAnimation, Transform Root) Rig(params AnimationClip[] clips)
    {
        var engine = TestEngine.Create();
        var root = engine.Scene.CreateObject("player");
        HumanoidBones.Build(root);
        var legacy = root.AddComponent<LegacyAnimation>();
        // Clip chooses what plays on start, while Clips holds what can be found by name; the
        // default goes into both. At least one clip must be passed.
        legacy.Clip = clips[0];
        legacy.Clips.AddRange(clips);
        return (engine, legacy, root.Transform);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_mixing_bone_keeps_the_rotation_code_gives_it_while_its_children_stay_animated(bool mix)
    {
        var (engine, legacy, root) = Rig(Hunch());
        using var _ = engine;
        var spine = Bones.Find(root, HumanoidBones.UpperSpine)!;
        var arm = Bones.Find(root, HumanoidBones.RightUpperArm)!;
        var aim = root.GameObject.AddComponent<SpineAim>();
        aim.UpperSpine = spine;
        aim.Mix = mix;

        engine.StepFrames(20);

        Assert.True(legacy.IsPlaying);
        // The arm follows the clip in both cases: handing over the spine does not release the
        // bones below it.
        Assert.Equal(0f, Rotations.Angle(Rotations.Euler(-60f, 0f, 0f), arm.LocalRotation), 0.5f);
        // With mixing, the value from Update survives exactly. Without it, the clip writes its 30
        // degrees over the aim.
        if (mix) Assert.Equal(aim.Aim, spine.LocalRotation);
        else Assert.Equal(0f, Rotations.Angle(Rotations.Euler(30f, 0f, 0f), spine.LocalRotation), 0.5f);
        Assert.Equal(mix, legacy.CurrentState!.IsMixingBone(spine));
        Assert.Equal(mix ? 1 : 0, legacy.CurrentState.MixingBones.Count);
    }

    [Fact]
    public void Plays_the_default_clip_on_start_and_a_one_shot_clip_stops_at_its_end_holding_its_last_frame()
    {
        var recoil = HumanoidClips.ShotRecoil(shotEvent: null, length: 0.2f);
        var (engine, legacy, root) = Rig(HumanoidClips.Idle(), recoil);
        using var _ = engine;
        engine.Step(TestEngine.Frame);
        Assert.True(legacy.IsPlayingClip(HumanoidClips.IdleName));

        Assert.True(legacy.Play(HumanoidClips.ShootName));
        Assert.Same(recoil, legacy.CurrentClip);
        Assert.False(legacy.IsPlayingClip(HumanoidClips.IdleName));
        // Six frames are 0.1 s, half of the recoil; ten more make about 0.27 s, past its 0.2 s
        // end.
        engine.StepFrames(6);
        Assert.True(legacy.IsPlaying);
        engine.StepFrames(10);
        Assert.False(legacy.IsPlaying);
        // The stopped clip's time is back at 0, yet the arm below keeps the last frame's -70
        // degrees: rewinding does not pose the bones again.
        Assert.Equal(0f, legacy[HumanoidClips.ShootName]!.Time);
        var arm = Bones.Find(root, HumanoidBones.RightUpperArm)!;
        Assert.Equal(0f, Rotations.Angle(Rotations.Euler(-70f, 0f, 0f), arm.LocalRotation), 0.5f);
    }

    [Fact]
    public void Cross_fade_blends_the_weights_and_stops_the_clip_faded_out()
    {
        var (engine, legacy, _) = Rig(HumanoidClips.Idle(), HumanoidClips.Walk());
        using var __ = engine;
        engine.Step(TestEngine.Frame);

        Assert.True(legacy.CrossFade(HumanoidClips.WalkName, 0.5f));
        // Half of the 0.5 s fade gives both clips a weight of 0.5, and both have to stay enabled
        // to be blended.
        engine.Step(0.25f);
        var idle = legacy[HumanoidClips.IdleName]!;
        var walk = legacy[HumanoidClips.WalkName]!;
        Assert.Equal(0.5f, idle.Weight, 3);
        Assert.Equal(0.5f, walk.Weight, 3);
        Assert.True(idle.Enabled && walk.Enabled);

        // At 0.55 s the fade is over: Idle is disabled and Walk has the full weight.
        engine.Step(0.3f);
        Assert.False(idle.Enabled);
        Assert.Equal(1f, walk.Weight);
        Assert.Equal(HumanoidClips.WalkName, legacy.CurrentClip!.Name);
    }

    [Fact]
    public void Stop_rewinds_everything_and_unknown_clips_are_refused_with_a_log_line()
    {
        var (engine, legacy, _) = Rig(HumanoidClips.Walk());
        using var __ = engine;
        // Playing for a while first gives the clip a time other than 0, so the check after Stop
        // shows a real rewind.
        engine.StepFrames(10);
        legacy.Stop();
        Assert.False(legacy.IsPlaying);
        Assert.Equal(0f, legacy[HumanoidClips.WalkName]!.Time);

        Assert.False(legacy.Play("Dance"));
        Assert.Contains(engine.Log.Lines, l => l.Contains("no clip \"Dance\""));
    }
}
