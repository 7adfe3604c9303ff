using System.Numerics;

namespace Vornak.Engine;

/// <summary>
/// The one naming of humanoid bones that models, ready-made clips and behaviour code agree on, with the
/// rest layout <see cref="Build"/> uses. The rest pose stands upright facing +z with the arms hanging down;
/// the root object sits at the feet and the bones hang below it from <see cref="Hips"/>.
/// </summary>
public static class HumanoidBones
{
    public const string Hips = "Hips";
    public const string Spine = "Spine";
    /// <summary>The chest: the bone that aims the upper body.</summary>
    public const string UpperSpine = "UpperSpine";
    public const string Neck = "Neck";
    public const string Head = "Head";
    public const string LeftUpperArm = "LeftUpperArm";
    public const string LeftLowerArm = "LeftLowerArm";
    public const string LeftHand = "LeftHand";
    public const string RightUpperArm = "RightUpperArm";
    public const string RightLowerArm = "RightLowerArm";
    public const string RightHand = "RightHand";
    public const string LeftUpperLeg = "LeftUpperLeg";
    public const string LeftLowerLeg = "LeftLowerLeg";
    public const string LeftFoot = "LeftFoot";
    public const string RightUpperLeg = "RightUpperLeg";
    public const string RightLowerLeg = "RightLowerLeg";
    public const string RightFoot = "RightFoot";

    /// <summary>Every bone with its parent (null: the rig's root object) and rest offset from it, parents first.</summary>
    public static readonly IReadOnlyList<(string Bone, string? Parent, Vector3 RestPosition)> Layout = new (string, string?, Vector3)[]
    {
        (Hips, null, new Vector3(0f, 1.0f, 0f)),
        (Spine, Hips, new Vector3(0f, 0.12f, 0f)),
        (UpperSpine, Spine, new Vector3(0f, 0.2f, 0f)),
        (Neck, UpperSpine, new Vector3(0f, 0.22f, 0f)),
        (Head, Neck, new Vector3(0f, 0.1f, 0f)),
        (LeftUpperArm, UpperSpine, new Vector3(-0.2f, 0.18f, 0f)),
        (LeftLowerArm, LeftUpperArm, new Vector3(0f, -0.28f, 0f)),
        (LeftHand, LeftLowerArm, new Vector3(0f, -0.26f, 0f)),
        (RightUpperArm, UpperSpine, new Vector3(0.2f, 0.18f, 0f)),
        (RightLowerArm, RightUpperArm, new Vector3(0f, -0.28f, 0f)),
        (RightHand, RightLowerArm, new Vector3(0f, -0.26f, 0f)),
        (LeftUpperLeg, Hips, new Vector3(-0.1f, -0.05f, 0f)),
        (LeftLowerLeg, LeftUpperLeg, new Vector3(0f, -0.45f, 0f)),
        (LeftFoot, LeftLowerLeg, new Vector3(0f, -0.45f, 0f)),
        (RightUpperLeg, Hips, new Vector3(0.1f, -0.05f, 0f)),
        (RightLowerLeg, RightUpperLeg, new Vector3(0f, -0.45f, 0f)),
        (RightFoot, RightLowerLeg, new Vector3(0f, -0.45f, 0f)),
    };

    /// <summary>The spine from <see cref="UpperSpine"/> up, with the head and both arms: the mask of an upper-body layer.</summary>
    public static readonly IReadOnlySet<string> UpperBody = new HashSet<string>(StringComparer.Ordinal)
    {
        UpperSpine, Neck, Head, LeftUpperArm, LeftLowerArm, LeftHand, RightUpperArm, RightLowerArm, RightHand,
    };

    /// <summary>Hips, lower spine and legs: the mask of a lower-body layer.</summary>
    public static readonly IReadOnlySet<string> LowerBody = new HashSet<string>(StringComparer.Ordinal)
    {
        Hips, Spine, LeftUpperLeg, LeftLowerLeg, LeftFoot, RightUpperLeg, RightLowerLeg, RightFoot,
    };

    /// <summary>Creates the bone objects under <paramref name="root"/> in their rest pose (scene or template) and returns the hips.</summary>
    public static Transform Build(GameObject root)
    {
        var made = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        foreach (var (bone, parent, rest) in Layout)
        {
            var owner = parent == null ? root : made[parent];
            var go = owner.CreateChild(bone);
            go.Transform.LocalPosition = rest;
            made[bone] = go;
        }
        return made[Hips].Transform;
    }
}
