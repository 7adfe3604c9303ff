using System.Diagnostics;
using Raylib_cs;

namespace Vornak.Bench;

/// <summary>Frames drawn in the bench's window, and the mean time of a run of them after a warm-up.</summary>
internal static class WindowFrames
{
    public static double TimeFrames(Action step, int warmFrames, int frames)
    {
        for (int i = 0; i < warmFrames; i++) Frame(step);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Frame(step);
        return clock.Elapsed.TotalMilliseconds / frames;
    }

    public static void Frame(Action draw)
    {
        Raylib.BeginDrawing();
        draw();
        Raylib.EndDrawing();
    }
}
