/*
 * Checks how the host's copy of another player shows that player's look. The first test joins a
 * host and a client through the shared GamePeers, measures bone angles on the host's copy, feeds a
 * look axis to the client and measures the same bones again. Comparing with a level baseline takes
 * the rest pose out of the result. The theory needs no peers and passes rotations straight to
 * CharacterAnimation.PitchOnly.
 */
using System.Numerics;
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Game.Character;

namespace Vornak.Game.Tests.Character;

/// <summary>How another peer's player shows where it looks: the body upright and turned, the head and arms pitched.</summary>
public sealed class RemoteLookTests : IDisposable
{
    private readonly GamePeers peers = new();

    public void Dispose() => peers.Dispose();

    private static Transform Bone(CharacterSystem character, string name) => Bones.Find(character.Transform, name)!;

    /// <summary>How far below the horizontal a direction points, in degrees.</summary>
    private static float Down(Vector3 direction) => MathF.Asin(Math.Clamp(-Vector3.Normalize(direction).Y, -1f, 1f)) * Rotations.Rad2Deg;

    /// <summary>
    /// Angle between the bone's up and world up: 0 is upright, and the direction of the lean is
    /// lost. The clamp keeps a dot product rounded past 1 from making Acos return NaN.
    /// </summary>
    private static float Tilt(Transform bone) => MathF.Acos(Math.Clamp(Vector3.Dot(bone.Up, Vector3.UnitY), -1f, 1f)) * Rotations.Rad2Deg;

    [Fact]
    public void A_player_looking_down_bows_its_head_and_lowers_its_arms_on_other_peers_while_its_body_stays_upright()
    {
        var host = peers.Host();
        var ann = peers.Join(host, "Ann");
        peers.StepUntil(() => GamePeers.Characters(host).Length == 2 && GamePeers.LocalCharacter(ann) != null, "the host sees Ann");
        // The host holds two characters, its own and Ann's, so the shared view id picks out her
        // copy.
        var annId = GamePeers.LocalCharacter(ann)!.GetComponent<NetworkView>()!.ViewId;
        var copy = GamePeers.Characters(host).Single(c => c.GetComponent<NetworkView>()!.ViewId == annId);
        peers.Step(30);
        float spineLevel = Tilt(Bone(copy, HumanoidBones.UpperSpine));
        float headLevel = Down(Bone(copy, HumanoidBones.Head).Forward);
        float armLevel = Down(Bone(copy, HumanoidBones.RightUpperArm).Up);

        var keys = new ScriptedInputBackend();
        ann.Input.Backend = keys;
        keys.SetAxis("LookY", -1f);
        peers.Step(90);
        keys.SetAxis("LookY", 0f);
        peers.Step(30);
        float pitch = GamePeers.LocalCharacter(ann)!.GetComponent<FPSController>()!.Pitch;
        Assert.True(pitch < -40f, "Ann looks down " + pitch);

        Assert.True(Vector3.Dot(copy.Transform.Up, Vector3.UnitY) > 0.999f, "the copy's body leans: up is " + copy.Transform.Up);
        Assert.InRange(Tilt(Bone(copy, HumanoidBones.UpperSpine)) - spineLevel, -3f, 3f);
        // Pitch is negative when looking down while Down is positive, hence -pitch: at a pitch of
        // -60 the head must have dropped by 50 to 70 degrees.
        Assert.InRange(Down(Bone(copy, HumanoidBones.Head).Forward) - headLevel, -pitch - 10f, -pitch + 10f);
        // Either sign passes, so only the size of the arm's turn counts.
        Assert.True(Down(Bone(copy, HumanoidBones.RightUpperArm).Up) - armLevel < -20f || Down(Bone(copy, HumanoidBones.RightUpperArm).Up) - armLevel > 20f, "the arms do not follow the look");

        // The turn does not pile up over frames: it stays where the look is.
        float head = Down(Bone(copy, HumanoidBones.Head).Forward);
        peers.Step(60);
        Assert.InRange(Down(Bone(copy, HumanoidBones.Head).Forward) - head, -3f, 3f);
    }

    /// <summary>
    /// 89 is held at 85, and 120 shows as 60 because past the vertical it has the same elevation as
    /// 60.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, 0f, 30f)]
    [InlineData(-50f, 0f, 0f, -50f)]
    [InlineData(89f, 0f, 0f, 85f)]
    [InlineData(120f, 0f, 0f, 60f)]
    [InlineData(20f, 90f, 0f, 20f)]
    [InlineData(0f, 0f, 70f, 0f)]
    public void Only_the_pitch_of_a_shared_look_is_shown_and_never_beyond_the_limit(float x, float y, float z, float shown)
    {
        var pitch = CharacterAnimation.PitchOnly(Rotations.Euler(x, y, z));
        var expected = Rotations.AngleAxis(shown, Vector3.UnitX);
        // A quaternion and its negative are the same rotation, hence Abs. The dot is the cosine of
        // half the angle between them, so 0.9999 allows about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(pitch, expected)) > 0.9999f, $"{pitch} is not {shown} degrees about x");
    }
}
