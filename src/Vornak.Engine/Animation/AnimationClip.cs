using System.Numerics;

namespace Vornak.Engine;

/// <summary>A method called by name on the animated object when playback passes <see cref="Time"/> (seconds into the clip).</summary>
public readonly record struct AnimationEvent(float Time, string Method, object? Argument = null);

/// <summary>
/// Keyframed motion of named bones, made in code and shared between every player that uses it.
/// Keys are offsets from each bone's rest pose (its local pose when a player first bound it): a rotation
/// key turns the bone by that much from rest, a position key moves it by that much. A clip built for
/// <see cref="HumanoidBones"/> therefore fits any rig using those names whatever its proportions.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<BoneTrack> tracks = new();
    private readonly List<AnimationEvent> events = new();

    public AnimationClip(string name, float length, bool loop)
    {
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length), "A clip lasts longer than zero seconds.");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds from the first to the last frame.</summary>
    public float Length { get; }

    /// <summary>Looping clips start again after <see cref="Length"/>; others hold their last frame.</summary>
    public bool Loop { get; }

    public IReadOnlyList<BoneTrack> Tracks => tracks;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>The track of one bone, created on first use.</summary>
    public BoneTrack Bone(string boneName)
    {
        foreach (var t in tracks)
            if (t.BoneName == boneName) return t;
        var track = new BoneTrack(boneName);
        tracks.Add(track);
        return track;
    }

    /// <summary>Calls <paramref name="method"/> on the animated object when playback passes <paramref name="time"/>, once per loop.</summary>
    public AnimationClip AddEvent(float time, string method, object? argument = null)
    {
        if (string.IsNullOrEmpty(method)) throw new ArgumentException("An event needs a method name.", nameof(method));
        var e = new AnimationEvent(Math.Clamp(time, 0f, Length), method, argument);
        int at = events.Count;
        while (at > 0 && events[at - 1].Time > e.Time) at--;
        events.Insert(at, e);
        return this;
    }

    /// <summary>Playback time inside the clip for a running time: wrapped for loops, held at the ends otherwise.</summary>
    public float LocalTime(float runningTime)
        => Loop ? MathX.Repeat(runningTime, Length) : Math.Clamp(runningTime, 0f, Length);

    public override string ToString() => $"{Name} ({Length:0.###} s{(Loop ? ", loop" : "")})";
}

/// <summary>Rotation and position keys of one bone, each kept in time order and blended linearly between keys.</summary>
public sealed class BoneTrack
{
    private readonly List<(float Time, Quaternion Value)> rotations = new();
    private readonly List<(float Time, Vector3 Value)> positions = new();

    internal BoneTrack(string boneName) => BoneName = boneName;

    public string BoneName { get; }
    public bool HasRotation => rotations.Count > 0;
    public bool HasPosition => positions.Count > 0;
    public int RotationKeyCount => rotations.Count;
    public int PositionKeyCount => positions.Count;

    /// <summary>Turn from rest at a time, in Euler degrees of the game's convention.</summary>
    public BoneTrack Rotate(float time, Vector3 eulerDegrees) => Rotate(time, Rotations.Euler(eulerDegrees));

    public BoneTrack Rotate(float time, Quaternion offset)
    {
        Insert(rotations, (time, Quaternion.Normalize(offset)));
        return this;
    }

    /// <summary>Shift from the rest position at a time, in the parent's space.</summary>
    public BoneTrack Move(float time, Vector3 offset)
    {
        Insert(positions, (time, offset));
        return this;
    }

    public Quaternion SampleRotation(float time)
    {
        if (rotations.Count == 0) return Quaternion.Identity;
        int i = Segment(rotations, time, out float t);
        if (i < 0) return rotations[0].Value;
        if (i >= rotations.Count - 1) return rotations[^1].Value;
        return Quaternion.Slerp(rotations[i].Value, rotations[i + 1].Value, t);
    }

    public Vector3 SamplePosition(float time)
    {
        if (positions.Count == 0) return Vector3.Zero;
        int i = Segment(positions, time, out float t);
        if (i < 0) return positions[0].Value;
        if (i >= positions.Count - 1) return positions[^1].Value;
        return Vector3.Lerp(positions[i].Value, positions[i + 1].Value, t);
    }

    private static void Insert<T>(List<(float Time, T Value)> keys, (float Time, T Value) key)
    {
        int at = keys.Count;
        while (at > 0 && keys[at - 1].Time > key.Time) at--;
        if (at > 0 && keys[at - 1].Time == key.Time) keys[at - 1] = key;
        else keys.Insert(at, key);
    }

    /// <summary>Index of the key at or before <paramref name="time"/> (-1 before the first) and the blend toward the next.</summary>
    private static int Segment<T>(List<(float Time, T Value)> keys, float time, out float blend)
    {
        blend = 0f;
        if (time <= keys[0].Time) return -1;
        int lo = 0, hi = keys.Count - 1;
        if (time >= keys[hi].Time) return hi;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        float span = keys[hi].Time - keys[lo].Time;
        blend = span > 0f ? (time - keys[lo].Time) / span : 1f;
        return lo;
    }
}
