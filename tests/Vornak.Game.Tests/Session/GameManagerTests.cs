/*
 * Drives the session object on a single engine, from the menu level into play and back, and checks
 * its flags, the stored preferences and the loaded level. The constructor loads the menu level,
 * which supplies the GameManager that the Session property looks up anew on each use. Level
 * changes and the fall back from playing show up only after frames have been stepped, so tests
 * call a method, step, and then assert.
 */
using Vornak.Game.Content;
using Vornak.Game.Session;

namespace Vornak.Game.Tests.Session;

/// <summary>The session object offline, in the menu level of the real content.</summary>
public sealed class GameManagerTests : IDisposable
{
    private readonly Engine.Engine engine = GameTestEngine.Create();

    public GameManagerTests()
    {
        GameContent.Register(engine);
        engine.Levels.LoadNow(MainMenuLevel.LevelName);
        engine.StepFrames(2);
    }

    public void Dispose() => engine.Dispose();

    private GameManager Session => engine.Scene.FindObjectOfType<GameManager>()!;

    [Theory]
    [InlineData(null, "New Player")]
    [InlineData("", "New Player")]
    [InlineData("Mira", "Mira")]
    public void The_user_name_comes_from_the_preferences(string? stored, string expected)
    {
        // A separate engine is needed because the one from the constructor has already loaded its
        // menu. The name has to be stored before the level loads; with null the key stays unset,
        // and that case must end in "New Player" just as the empty name does.
        using var fresh = GameTestEngine.Create();
        if (stored != null) fresh.Preferences.SetString("user_name", stored);
        GameContent.Register(fresh);
        fresh.Levels.LoadNow(MainMenuLevel.LevelName);
        fresh.StepFrames(2);
        Assert.Equal(expected, fresh.Scene.FindObjectOfType<GameManager>()!.UserName);
        // The default of -1 tells a stored 0 from a key that was not written at all.
        Assert.Equal(0, fresh.Preferences.GetInt("onlinegame", -1));
        Assert.Equal(MainMenuLevel.LevelName, fresh.Preferences.GetString("landingpage"));
    }

    [Fact]
    public void Single_play_without_offline_mode_falls_back_to_not_playing_on_the_next_frame()
    {
        // OfflineMode is left off here. IsPlaying is true right after the call and false two
        // frames later, yet the sandbox level still loads, only without a playing character.
        Session.SinglePlay(SandboxLevel.LevelName);
        Assert.True(Session.IsPlaying);
        Assert.Equal("0", Session.ID);
        engine.StepFrames(2);
        Assert.False(Session.IsPlaying);
        Assert.Equal(SandboxLevel.LevelName, engine.Levels.LoadedLevelName);
        Assert.Null(engine.Scene.FindObjectOfType<PlayerManager>()!.playingCharacter);
    }

    [Fact]
    public void Offline_single_play_stores_the_start_level_and_the_name()
    {
        Session.OfflineMode = true;
        Session.UserName = "Mira";
        Session.SinglePlay(SandboxLevel.LevelName);
        engine.StepFrames(2);
        Assert.True(Session.IsPlaying);
        Assert.Equal(SandboxLevel.LevelName, engine.Preferences.GetString("StartScene"));
        Assert.Equal("Mira", engine.Preferences.GetString("user_name"));
        Assert.NotNull(engine.Scene.FindObjectOfType<PlayerManager>()!.playingCharacter);
    }

    [Fact]
    public void Kill_game_offline_returns_to_the_menu_level_and_a_fresh_session_object_takes_over()
    {
        Session.OfflineMode = true;
        Session.SinglePlay(SandboxLevel.LevelName);
        engine.StepFrames(3);
        // Kept in a local because the Session property would find the new object after the level
        // change. The comparison with null below holds for a destroyed object although the
        // reference itself is still set.
        var old = Session;
        old.KillGame();
        engine.StepFrames(3);
        Assert.Equal(MainMenuLevel.LevelName, engine.Levels.LoadedLevelName);
        Assert.True(old == null);
        Assert.Single(engine.Scene.FindObjectsOfType<GameManager>());
        Assert.False(Session.IsPlaying);
        Assert.Contains("Kill game", engine.Log.Lines);
    }

    [Fact]
    public void Kill_game_in_the_menu_level_keeps_the_session_object()
    {
        var session = Session;
        session.KillGame();
        engine.StepFrames(2);
        Assert.True(session != null);
        Assert.Equal(MainMenuLevel.LevelName, engine.Levels.LoadedLevelName);
    }

    [Fact]
    public void Create_game_on_the_local_network_registers_nothing_and_does_not_play_yet()
    {
        // LanOnly is what keeps NAT and the master server out of this game, and port 0 with the
        // loopback address keeps the listener on this machine on a free port.
        Session.LanOnly = true;
        Session.Port = 0;
        engine.Network.BindAddress = System.Net.IPAddress.Loopback;
        Session.CreateGame(SandboxLevel.LevelName);
        engine.StepFrames(2);
        Assert.True(engine.Network.IsServer);
        Assert.False(engine.Network.UsesNat);
        Assert.False(engine.Network.MasterServer.IsRegistered);
        Assert.False(Session.IsPlaying);
        Assert.Equal(1, engine.Preferences.GetInt("onlinegame"));
        // Hosting and playing are two steps: CreateGame opens the server and leaves IsPlaying
        // false, and JoinServer then loads the level and starts play.
        Session.JoinServer();
        engine.StepFrames(3);
        Assert.True(Session.IsPlaying);
        Assert.Equal(SandboxLevel.LevelName, engine.Levels.LoadedLevelName);
    }
}
