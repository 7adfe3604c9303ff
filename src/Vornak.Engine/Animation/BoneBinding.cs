using System.Numerics;

namespace Vornak.Engine;

/// <summary>
/// The bones one player animates, found by name under its object and remembered with their rest pose.
/// The rest pose of every bone already there is taken when the binding is made (the player's enabling),
/// before any code of the frame can turn a bone; a bone created later rests as it is when first found.
/// A name not found is looked for again a little later, so bones created after the player still get bound.
/// </summary>
internal sealed class BoneBinding
{
    internal sealed class Bone(Transform transform)
    {
        public readonly Transform Transform = transform;
        public readonly Quaternion RestRotation = transform.LocalRotation;
        public readonly Vector3 RestPosition = transform.LocalPosition;
    }

    private const int RetryMissesAfterFrames = 30;
    private readonly Transform root;
    private readonly Dictionary<string, Bone?> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Transform, Bone> rest = new();
    private readonly Dictionary<string, int> missedAt = new(StringComparer.Ordinal);

    public BoneBinding(Transform root)
    {
        this.root = root;
        Capture(root);
    }

    private void Capture(Transform t)
    {
        if (t.IsDestroyed) return;
        rest.TryAdd(t, new Bone(t));
        foreach (var child in t.Children) Capture(child);
    }

    public Bone? Resolve(string name, int frame)
    {
        if (byName.TryGetValue(name, out var bone))
        {
            if (bone != null && !bone.Transform.IsDestroyed) return bone;
            if (bone == null && missedAt.TryGetValue(name, out int at) && frame - at < RetryMissesAfterFrames) return null;
        }
        var found = Bones.Find(root, name);
        if (found == null)
        {
            byName[name] = null;
            missedAt[name] = frame;
            return null;
        }
        if (!rest.TryGetValue(found, out bone))
        {
            bone = new Bone(found);
            rest[found] = bone;
        }
        byName[name] = bone;
        missedAt.Remove(name);
        return bone;
    }

    /// <summary>Looks every name up again; bones already seen keep the rest pose they were first found in.</summary>
    public void Forget()
    {
        byName.Clear();
        missedAt.Clear();
    }
}
