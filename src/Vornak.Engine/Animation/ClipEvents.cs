namespace Vornak.Engine;

/// <summary>
/// Finds the events a stretch of playback passed. Running time is not wrapped, so an event of a looping
/// clip recurs at its time plus every whole number of lengths and is met exactly once per loop.
/// </summary>
internal static class ClipEvents
{
    /// <summary>Most events one player fires in one frame, so a huge frame on a tiny clip cannot flood the frame.</summary>
    public const int MaxPerAdvance = 64;

    /// <summary>Adds, in time order, the events with an occurrence in (from, to]; with <paramref name="includeStart"/> also one exactly at from.</summary>
    public static void Collect(AnimationClip clip, float from, float to, bool includeStart, List<AnimationEvent> into)
    {
        if (clip.Events.Count == 0 || to < from || (to == from && !includeStart)) return;
        int first = into.Count;
        var found = new List<(float At, AnimationEvent Event)>();
        foreach (var e in clip.Events)
        {
            if (!clip.Loop)
            {
                if (Passed(e.Time, from, to, includeStart)) found.Add((e.Time, e));
                continue;
            }
            float length = clip.Length;
            long k = Math.Max(0L, (long)MathF.Floor((from - e.Time) / length));
            for (; found.Count < MaxPerAdvance; k++)
            {
                float at = e.Time + k * length;
                if (at > to) break;
                if (Passed(at, from, to, includeStart)) found.Add((at, e));
            }
        }
        found.Sort((a, b) => a.At.CompareTo(b.At));
        for (int i = 0; i < found.Count && into.Count - first < MaxPerAdvance; i++) into.Add(found[i].Event);
    }

    private static bool Passed(float at, float from, float to, bool includeStart)
        => (at > from || (includeStart && at == from)) && at <= to;
}
