/*
 * Checks when game time stands still and how long a day lasts. Alone builds a single engine in
 * zombie land and drives it with a UIDriver, for the tests where the pause menu must freeze time
 * and where leaving must set it going again. The hosted case uses GamePeers instead and expects
 * time to run on behind the same menu. The last test enters each world from the menu level and
 * reads the day length there.
 */
using Vornak.Game.Character;
using Vornak.Game.Content;
using Vornak.Game.Session;
using Vornak.Game.UI;
using Vornak.Game.World;

namespace Vornak.Game.Tests.Session;

/// <summary>The pause menu holds a game played alone, and the command line's day length holds however the world is entered.</summary>
public sealed class SinglePlayPauseTests : IDisposable
{
    private readonly GamePeers peers = new();

    public void Dispose() => peers.Dispose();

    /// <summary>
    /// Steps up to 600 times until the player's character exists, then 30 more to let things
    /// settle. It does not fail if none appears; the caller's first use of the character does. The
    /// caller disposes the engine.
    /// </summary>
    private static Engine.Engine Alone(out Engine.UI.UIDriver ui)
    {
        var engine = GameTestEngine.Create();
        ui = new Engine.UI.UIDriver(engine);
        GameContent.Register(engine, new LaunchOptions { SingleLevel = ZombielandLevel.LevelName });
        engine.Levels.LoadNow(GameContent.StartLevel);
        for (int i = 0; i < 600 && GamePeers.LocalCharacter(engine) == null; i++) ui.Step();
        ui.Step(30);
        return engine;
    }

    [Fact]
    public void The_open_pause_menu_stops_thirst_hunger_and_the_clock_of_a_game_alone_until_resume()
    {
        using var engine = Alone(out var ui);
        var player = GamePeers.LocalCharacter(engine)!;
        ui.PressKey(KeyCode.Escape);
        Assert.True(CharacterHUDCanvas.Find(engine)!.IsPanelOpened(CharacterHUDCanvas.PausePanel));
        // Read after the menu is open, because pressing the key steps the game too; from here on
        // the values must stay exactly equal.
        var (water, food, now) = (player.Water, player.Hungry, engine.Time.Now);
        var day = engine.Scene.FindObjectOfType<DayNightCycle>()!.Timer;

        // 60 × 32 = 1920 steps, about 32 seconds at 60 steps a second. The same span after Resume
        // must move the clock by more than 30, which leaves 2 seconds of slack.
        ui.Step(60 * 32);
        Assert.Equal((water, food, now), (player.Water, player.Hungry, engine.Time.Now));
        Assert.Equal(day, engine.Scene.FindObjectOfType<DayNightCycle>()!.Timer);

        ui.Click("Resume");
        ui.Step(60 * 32);
        Assert.True(engine.Time.Now > now + 30f);
        Assert.True(player.Water < water, $"water {water} -> {player.Water}");
    }

    [Fact]
    public void Leaving_through_the_pause_menu_lets_the_menu_level_run()
    {
        using var engine = Alone(out var ui);
        ui.PressKey(KeyCode.Escape);
        // Leaves without pressing Resume, so leaving itself has to bring the time scale back to 1.
        ui.Click("Disconnect");
        for (int i = 0; i < 120 && engine.Levels.LoadedLevelName != GameContent.StartLevel; i++) ui.Step();
        float now = engine.Time.Now;
        ui.Step(10);
        Assert.Equal(1f, engine.Time.TimeScale);
        Assert.True(engine.Time.Now > now);
    }

    [Fact]
    public void A_hosted_game_runs_on_behind_the_hosts_pause_menu()
    {
        var host = peers.Host();
        peers.StepUntil(() => GamePeers.LocalCharacter(host) != null, "the host plays");
        CharacterHUDCanvas.Find(host)!.ShowPause();
        float now = host.Time.Now;
        peers.Step(30);
        // 30 steps at 60 a second are 0.5 seconds, so 0.4 leaves room for rounding.
        Assert.True(host.Time.Now > now + 0.4f);
        Assert.Equal(1f, host.Time.TimeScale);
    }

    [Theory]
    [InlineData(SandboxLevel.LevelName)]
    [InlineData(ZombielandLevel.LevelName)]
    public void The_day_length_holds_for_a_world_entered_from_the_menu(string level)
    {
        using var engine = GameTestEngine.Create();
        GameContent.Register(engine, launch: null, dayLength: 60f);
        engine.Levels.LoadNow(GameContent.StartLevel);
        engine.StepFrames(3);
        GamePeers.Session(engine).SinglePlay(level);
        for (int i = 0; i < 300 && engine.Levels.LoadedLevelName != level; i++) engine.StepFrames(1);
        Assert.Equal(level, engine.Levels.LoadedLevelName);
        Assert.Equal(60f, engine.Scene.FindObjectOfType<DayNightCycle>()!.TimePerDay);
    }
}
