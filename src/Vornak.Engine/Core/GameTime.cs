using System.Diagnostics;

namespace Vornak.Engine;

/// <summary>
/// The clock of one engine instance. Frames advance it by the length given to <see cref="Engine.Step"/>,
/// so a test steps a fixed clock and the desktop loop steps measured frame times.
/// </summary>
public sealed class GameTime
{
    private readonly Stopwatch realClock = Stopwatch.StartNew();
    private float frameTime;
    private float frameDelta;
    private float fixedTime;
    private float accumulator;
    private float timeScale = 1f;

    /// <summary>Seconds since start up to this frame (its length included), or the physics step's time inside a physics step.</summary>
    public float Now => InFixedStep ? fixedTime : frameTime;

    /// <summary>Length of the current frame, or the physics step length inside a physics step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : frameDelta;

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Frames longer than this are clamped, so a stall does not trigger a burst of physics steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>
    /// How fast game time runs against the frames' lengths: 0 holds it (a paused single game: no physics steps,
    /// timers or routines waiting seconds, and a frame length of 0), 1 is normal.
    /// </summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Length of the current frame before <see cref="TimeScale"/> (what menus shown over a paused game may animate by).</summary>
    public float UnscaledDeltaTime { get; private set; }

    public bool InFixedStep { get; private set; }

    public int FrameCount { get; private set; }

    public long FixedStepCount { get; private set; }

    /// <summary>Wall-clock seconds since this engine was created (the program's running time).</summary>
    public double RealtimeSinceStartup => UseSimulatedRealtime ? frameTime : realClock.Elapsed.TotalSeconds;

    /// <summary>When set (tests), real time follows the stepped clock so results do not depend on the machine.</summary>
    public bool UseSimulatedRealtime { get; set; }

    /// <summary>The UTC clock; replaceable for tests.</summary>
    public Func<DateTime> UtcClock { get; set; } = () => DateTime.UtcNow;

    public DateTime UtcNow => UtcClock();

    internal void BeginFrame(float delta)
    {
        UnscaledDeltaTime = Math.Clamp(delta, 0f, MaximumDeltaTime);
        frameDelta = UnscaledDeltaTime * timeScale;
        frameTime += frameDelta;
        FrameCount++;
        accumulator += frameDelta;
    }

    /// <summary>Physics steps due this frame, each FixedDeltaTime long, catching the fixed clock up to the frame clock.</summary>
    internal bool NextFixedStep()
    {
        if (accumulator + 1e-6f < FixedDeltaTime) return false;
        accumulator -= FixedDeltaTime;
        fixedTime += FixedDeltaTime;
        return true;
    }

    internal void EnterFixedStep() => InFixedStep = true;

    internal void ExitFixedStep()
    {
        InFixedStep = false;
        FixedStepCount++;
    }
}
