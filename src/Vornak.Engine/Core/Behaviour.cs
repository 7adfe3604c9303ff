using System.Collections;

namespace Vornak.Engine;

/// <summary>The base of game behaviour: a component that can also run routines and timed calls.</summary>
public abstract class Behaviour : Component
{
    /// <summary>Runs the routine at once up to its first yield; it then resumes in the phase the yield asks for.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => Engine.Routines.Stop(routine);

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls the named method once after a delay.</summary>
    public void Invoke(string method, float delay) => Engine.Timers.Schedule(this, method, delay, 0f);

    /// <summary>Calls the named method after <paramref name="firstDelay"/>, then every <paramref name="interval"/> seconds.</summary>
    public void InvokeRepeating(string method, float firstDelay, float interval)
        => Engine.Timers.Schedule(this, method, firstDelay, Math.Max(interval, 1e-4f));

    public void CancelInvoke(string? method = null) => Engine.Timers.Cancel(this, method);

    public bool IsInvoking(string? method = null) => Engine.Timers.IsScheduled(this, method);
}
