/*
 * Runs enumerator bodies as routines that pause at each yield. Start runs a body at once up to its
 * first wait; Advance records on the Routine what it waits for, and the three resume methods, one
 * per frame phase, continue those whose wait is over. Stopping, finishing and failing all just set
 * IsDone, and the next Resume pass that gets to its end drops such routines from the list.
 */
using System.Collections;

namespace Vornak.Engine;

/// <summary>Yield this from a routine to resume once the game clock has advanced by the given seconds.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to resume after the given number of frames (yielding null waits one).</summary>
public sealed class WaitForFrames(int frames)
{
    /// <summary>
    /// Values below 1 are treated as 1 when the wait is recorded.
    /// </summary>
    public int Frames { get; } = frames;
}

/// <summary>Yield this to resume right after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Yield this to resume at the end of the current frame, after drawing and the GUI pass.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A running routine. It stops when it finishes, is stopped, or its owner is destroyed or deactivated.</summary>
public sealed class Routine
{
    /// <summary>
    /// The top enumerator is the one running; those below wait for it to finish.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    /// <summary>
    /// Tells which of the fields below counts; the others may still hold values from earlier waits.
    /// </summary>
    internal Wait Kind;
    internal float ResumeTime;
    internal int ResumeFrame;
    internal long ResumeFixedStep;
    internal Routine? Awaited;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component Owner { get; }
    /// <summary>
    /// Also true after a stop or an exception, so a routine awaiting this one goes on in those
    /// cases too.
    /// </summary>
    public bool IsDone { get; internal set; }

    internal enum Wait { Frame, Seconds, Fixed, EndOfFrame, Routine }
}

/// <summary>Runs the routines of one engine: each resumes in the frame phase its last yield asked for.</summary>
internal sealed class RoutineScheduler
{
    private readonly Engine engine;
    private List<Routine> running = new();

    public RoutineScheduler(Engine engine) => this.engine = engine;

    public Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        // The first stretch runs inside the caller's call. A body that ends without waiting is
        // never added to the list.
        Advance(routine);
        if (!routine.IsDone) running.Add(routine);
        return routine;
    }

    public void Stop(Routine? routine)
    {
        // Only the flag is set, so the list does not change under a Resume pass that may be
        // calling this.
        if (routine != null) routine.IsDone = true;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in running)
            if (ReferenceEquals(r.Owner, owner)) r.IsDone = true;
    }

    public void ResumeFrame() => Resume(Routine.Wait.Frame, Routine.Wait.Seconds, Routine.Wait.Routine);
    public void ResumeFixed() => Resume(Routine.Wait.Fixed);
    public void ResumeEndOfFrame() => Resume(Routine.Wait.EndOfFrame);

    private void Resume(params Routine.Wait[] kinds)
    {
        if (running.Count == 0) return;
        // A resumed body may start routines, which adds to the list and would break a direct loop
        // over it. Those newcomers wait for a later pass, while one stopped earlier in this pass
        // is caught by the IsDone test.
        var snapshot = running.ToArray();
        foreach (var routine in snapshot)
        {
            if (routine.IsDone || Array.IndexOf(kinds, routine.Kind) < 0) continue;
            // This ends the routine for good; reactivating the owner does not bring it back.
            if (!OwnerCanRun(routine)) { routine.IsDone = true; continue; }
            if (Ready(routine)) Advance(routine);
        }
        running.RemoveAll(r => r.IsDone);
    }

    private static bool OwnerCanRun(Routine routine)
        => EngineObject.Alive(routine.Owner) && routine.Owner.GameObject.ActiveInHierarchy;

    /// <summary>
    /// A routine awaiting one that finishes earlier in the same pass continues in that pass; if the
    /// awaited one comes later in the list, it continues in the next. End-of-frame waits carry no
    /// target and are always ready.
    /// </summary>
    private bool Ready(Routine routine) => routine.Kind switch
    {
        Routine.Wait.Frame => engine.Time.FrameCount >= routine.ResumeFrame,
        Routine.Wait.Seconds => engine.Time.Now >= routine.ResumeTime,
        Routine.Wait.Fixed => engine.Time.FixedStepCount >= routine.ResumeFixedStep,
        Routine.Wait.Routine => routine.Awaited!.IsDone,
        _ => true,
    };

    private void Advance(Routine routine)
    {
        while (routine.Stack.Count > 0)
        {
            bool moved;
            var top = routine.Stack.Peek();
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                engine.Scene.ReportException(routine.Owner, "routine", e);
                // An exception in a nested enumerator ends the whole routine; the enumerators
                // below it do not continue.
                routine.IsDone = true;
                return;
            }
            if (!moved)
            {
                // The enumerator below continues in the same call, so returning from a nested body
                // costs no frame.
                routine.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Wait(routine, Routine.Wait.Frame).ResumeFrame = engine.Time.FrameCount + 1;
                    return;
                case WaitForSeconds s:
                    // Now is the physics clock inside a physics step and the frame clock
                    // otherwise. At 5.0 with 0.5 seconds, the routine resumes in the first
                    // ResumeFrame pass where Now is at least 5.5.
                    Wait(routine, Routine.Wait.Seconds).ResumeTime = engine.Time.Now + s.Seconds;
                    return;
                case WaitForFrames f:
                    Wait(routine, Routine.Wait.Frame).ResumeFrame = engine.Time.FrameCount + Math.Max(1, f.Frames);
                    return;
                case WaitForFixedUpdate:
                    // ExitFixedStep raises the count, so with 7 steps completed the target is 8,
                    // reached when the next step ends.
                    Wait(routine, Routine.Wait.Fixed).ResumeFixedStep = engine.Time.FixedStepCount + 1;
                    return;
                case WaitForEndOfFrame:
                    Wait(routine, Routine.Wait.EndOfFrame);
                    return;
                case Routine other:
                    Wait(routine, Routine.Wait.Routine).Awaited = other;
                    return;
                case IEnumerator nested:
                    // The nested body starts at once, without waiting a frame.
                    routine.Stack.Push(nested);
                    continue;
                // Any other yielded value, such as a number, waits one frame like null.
                default:
                    Wait(routine, Routine.Wait.Frame).ResumeFrame = engine.Time.FrameCount + 1;
                    return;
            }
        }
        routine.IsDone = true;
    }

    /// <summary>
    /// Returns the routine so that the caller can set the matching target field in the same
    /// statement.
    /// </summary>
    private static Routine Wait(Routine routine, Routine.Wait kind)
    {
        routine.Kind = kind;
        return routine;
    }
}
