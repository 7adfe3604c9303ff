/*
 * Checks the ready-made humanoid clips as data, sampling their tracks and reading their events
 * without running an engine. ClipNames feeds each name to a theory, and Make turns it into a clip.
 * Two further tests fix the event names and times, and the phase of the walk.
 */
using System.Numerics;
using Vornak.Engine;

namespace Vornak.Engine.Tests.Animation;

public class HumanoidClipTests
{
    public static TheoryData<string> ClipNames => new()
    {
        HumanoidClips.WalkName, HumanoidClips.IdleName, HumanoidClips.AttackName, HumanoidClips.ReloadName, HumanoidClips.ShootName,
    };

    /// <summary>
    /// ShootName falls into the default arm, as would an unknown name; the comparison with
    /// clip.Name in the theory exposes a wrong pairing.
    /// </summary>
    private static AnimationClip Make(string name) => name switch
    {
        HumanoidClips.WalkName => HumanoidClips.Walk(),
        HumanoidClips.IdleName => HumanoidClips.Idle(),
        HumanoidClips.AttackName => HumanoidClips.AttackSwing(),
        HumanoidClips.ReloadName => HumanoidClips.Reload(),
        _ => HumanoidClips.ShotRecoil(),
    };

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Ready_made_clips_name_only_rig_bones_and_loops_close_on_themselves(string name)
    {
        var clip = Make(name);
        var bones = HumanoidBones.Layout.Select(b => b.Bone).ToHashSet();
        Assert.Equal(name, clip.Name);
        Assert.NotEmpty(clip.Tracks);
        foreach (var track in clip.Tracks)
        {
            Assert.Contains(track.BoneName, bones);
            // A one-shot clip may end in another pose than it began with; only a loop would
            // visibly jump at the seam.
            if (!clip.Loop) continue;
            Assert.Equal(0f, Rotations.Angle(track.SampleRotation(0f), track.SampleRotation(clip.Length)), 3);
            Assert.True(Vector3.Distance(track.SamplePosition(0f), track.SamplePosition(clip.Length)) < 1e-5f);
        }
    }

    [Fact]
    public void The_one_shot_clips_call_the_operations_later_content_expects()
    {
        // Single throws unless there is exactly one event, so the count is checked as well.
        Assert.Equal("DoDamage", HumanoidClips.AttackSwing().Events.Single().Method);
        // The event moves with the length: a reload of 2 s completes at 2 s.
        var reload = HumanoidClips.Reload(length: 2f).Events.Single();
        Assert.Equal(("ReloadComplete", 2f), (reload.Method, reload.Time));
        Assert.Equal(("OnAction", 0f), (HumanoidClips.ShotRecoil().Events.Single().Method, HumanoidClips.ShotRecoil().Events.Single().Time));
        Assert.Empty(HumanoidClips.AttackSwing(hitEvent: null).Events);
    }

    [Fact]
    public void A_walking_rig_swings_its_legs_in_opposition()
    {
        var walk = HumanoidClips.Walk(length: 1f, strideDegrees: 30f);
        // A quarter of the way through the 1 s walk the swing is at its full 30 degrees, with the
        // legs on opposite sides.
        var left = walk.Tracks.Single(t => t.BoneName == HumanoidBones.LeftUpperLeg).SampleRotation(0.25f);
        var right = walk.Tracks.Single(t => t.BoneName == HumanoidBones.RightUpperLeg).SampleRotation(0.25f);
        Assert.Equal(Rotations.Euler(-30f, 0f, 0f), left);
        Assert.Equal(Rotations.Euler(30f, 0f, 0f), right);
    }
}
