using Vornak.Engine.Persistence;

namespace Vornak.Engine;

public sealed class EngineOptions
{
    /// <summary>Shown in console log lines so peers in one process can be told apart; null for none.</summary>
    public string? Name { get; init; }

    /// <summary>Folder for preferences and the log file; null keeps preferences in memory and writes no log file.</summary>
    public string? ProfileDirectory { get; init; }

    public int? Seed { get; init; }

    public bool LogToConsole { get; init; } = true;

    public float FixedDeltaTime { get; init; } = 0.02f;
}

/// <summary>
/// One peer of the game: its scene, clock, random numbers, preferences, log and subsystems.
/// Nothing is shared between instances, so tests run several in one process and step each frame by frame.
/// </summary>
public sealed partial class Engine : IDisposable
{
    private readonly List<IEngineSystem> systems = new();
    private IEngineSystem[] orderedSystems = Array.Empty<IEngineSystem>();
    private int nextInstanceId;
    private bool disposed;

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        ProfileDirectory = Options.ProfileDirectory;
        if (ProfileDirectory != null) Directory.CreateDirectory(ProfileDirectory);
        Log = new EngineLog(ProfileDirectory == null ? null : Path.Combine(ProfileDirectory, "vornak.log"), Options.LogToConsole, Options.Name);
        Preferences = ProfileDirectory == null
            ? Preferences.InMemory(Log)
            : Preferences.Open(Path.Combine(ProfileDirectory, "preferences.db"), Log);
        Time = new GameTime { FixedDeltaTime = Options.FixedDeltaTime };
        Random = new GameRandom(Options.Seed);
        Scene = new Scene(this);
        Messages = new MessageDispatcher(this);
        Levels = new LevelManager(this);
        Templates = new TemplateRegistry(this);
        Routines = new RoutineScheduler(this);
        Timers = new TimerScheduler(this);
    }

    public EngineOptions Options { get; }
    public string? ProfileDirectory { get; }
    public EngineLog Log { get; }
    public Preferences Preferences { get; }
    public GameTime Time { get; }
    public GameRandom Random { get; }
    public Scene Scene { get; }
    public MessageDispatcher Messages { get; }
    public LevelManager Levels { get; }
    public TemplateRegistry Templates { get; }
    internal RoutineScheduler Routines { get; }
    internal TimerScheduler Timers { get; }

    /// <summary>Whether the view owns the pointer (hidden, relative mouse). Per engine, read by the input backend.</summary>
    public bool CursorLocked { get; set; }

    /// <summary>True once quitting has begun: destroy callbacks see it while the shutdown destroys everything.</summary>
    public bool IsQuitting { get; private set; }

    /// <summary>Set by <see cref="Quit"/>; the host loop stops stepping when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    public bool IsLoadingLevel => Levels.IsLoading;

    internal int NextInstanceId() => ++nextInstanceId;

    public void AddSystem(IEngineSystem system)
    {
        systems.Add(system);
        orderedSystems = systems.OrderBy(s => s.Order).ToArray();
    }

    public T? GetSystem<T>() where T : class
    {
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>Runs one frame of the given length. A system that throws is reported and the frame goes on.</summary>
    public void Step(float deltaTime)
    {
        if (disposed) throw new ObjectDisposedException(nameof(Engine));
        Time.BeginFrame(deltaTime);
        RunSystems(SystemPhase.BeginFrame);
        Scene.RunPendingStarts();

        while (Time.NextFixedStep())
        {
            Time.EnterFixedStep();
            Scene.RunFixedUpdate();
            RunSystems(SystemPhase.FixedStep);
            Time.ExitFixedStep();
            Routines.ResumeFixed();
        }

        Scene.RunPendingStarts();
        Scene.RunUpdate();
        Routines.ResumeFrame();
        Timers.Tick();
        RunSystems(SystemPhase.BeforeLateUpdate);
        Scene.RunLateUpdate();
        Scene.ProcessDelayedDestroys();
        RunSystems(SystemPhase.AfterUpdate);
        RunSystems(SystemPhase.Render);
        RunSystems(SystemPhase.BeginGui);
        Scene.RunGui();
        RunSystems(SystemPhase.EndGui);
        Routines.ResumeEndOfFrame();
        Scene.ProcessDestroyQueue();
        Levels.ProcessPending();
        RunSystems(SystemPhase.EndFrame);
        if (QuitRequested && !IsQuitting) Shutdown();
    }

    private enum SystemPhase { BeginFrame, FixedStep, BeforeLateUpdate, AfterUpdate, Render, BeginGui, EndGui, EndFrame }

    private void RunSystems(SystemPhase phase)
    {
        foreach (var s in orderedSystems)
        {
            try
            {
                switch (phase)
                {
                    case SystemPhase.BeginFrame: s.BeginFrame(); break;
                    case SystemPhase.FixedStep: s.FixedStep(); break;
                    case SystemPhase.BeforeLateUpdate: s.BeforeLateUpdate(); break;
                    case SystemPhase.AfterUpdate: s.AfterUpdate(); break;
                    case SystemPhase.Render: s.Render(); break;
                    case SystemPhase.BeginGui: s.BeginGui(); break;
                    case SystemPhase.EndGui: s.EndGui(); break;
                    case SystemPhase.EndFrame: s.EndFrame(); break;
                }
            }
            catch (Exception e)
            {
                ReportFrameException($"{s.GetType().Name}.{phase}", e);
            }
        }
    }

    /// <summary>Logs (rate-limited) and counts an exception that one part of the frame threw; the frame loop goes on.</summary>
    public void ReportFrameException(string where, Exception e)
    {
        Log.WriteLimited("exception " + where, $"Exception in {where}: {e}");
        Log.CountException();
    }

    /// <summary>Runs a number of frames of equal length (tests and headless runs).</summary>
    public void StepFrames(int frames, float deltaTime = 1f / 60f)
    {
        for (int i = 0; i < frames && !IsQuitting; i++) Step(deltaTime);
    }

    /// <summary>Asks to quit: the quit callbacks and the shutdown run at the end of the current frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Quit callbacks, then every object destroyed with <see cref="IsQuitting"/> set.</summary>
    public void Shutdown()
    {
        if (IsQuitting) return;
        QuitRequested = true;
        IsQuitting = true;
        Scene.RunApplicationQuit();
        Scene.DestroyAll();
        foreach (var s in orderedSystems) s.Shutdown();
    }

    internal void NotifyDestroyed(IReadOnlyList<GameObject> objects)
    {
        foreach (var s in orderedSystems) s.ObjectsDestroyed(objects);
    }

    public void Dispose()
    {
        if (disposed) return;
        Shutdown();
        disposed = true;
        foreach (var s in orderedSystems) (s as IDisposable)?.Dispose();
        Preferences.Dispose();
        Log.Dispose();
    }
}
