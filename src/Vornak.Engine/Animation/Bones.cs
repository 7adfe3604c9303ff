namespace Vornak.Engine;

/// <summary>
/// Bones are ordinary scene objects found by name under a model's root. These helpers look them up and
/// copy poses between two models whose bones share names (a living body and its dead replacement).
/// </summary>
public static class Bones
{
    /// <summary>The first object named <paramref name="boneName"/> in a depth-first walk of the root and its descendants.</summary>
    public static Transform? Find(Transform root, string boneName)
    {
        if (root.IsDestroyed) return null;
        if (root.GameObject.Name == boneName) return root;
        foreach (var child in root.Children)
        {
            var found = Find(child, boneName);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Gives every bone under <paramref name="target"/> the local position and rotation of the bone of the
    /// same name under <paramref name="source"/>; bones missing on either side are left alone. Returns the count copied.
    /// </summary>
    public static int CopyPose(Transform source, Transform target)
    {
        var byName = new Dictionary<string, Transform>(StringComparer.Ordinal);
        Index(source, byName);
        return CopyInto(target, byName);
    }

    private static void Index(Transform t, Dictionary<string, Transform> byName)
    {
        if (t.IsDestroyed) return;
        byName.TryAdd(t.GameObject.Name, t);
        foreach (var child in t.Children) Index(child, byName);
    }

    private static int CopyInto(Transform t, Dictionary<string, Transform> byName)
    {
        if (t.IsDestroyed) return 0;
        int copied = 0;
        if (byName.TryGetValue(t.GameObject.Name, out var from))
        {
            t.LocalPosition = from.LocalPosition;
            t.LocalRotation = from.LocalRotation;
            copied++;
        }
        foreach (var child in t.Children) copied += CopyInto(child, byName);
        return copied;
    }
}
