using System.Numerics;

namespace Vornak.Engine;

/// <summary>
/// Collects the weighted bone values of one frame before they are written. Values added for the same bone
/// are averaged by weight; a total weight below one leaves that share to the pose the bone already has,
/// so a clip fading in blends from wherever the bone was.
/// </summary>
internal sealed class PoseBuffer
{
    private struct Entry
    {
        public Quaternion Rotation;
        public float RotationWeight;
        public Vector3 Position;
        public float PositionWeight;
    }

    private readonly Dictionary<BoneBinding.Bone, int> index = new();
    private readonly List<BoneBinding.Bone> bones = new();
    private Entry[] entries = new Entry[16];

    public bool IsEmpty => bones.Count == 0;

    public void Clear()
    {
        index.Clear();
        bones.Clear();
    }

    /// <summary>Samples a clip at <paramref name="localTime"/> into the buffer; bones the filter refuses are not touched.</summary>
    public void AddClip(AnimationClip clip, float localTime, float weight, BoneBinding binding, int frame,
        Func<string, Transform, bool>? accepts = null)
    {
        if (weight <= 0f) return;
        foreach (var track in clip.Tracks)
        {
            var bone = binding.Resolve(track.BoneName, frame);
            if (bone == null || (accepts != null && !accepts(track.BoneName, bone.Transform))) continue;
            Quaternion? rotation = track.HasRotation ? bone.RestRotation * track.SampleRotation(localTime) : null;
            Vector3? position = track.HasPosition ? bone.RestPosition + track.SamplePosition(localTime) : null;
            Add(bone, rotation, position, weight);
        }
    }

    public void Add(BoneBinding.Bone bone, Quaternion? rotation, Vector3? position, float weight)
    {
        ref var e = ref EntryFor(bone);
        if (rotation.HasValue)
        {
            e.RotationWeight += weight;
            e.Rotation = e.RotationWeight <= weight ? rotation.Value : Rotations.Nlerp(e.Rotation, rotation.Value, weight / e.RotationWeight);
        }
        if (position.HasValue)
        {
            e.PositionWeight += weight;
            e.Position = e.PositionWeight <= weight ? position.Value : Vector3.Lerp(e.Position, position.Value, weight / e.PositionWeight);
        }
    }

    /// <summary>Lays this buffer over a lower layer's with a weight: for the bones this one holds, the result replaces the lower value.</summary>
    public void OverlayOnto(PoseBuffer lower, float weight)
    {
        if (weight <= 0f) return;
        for (int i = 0; i < bones.Count; i++)
        {
            var bone = bones[i];
            var upper = entries[i];
            ref var below = ref lower.EntryFor(bone);
            var t = bone.Transform;
            if (upper.RotationWeight > 0f)
            {
                var under = Resolve(below.Rotation, below.RotationWeight, t.LocalRotation);
                var over = Resolve(upper.Rotation, upper.RotationWeight, under);
                below.Rotation = Rotations.Nlerp(under, over, weight);
                below.RotationWeight = 1f;
            }
            if (upper.PositionWeight > 0f)
            {
                var under = Resolve(below.Position, below.PositionWeight, t.LocalPosition);
                var over = Resolve(upper.Position, upper.PositionWeight, under);
                below.Position = Vector3.Lerp(under, over, MathX.Clamp01(weight));
                below.PositionWeight = 1f;
            }
        }
    }

    /// <summary>Writes the collected pose to the bones.</summary>
    public void Apply()
    {
        for (int i = 0; i < bones.Count; i++)
        {
            var t = bones[i].Transform;
            if (t.IsDestroyed) continue;
            var e = entries[i];
            if (e.RotationWeight > 0f) t.LocalRotation = Resolve(e.Rotation, e.RotationWeight, t.LocalRotation);
            if (e.PositionWeight > 0f) t.LocalPosition = Resolve(e.Position, e.PositionWeight, t.LocalPosition);
        }
    }

    private static Quaternion Resolve(Quaternion value, float weight, Quaternion current)
        => weight <= 0f ? current : weight >= 1f ? value : Rotations.Nlerp(current, value, weight);

    private static Vector3 Resolve(Vector3 value, float weight, Vector3 current)
        => weight <= 0f ? current : weight >= 1f ? value : Vector3.Lerp(current, value, weight);

    private ref Entry EntryFor(BoneBinding.Bone bone)
    {
        if (!index.TryGetValue(bone, out int i))
        {
            i = bones.Count;
            bones.Add(bone);
            index[bone] = i;
            if (i >= entries.Length) Array.Resize(ref entries, entries.Length * 2);
            entries[i] = default;
        }
        return ref entries[i];
    }
}
