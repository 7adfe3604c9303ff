/*
 * Calls component methods by name once engine time reaches their due time. Schedule adds timers,
 * Cancel merely marks them, and Tick runs the due ones and then removes those finished or
 * ownerless.
 */
namespace Vornak.Engine;

/// <summary>Delayed and repeating calls of a component's method by name; they end with the component.</summary>
internal sealed class TimerScheduler
{
    /// <summary>
    /// Limit per timer and Tick. With 30 calls overdue, 10 run now and the rest in later ticks.
    /// </summary>
    private const int MaxCatchUpCalls = 10;
    private readonly Engine engine;
    private readonly List<Timer> timers = new();

    public TimerScheduler(Engine engine) => this.engine = engine;

    private sealed class Timer
    {
        public required Component Owner;
        public required string Method;
        public float Next;
        /// <summary>
        /// Zero or less means a single call.
        /// </summary>
        public float Interval;
        public bool Cancelled;
    }

    public void Schedule(Component owner, string method, float delay, float interval)
    {
        if (!MessageDispatcher.HasReceiver(owner.GetType(), method))
            engine.Log.Write($"{owner.GetType().Name} has no method {method} to invoke.");
        timers.Add(new Timer { Owner = owner, Method = method, Next = engine.Time.Now + Math.Max(0f, delay), Interval = interval });
    }

    public void Cancel(Component owner, string? method)
    {
        foreach (var t in timers)
            if (ReferenceEquals(t.Owner, owner) && (method == null || t.Method == method)) t.Cancelled = true;
    }

    public bool IsScheduled(Component owner, string? method)
        => timers.Any(t => !t.Cancelled && ReferenceEquals(t.Owner, owner) && (method == null || t.Method == method));

    public void Tick()
    {
        if (timers.Count == 0) return;
        float now = engine.Time.Now;
        // The copy lets a called method schedule more timers; those wait for the next Tick.
        foreach (var t in timers.ToArray())
        {
            for (int calls = 0; calls < MaxCatchUpCalls && !t.Cancelled && t.Next <= now; calls++)
            {
                if (!EngineObject.Alive(t.Owner)) { t.Cancelled = true; break; }
                // Updated before the call, so a one-shot method can reschedule itself. Adding to
                // Next rather than to now avoids drift.
                if (t.Interval > 0f) t.Next += t.Interval;
                else t.Cancelled = true;
                engine.Messages.Call(t.Owner, t.Method);
            }
        }
        timers.RemoveAll(t => t.Cancelled || !EngineObject.Alive(t.Owner));
    }
}
