using System.Numerics;

namespace Vornak.Engine;

/// <summary>
/// Ready-made clips for rigs named after <see cref="HumanoidBones"/>, made from simple periodic motion.
/// Each call builds a new clip; build one per kind and share it between characters. Events are optional:
/// pass null for a clip that calls nothing.
/// </summary>
public static class HumanoidClips
{
    public const string WalkName = "Walk";
    public const string IdleName = "Idle";
    public const string AttackName = "Attack";
    public const string ReloadName = "Reload";
    public const string ShootName = "Shoot";

    private const int LoopKeys = 16;

    /// <summary>A looping stride: legs swing by <paramref name="strideDegrees"/>, arms counter-swing, the hips bob twice a cycle.</summary>
    public static AnimationClip Walk(float length = 1f, float strideDegrees = 30f)
    {
        var clip = new AnimationClip(WalkName, length, loop: true);
        float arm = strideDegrees * 0.6f;
        // Pitching a hanging bone forward is a negative turn about x in this frame.
        Looped(clip, HumanoidBones.LeftUpperLeg, p => new Vector3(-strideDegrees * Sin(p), 0f, 0f));
        Looped(clip, HumanoidBones.RightUpperLeg, p => new Vector3(strideDegrees * Sin(p), 0f, 0f));
        // The knee folds while its leg swings through, then straightens for the contact.
        Looped(clip, HumanoidBones.LeftLowerLeg, p => new Vector3(strideDegrees * 1.3f * MathF.Max(0f, Cos(p)), 0f, 0f));
        Looped(clip, HumanoidBones.RightLowerLeg, p => new Vector3(strideDegrees * 1.3f * MathF.Max(0f, -Cos(p)), 0f, 0f));
        Looped(clip, HumanoidBones.LeftUpperArm, p => new Vector3(arm * Sin(p), 0f, 0f));
        Looped(clip, HumanoidBones.RightUpperArm, p => new Vector3(-arm * Sin(p), 0f, 0f));
        Looped(clip, HumanoidBones.LeftLowerArm, _ => new Vector3(-15f, 0f, 0f));
        Looped(clip, HumanoidBones.RightLowerArm, _ => new Vector3(-15f, 0f, 0f));
        Looped(clip, HumanoidBones.Hips, p => new Vector3(0f, 5f * Sin(p), 0f));
        Looped(clip, HumanoidBones.Spine, p => new Vector3(0f, -7f * Sin(p), 0f));
        LoopedMove(clip, HumanoidBones.Hips, p => new Vector3(0f, 0.025f * MathF.Cos(4f * MathF.PI * p), 0f));
        return clip;
    }

    /// <summary>A slow looping breath and sway for a character standing still.</summary>
    public static AnimationClip Idle(float length = 3f)
    {
        var clip = new AnimationClip(IdleName, length, loop: true);
        Looped(clip, HumanoidBones.UpperSpine, p => new Vector3(1.5f * Sin(p), 0f, 0f));
        Looped(clip, HumanoidBones.Spine, p => new Vector3(0f, 0f, 1f * Sin(p)));
        Looped(clip, HumanoidBones.Head, p => new Vector3(0f, 3f * MathF.Sin(2f * MathF.PI * p + 1f), 0f));
        Looped(clip, HumanoidBones.LeftUpperArm, p => new Vector3(0f, 0f, -2f - 1.5f * Sin(p)));
        Looped(clip, HumanoidBones.RightUpperArm, p => new Vector3(0f, 0f, 2f + 1.5f * Sin(p)));
        LoopedMove(clip, HumanoidBones.Hips, p => new Vector3(0f, 0.006f * Sin(p), 0f));
        return clip;
    }

    /// <summary>A one-shot overhead swing of the right arm; <paramref name="hitEvent"/> is called at the blow (by default 45% in).</summary>
    public static AnimationClip AttackSwing(string? hitEvent = "DoDamage", float length = 0.8f, float? hitTime = null)
    {
        var clip = new AnimationClip(AttackName, length, loop: false);
        float hit = hitTime ?? length * 0.45f;
        float windUp = hit * 0.65f;
        clip.Bone(HumanoidBones.RightUpperArm)
            .Rotate(0f, Vector3.Zero).Rotate(windUp, new Vector3(-150f, 0f, 15f)).Rotate(hit, new Vector3(-40f, 0f, 0f)).Rotate(length, Vector3.Zero);
        clip.Bone(HumanoidBones.RightLowerArm)
            .Rotate(0f, Vector3.Zero).Rotate(windUp, new Vector3(-60f, 0f, 0f)).Rotate(hit, new Vector3(-10f, 0f, 0f)).Rotate(length, Vector3.Zero);
        // The chest winds the right shoulder back, then follows through the blow.
        clip.Bone(HumanoidBones.UpperSpine)
            .Rotate(0f, Vector3.Zero).Rotate(windUp, new Vector3(-5f, 25f, 0f)).Rotate(hit, new Vector3(10f, -20f, 0f)).Rotate(length, Vector3.Zero);
        clip.Bone(HumanoidBones.LeftUpperArm)
            .Rotate(0f, Vector3.Zero).Rotate(windUp, new Vector3(-30f, 0f, -10f)).Rotate(length, Vector3.Zero);
        if (hitEvent != null) clip.AddEvent(hit, hitEvent);
        return clip;
    }

    /// <summary>A one-shot magazine change held at the chest; <paramref name="completeEvent"/> is called at its end.</summary>
    public static AnimationClip Reload(string? completeEvent = "ReloadComplete", float length = 2f)
    {
        var clip = new AnimationClip(ReloadName, length, loop: false);
        float T(float share) => share * length;
        clip.Bone(HumanoidBones.RightUpperArm)
            .Rotate(0f, new Vector3(-70f, 0f, 0f)).Rotate(T(0.15f), new Vector3(-60f, -10f, 10f))
            .Rotate(T(0.85f), new Vector3(-60f, -10f, 10f)).Rotate(length, new Vector3(-70f, 0f, 0f));
        clip.Bone(HumanoidBones.RightLowerArm).Rotate(0f, new Vector3(-30f, 0f, 0f)).Rotate(length, new Vector3(-30f, 0f, 0f));
        // Left hand: to the magazine, pull it down and away, bring the new one up, seat it, back to the grip.
        clip.Bone(HumanoidBones.LeftUpperArm)
            .Rotate(0f, new Vector3(-50f, 0f, 0f)).Rotate(T(0.2f), new Vector3(-35f, 0f, -5f)).Rotate(T(0.4f), new Vector3(-10f, 0f, -15f))
            .Rotate(T(0.65f), new Vector3(-40f, 0f, -5f)).Rotate(T(0.8f), new Vector3(-45f, 0f, 0f)).Rotate(length, new Vector3(-50f, 0f, 0f));
        clip.Bone(HumanoidBones.LeftLowerArm)
            .Rotate(0f, new Vector3(-80f, 0f, 0f)).Rotate(T(0.4f), new Vector3(-30f, 0f, 0f)).Rotate(T(0.65f), new Vector3(-85f, 0f, 0f))
            .Rotate(length, new Vector3(-80f, 0f, 0f));
        clip.Bone(HumanoidBones.UpperSpine)
            .Rotate(0f, Vector3.Zero).Rotate(T(0.3f), new Vector3(8f, 0f, 0f)).Rotate(T(0.8f), new Vector3(8f, 0f, 0f)).Rotate(length, Vector3.Zero);
        clip.Bone(HumanoidBones.Head)
            .Rotate(0f, Vector3.Zero).Rotate(T(0.3f), new Vector3(12f, 0f, 0f)).Rotate(T(0.8f), new Vector3(12f, 0f, 0f)).Rotate(length, Vector3.Zero);
        if (completeEvent != null) clip.AddEvent(length, completeEvent);
        return clip;
    }

    /// <summary>A short one-shot kick of the shooting arm and chest; <paramref name="shotEvent"/> is called as it starts.</summary>
    public static AnimationClip ShotRecoil(string? shotEvent = "OnAction", float length = 0.2f)
    {
        var clip = new AnimationClip(ShootName, length, loop: false);
        float kick = length * 0.15f;
        clip.Bone(HumanoidBones.RightUpperArm)
            .Rotate(0f, new Vector3(-70f, 0f, 0f)).Rotate(kick, new Vector3(-78f, 0f, 0f)).Rotate(length, new Vector3(-70f, 0f, 0f));
        clip.Bone(HumanoidBones.RightHand)
            .Move(0f, Vector3.Zero).Move(kick, new Vector3(0f, 0.01f, -0.04f)).Move(length, Vector3.Zero);
        clip.Bone(HumanoidBones.UpperSpine)
            .Rotate(0f, Vector3.Zero).Rotate(kick, new Vector3(-3f, 0f, 0f)).Rotate(length, Vector3.Zero);
        clip.Bone(HumanoidBones.Head)
            .Rotate(0f, Vector3.Zero).Rotate(kick, new Vector3(-2f, 0f, 0f)).Rotate(length, Vector3.Zero);
        if (shotEvent != null) clip.AddEvent(0f, shotEvent);
        return clip;
    }

    private static float Sin(float phase) => MathF.Sin(2f * MathF.PI * phase);
    private static float Cos(float phase) => MathF.Cos(2f * MathF.PI * phase);

    /// <summary>Keys a rotation from a function of the loop phase (0..1); the last key repeats the first so the loop closes.</summary>
    private static void Looped(AnimationClip clip, string bone, Func<float, Vector3> eulerAt)
    {
        var track = clip.Bone(bone);
        for (int i = 0; i <= LoopKeys; i++)
        {
            float phase = i == LoopKeys ? 0f : (float)i / LoopKeys;
            track.Rotate(clip.Length * i / LoopKeys, eulerAt(phase));
        }
    }

    private static void LoopedMove(AnimationClip clip, string bone, Func<float, Vector3> offsetAt)
    {
        var track = clip.Bone(bone);
        for (int i = 0; i <= LoopKeys; i++)
        {
            float phase = i == LoopKeys ? 0f : (float)i / LoopKeys;
            track.Move(clip.Length * i / LoopKeys, offsetAt(phase));
        }
    }
}
