/*
 * Pins down the order and timing of component callbacks, level loads, destruction, activation,
 * quitting and physics steps. Most tests attach a Probe, step the engine by hand and compare the
 * Probe's journal with the exact sequence expected. The step length matters: 0.001 s is too short
 * for a physics step of 0.02 s, so those journals hold no FixedUpdate. Tests often clear the
 * journal after a first step to leave the creation callbacks out of the comparison.
 */
using System.Collections;
using Vornak.Engine;

namespace Vornak.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>Writes every callback into a shared journal as "name:Callback".</summary>
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Replaceable, so that several probes can write into one list and their relative order can
        /// be compared. Without a Label the entries start with a bare colon, as in ":Awake".
        /// </summary>
        public List<string> Journal = new();
        public string Label = "";
        public string? FoundInAwake;
        public bool SawLoadingOnDestroy;
        public bool SawQuittingOnDestroy;

        private void Note(string what) => Journal.Add(Label + ":" + what);
        /// <summary>
        /// Searches the scene from inside the creation step and keeps the last probe's label, which
        /// shows whether objects built later, and their labels, are already there.
        /// </summary>
        protected override void Awake()
        {
            Note("Awake");
            FoundInAwake = Scene.FindObjectsOfType<Probe>().Select(p => p.Label).LastOrDefault();
        }
        protected override void OnEnable() => Note("OnEnable");
        protected override void Start() => Note("Start");
        protected override void Update() => Note("Update");
        protected override void FixedUpdate() => Note("FixedUpdate");
        protected override void OnDisable() => Note("OnDisable");
        protected override void OnApplicationQuit() => Note("Quit");
        protected override void OnDestroy()
        {
            Note("OnDestroy");
            // The flags are copied at this moment because the loading flag is down again by the
            // time a test can look.
            SawLoadingOnDestroy = Engine.IsLoadingLevel;
            SawQuittingOnDestroy = Engine.IsQuitting;
        }
        protected override void OnLevelLoaded(string levelName) => Note("Loaded " + levelName);
    }

    [Fact]
    public void Loaded_level_runs_every_creation_step_before_any_start_and_start_before_the_first_update()
    {
        using var engine = TestEngine.Create();
        var journal = new List<string>();
        // While a level is being built, creation callbacks wait until this delegate returns. That
        // is why Label and Journal, set after AddComponent, are already in force when Awake runs.
        engine.Levels.Register("two", e =>
        {
            foreach (var label in new[] { "a", "b" })
            {
                var p = e.Scene.CreateObject(label).AddComponent<Probe>();
                p.Label = label;
                p.Journal = journal;
            }
        });

        engine.Levels.LoadNow("two");
        // Awake and OnEnable run as a pair per object, and the loaded callback follows once both
        // objects have been through that pair.
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "b:Awake", "b:OnEnable", "a:Loaded two", "b:Loaded two" }, journal);
        // Every object of the level exists when the first creation step runs, with its designer values set.
        Assert.Equal("b", engine.Scene.FindObjectsOfType<Probe>()[0].FoundInAwake);

        journal.Clear();
        // 0.02 s is exactly one physics step, so FixedUpdate appears once for each probe, between
        // Start and Update.
        engine.Step(0.02f);
        Assert.Equal(new[] { "a:Start", "b:Start", "a:FixedUpdate", "b:FixedUpdate", "a:Update", "b:Update" }, journal);
        Assert.Equal("two", engine.Levels.LoadedLevelName);
    }

    [Fact]
    public void Creation_step_is_synchronous_and_start_waits_for_the_next_frame()
    {
        using var engine = TestEngine.Create();
        var p = engine.Scene.CreateObject("x").AddComponent<Probe>();
        // Outside a level load, AddComponent itself runs Awake and OnEnable before it returns, so
        // no label could be set in time.
        Assert.Equal(new[] { ":Awake", ":OnEnable" }, p.Journal);
        p.Journal.Clear();
        engine.Step(0.001f);
        Assert.Equal(new[] { ":Start", ":Update" }, p.Journal);
    }

    [Fact]
    public void Destruction_is_deferred_to_the_end_of_the_frame_and_references_then_test_as_none()
    {
        using var engine = TestEngine.Create();
        var go = engine.Scene.CreateObject("doomed");
        var child = engine.Scene.CreateObject("child", go.Transform);
        var probe = child.AddComponent<Probe>();
        engine.Step(0.001f);

        engine.Scene.Destroy(go);
        // Destroy has only scheduled the removal. The comparison uses the engine's own equality,
        // which turns true against null once the object is destroyed, although the C# reference
        // still points to it; hence Assert.True here and not Assert.Null.
        Assert.True(go != null);
        Assert.NotNull(engine.Scene.Find("child"));
        probe.Journal.Clear();
        engine.Step(0.001f);

        // The doomed object still gets its Update in the frame that removes it, and the child goes
        // down with its parent.
        Assert.Equal(new[] { ":Update", ":OnDisable", ":OnDestroy" }, probe.Journal);
        Assert.True(go == null);
        Assert.True(probe == null);
        // Uses the object's conversion to bool, which is false once it is destroyed.
        Assert.False(probe);
        Assert.False(EngineObject.Alive(child));
        Assert.Null(engine.Scene.Find("child"));
        Assert.Empty(engine.Scene.FindObjectsOfType<Probe>());

        engine.Scene.Destroy(go); // destroying twice is harmless
        engine.Step(0.001f);
    }

    [Fact]
    public void Delayed_destroy_waits_its_time()
    {
        using var engine = TestEngine.Create();
        var go = engine.Scene.CreateObject("later");
        engine.Scene.Destroy(go, 1f);
        // 50 frames of 0.01 s reach 0.5 s, short of the 1 s delay; 60 more reach 1.1 s, just past
        // it.
        engine.StepFrames(50, 0.01f);
        Assert.True(go != null);
        engine.StepFrames(60, 0.01f);
        Assert.True(go == null);
    }

    [Fact]
    public void Level_load_keeps_survivors_with_their_hierarchy_and_destroy_callbacks_see_the_loading_flag()
    {
        using var engine = TestEngine.Create();
        engine.Levels.Register("one", e => e.Scene.CreateObject("local").AddComponent<Probe>());
        engine.Levels.Register("two", _ => { });
        engine.Levels.LoadNow("one");
        var keeper = engine.Scene.CreateObject("keeper");
        var keptChild = engine.Scene.CreateObject("kept child", keeper.Transform);
        // Only the child is marked, yet the parent must survive as well, because the hierarchy is
        // kept whole.
        engine.Scene.DontDestroyOnLoad(keptChild);
        var local = engine.Scene.FindObjectOfType<Probe>()!;

        // Load only accepts the request and raises the flag; the change of level happens in the
        // next Step. LoadNow, used above, does it at once.
        Assert.True(engine.Levels.Load("two"));
        Assert.True(engine.IsLoadingLevel);
        engine.Step(0.001f);

        Assert.True(local == null);
        // The C# object outlives its destruction in the engine, so its plain fields can still be
        // read.
        Assert.True(local!.SawLoadingOnDestroy);
        Assert.True(keeper != null && keptChild != null);
        Assert.False(engine.IsLoadingLevel);
        Assert.Equal("two", engine.Levels.LoadedLevelName);
    }

    /// <summary>
    /// A name is accepted only if it was registered. A path-like or empty name is refused the same
    /// way as any unknown one, and no load is left pending.
    /// </summary>
    [Theory]
    [InlineData("nowhere")]
    [InlineData("../../etc/passwd")]
    [InlineData("")]
    public void Unknown_level_names_are_refused_with_a_log_line(string name)
    {
        using var engine = TestEngine.Create();
        engine.Levels.Register("one", _ => { });
        Assert.False(engine.Levels.Load(name));
        Assert.False(engine.IsLoadingLevel);
        Assert.Contains(engine.Log.Lines, l => l.Contains("Unknown level", StringComparison.Ordinal));
    }

    [Fact]
    public void Deactivation_disables_and_reactivation_enables_without_a_second_start()
    {
        using var engine = TestEngine.Create();
        var parent = engine.Scene.CreateObject("parent");
        var probe = engine.Scene.CreateObject("child", parent.Transform).AddComponent<Probe>();
        engine.Step(0.001f);
        probe.Journal.Clear();

        // Switching off the parent disables the child's component too. The step taken while
        // inactive adds no Update, and after reactivation no second Awake or Start appears.
        parent.SetActive(false);
        engine.Step(0.001f);
        parent.SetActive(true);
        engine.Step(0.001f);
        Assert.Equal(new[] { ":OnDisable", ":OnEnable", ":Update" }, probe.Journal);
    }

    [Fact]
    public void Component_on_an_inactive_object_is_created_only_when_the_object_activates()
    {
        using var engine = TestEngine.Create();
        var go = engine.Scene.CreateObject("sleeper");
        go.SetActive(false);
        var probe = go.AddComponent<Probe>();
        engine.Step(0.001f);
        Assert.Empty(probe.Journal);
        // Activation runs the postponed creation callbacks inside this call, so no step is needed
        // before the check.
        go.SetActive(true);
        Assert.Equal(new[] { ":Awake", ":OnEnable" }, probe.Journal);
    }

    [Fact]
    public void Quit_runs_quit_callbacks_then_destroys_with_the_quitting_flag()
    {
        using var engine = TestEngine.Create();
        var probe = engine.Scene.CreateObject("x").AddComponent<Probe>();
        engine.Step(0.001f);
        // Quit is only a request; the callbacks run during the next Step. SkipWhile then drops
        // whatever was journalled before the quit callback.
        engine.Quit();
        engine.Step(0.001f);
        Assert.True(engine.IsQuitting);
        Assert.Equal(new[] { ":Quit", ":OnDisable", ":OnDestroy" }, probe.Journal.SkipWhile(j => j != ":Quit").ToArray());
        Assert.True(probe.SawQuittingOnDestroy);
    }

    [Fact]
    public void Physics_steps_run_at_a_fixed_interval_zero_or_more_times_per_frame()
    {
        using var engine = TestEngine.Create();
        var probe = engine.Scene.CreateObject("x").AddComponent<Probe>();
        // Counts from the journal, so it gives the running total since the probe was created.
        int Fixed() => probe.Journal.Count(j => j == ":FixedUpdate");

        // Unused time carries over. 0.01 s gives no step, a further 0.01 s completes the first,
        // and 0.05 s more brings the total to 0.07 s, which holds three steps with 0.01 s left.
        engine.Step(0.01f);
        Assert.Equal(0, Fixed());
        engine.Step(0.01f);
        Assert.Equal(1, Fixed());
        engine.Step(0.05f);
        Assert.Equal(3, Fixed());
        Assert.Equal(3, engine.Time.FixedStepCount);
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_others_still_run()
    {
        using var engine = TestEngine.Create();
        // The throwing object is created first, so the good one has to be reached after the
        // failure.
        engine.Scene.CreateObject("bad").AddComponent<Thrower>();
        var probe = engine.Scene.CreateObject("good").AddComponent<Probe>();
        engine.Step(0.001f);
        Assert.Contains(":Update", probe.Journal);
        Assert.Equal(1, engine.Log.ExceptionCount);
        Assert.Contains(engine.Log.Lines, l => l.Contains("Thrower.Update", StringComparison.Ordinal));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Two_engines_in_one_process_do_not_see_each_other()
    {
        // Scene and preferences must belong to the engine instance; shared static state would let
        // the object or the key of one show up in the other.
        using var a = TestEngine.Create("a");
        using var b = TestEngine.Create("b");
        a.Scene.CreateObject("only in a").AddComponent<Probe>();
        a.Preferences.SetInt("k", 1);
        Assert.Null(b.Scene.Find("only in a"));
        Assert.Empty(b.Scene.FindObjectsOfType<Probe>());
        Assert.False(b.Preferences.HasKey("k"));
    }
}
