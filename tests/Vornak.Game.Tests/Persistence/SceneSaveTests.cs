/*
 * Checks that objects placed in a level, and items taken from it, outlive the engine that saw
 * them, by starting one engine after another on the same profile directory. A visit loads the
 * level through Play, acts, steps frames so the game saves, and shuts down; the next visit shows
 * what the level rebuilt. Some tests write the stored texts themselves between two visits, to put
 * malformed entries before the loader. The networked tests at the end check which peer writes the
 * texts and what a joining client sees.
 */
using System.Numerics;
using Vornak.Game.Combat;
using Vornak.Game.Content;
using Vornak.Game.Items;
using Vornak.Game.Persistence;
using Vornak.Game.Session;

namespace Vornak.Game.Tests.Persistence;

/// <summary>Placed objects kept across restarts of the host or of a game alone, per level, never by clients.</summary>
public sealed class SceneSaveTests : IDisposable
{
    /// <summary>
    /// Shared by the engines of one test, which is what makes a second Play a restart; xUnit builds
    /// a new instance per test, so tests do not see each other's saves.
    /// </summary>
    private readonly string profile = Directory.CreateTempSubdirectory("vornak-scenesave-").FullName;
    private readonly List<Engine.Engine> engines = new();

    public void Dispose()
    {
        // Engines go first: their preferences live in a file inside the directory, and on some
        // platforms an open file blocks the delete.
        foreach (var engine in engines) engine.Dispose();
        Directory.Delete(profile, recursive: true);
    }

    /// <summary>A game alone in a level, started from the menu the way the command line starts it.</summary>
    private Engine.Engine Play(string level, Action<SceneSave>? before = null)
    {
        var engine = new Engine.Engine(new Engine.EngineOptions { LogToConsole = false, Seed = 1, ProfileDirectory = profile });
        engine.Time.UseSimulatedRealtime = true;
        engines.Add(engine);
        GameContent.Register(engine, new LaunchOptions { SingleLevel = level });
        engine.Levels.LoadNow(GameContent.StartLevel);
        // Runs in the start level, before the wanted level is loaded, so a setting made here is in
        // place when that level rebuilds its objects.
        if (before != null) before(engine.Scene.FindObjectOfType<SceneSave>()!);
        // Stops at the first frame on which the level is loaded; after 600 frames it gives up, and
        // the assertion below turns that into a failure.
        for (int i = 0; i < 600 && engine.Levels.LoadedLevelName != level; i++) engine.StepFrames(1);
        engine.StepFrames(2);
        Assert.Equal(level, engine.Levels.LoadedLevelName);
        return engine;
    }

    private static string Id(Engine.Engine engine, string template) => ItemTemplates.Entry(engine, template).ItemID;

    private static ObjectPlacing[] Placed(Engine.Engine engine) => engine.Scene.FindObjectsOfType<ObjectPlacing>();

    [Fact]
    public void Two_placed_objects_come_back_where_they_were_after_a_restart_and_only_in_their_own_level()
    {
        var first = Play(SandboxLevel.LevelName);
        var items = ItemManager.Find(first)!;
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        items.DirectPlacingObject(Id(first, ItemTemplates.Foundation), new Vector3(4, 1.5f, 6), turned);
        items.DirectPlacingObject(Id(first, ItemTemplates.Wall), new Vector3(-2.25f, 1.8f, 3), Quaternion.Identity);
        // No save is called here: the texts read below have to be written by the game during these
        // 240 frames.
        first.StepFrames(4 * 60);
        string ids = first.Preferences.GetString(SandboxLevel.LevelName + SceneSave.IdKeySuffix);
        // An id is followed by a comma even when it is the last one, and a position by a bar. The
        // two texts run in the same order, so the first position belongs to the first id.
        Assert.Equal(Id(first, ItemTemplates.Foundation) + "," + Id(first, ItemTemplates.Wall) + ",", ids);
        Assert.Equal("4,1.5,6|-2.25,1.8,3|", first.Preferences.GetString(SandboxLevel.LevelName + SceneSave.PositionKeySuffix));
        first.Shutdown();

        var again = Play(SandboxLevel.LevelName);
        var back = Placed(again);
        Assert.Equal(2, back.Length);
        var foundation = back.Single(p => p.ItemID == Id(again, ItemTemplates.Foundation));
        Assert.Equal(new Vector3(4, 1.5f, 6), foundation.Transform.Position);
        // A quaternion and its negative describe the same turn, so the absolute dot product is
        // compared; 1 means the same turn, and the margin allows for rounding.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, foundation.Transform.Rotation)) > 0.9999f);
        again.Shutdown();

        // Same profile, other level: the keys begin with the level's name, so the sandbox objects
        // must not appear here.
        Assert.Empty(Placed(Play(ZombielandLevel.LevelName)));
    }

    [Fact]
    public void Short_or_unreadable_entries_place_at_the_origin_without_a_turn()
    {
        var setup = Play(SandboxLevel.LevelName);
        string crate = Id(setup, ItemTemplates.WoodenCrate);
        // Shut down before the database is opened directly, so the running game cannot save over
        // the entries put in below.
        setup.Shutdown();
        using (var prefs = Engine.Persistence.Preferences.Open(Path.Combine(profile, "preferences.db")))
        {
            // Three crates and one empty id, which places nothing. The first crate's unreadable y
            // counts as 0, giving (1, 0, 3); the other two have no complete position to use and
            // land at the origin.
            prefs.SetString(SandboxLevel.LevelName + SceneSave.IdKeySuffix, crate + ",," + crate + "," + crate + ",");
            prefs.SetString(SandboxLevel.LevelName + SceneSave.PositionKeySuffix, "1,x,3|NaN,2|");
            prefs.SetString(SandboxLevel.LevelName + SceneSave.RotationKeySuffix, "0,0,0,1|oops|");
        }
        var engine = Play(SandboxLevel.LevelName);
        var positions = Placed(engine).Select(p => p.Transform.Position).ToArray();
        Assert.Equal(3, positions.Length);
        Assert.Contains(new Vector3(1, 0, 3), positions);
        Assert.Equal(2, positions.Count(p => p == Vector3.Zero));
    }

    [Fact]
    public void Clearing_every_play_starts_without_them_and_the_next_save_overwrites_the_texts()
    {
        var first = Play(SandboxLevel.LevelName);
        ItemManager.Find(first)!.DirectPlacingObject(Id(first, ItemTemplates.WoodenCrate), new Vector3(1, 2, 3), Quaternion.Identity);
        first.StepFrames(4 * 60);
        first.Shutdown();

        var again = Play(SandboxLevel.LevelName, save => save.ClearEveryplay = true);
        Assert.Empty(Placed(again));
        again.StepFrames(4 * 60);
        // The first visit left a crate under this key, so the save has to replace the old text
        // even when there is nothing placed to write.
        Assert.Equal("", again.Preferences.GetString(SandboxLevel.LevelName + SceneSave.IdKeySuffix));
    }

    [Fact]
    public void A_stored_rotation_that_names_no_turn_places_upright_and_a_huge_one_keeps_its_direction()
    {
        var setup = Play(SandboxLevel.LevelName);
        string crate = Id(setup, ItemTemplates.WoodenCrate);
        setup.Shutdown();
        using (var prefs = Engine.Persistence.Preferences.Open(Path.Combine(profile, "preferences.db")))
        {
            prefs.SetString(SandboxLevel.LevelName + SceneSave.IdKeySuffix, crate + "," + crate + "," + crate + ",");
            prefs.SetString(SandboxLevel.LevelName + SceneSave.PositionKeySuffix, "1,2,3|4,2,3|7,2,3|");
            // The first has no length to normalise and the second has no numbers, so both become
            // no turn. The third overflows a float when 3E+38 is squared, yet its direction is (0,
            // 1, 0, 1), a quarter turn about Y.
            prefs.SetString(SandboxLevel.LevelName + SceneSave.RotationKeySuffix, "0,0,0,0|x,y,z,w|0,3E+38,0,3E+38|");
        }
        var engine = Play(SandboxLevel.LevelName);
        engine.StepFrames(30);
        // Sorted by X (1, 4, 7) so that the indexes below match the stored entries whatever order
        // the scene search returns.
        var placed = Placed(engine).OrderBy(p => p.Transform.Position.X).ToArray();
        Assert.Equal(3, placed.Length);
        Assert.All(placed, p => Assert.True(float.IsFinite(p.Transform.Position.Length()), "a placed object at " + p.Transform.Position));
        Assert.Equal(Quaternion.Identity, placed[0].Transform.Rotation);
        Assert.Equal(Quaternion.Identity, placed[1].Transform.Rotation);
        var quarterTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Assert.True(MathF.Abs(Quaternion.Dot(quarterTurn, placed[2].Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void An_item_taken_from_the_level_stays_gone_across_restarts_until_its_respawn_time()
    {
        var clock = new DateTime(2027, 1, 4, 12, 0, 0, DateTimeKind.Utc);
        Engine.Engine Visit()
        {
            // The delegate reads the captured variable at each call, so moving clock forward
            // between visits moves the time the next engine sees.
            var engine = Play(SandboxLevel.LevelName, save => save.Engine.Time.UtcClock = () => clock);
            engine.StepFrames(2);
            return engine;
        }

        var first = Visit();
        var axe = GamePeers.Lying(first, "Axe")!;
        var player = first.Scene.FindObjectOfType<PlayerManager>()!.playingCharacter!;
        axe.Pickup(player.inventory);
        // Only two frames and a shutdown lie between the pickup and the next visit, so the axe
        // must be noted as taken within that span.
        first.StepFrames(2);
        Assert.Contains(player.inventory!.Items, s => s.Item?.ItemName == "Axe");
        first.Shutdown();

        clock += TimeSpan.FromMinutes(20);
        var again = Visit();
        Assert.Null(GamePeers.Lying(again, "Axe"));
        // Shows that the level did lay out its items, so the missing axe is not just an empty
        // level.
        Assert.NotNull(GamePeers.Lying(again, "Foundation"));
        again.Shutdown();

        // 31 minutes after the pickup in total: the axe is still away at 20 and back by now, so
        // the respawn time must stay between the two.
        clock += TimeSpan.FromMinutes(11);
        var later = Visit();
        Assert.NotNull(GamePeers.Lying(later, "Axe"));
    }

    [Fact]
    public void An_unreadable_taken_list_lays_the_items_out_with_one_line()
    {
        Play(SandboxLevel.LevelName).Shutdown();
        // One entry without a time, one with an unreadable time and one with both halves empty;
        // together they may cost a single log line, not one each.
        using (var prefs = Engine.Persistence.Preferences.Open(Path.Combine(profile, "preferences.db")))
            prefs.SetString(SandboxLevel.LevelName + TakenLoot.KeySuffix, "garbage|VK3 1,2,3@notatime|@|");
        var engine = Play(SandboxLevel.LevelName);
        Assert.NotNull(GamePeers.Lying(engine, "Axe"));
        Assert.Single(engine.Log.Lines, l => l.Contains("unreadable entries left out", StringComparison.Ordinal));
    }
}

/// <summary>A client of a host keeps no placed-object texts of its own.</summary>
public sealed class HostedSceneSaveTests : IDisposable
{
    private readonly GamePeers peers = new();

    public void Dispose() => peers.Dispose();

    [Fact]
    public void A_client_never_writes_the_placed_object_texts()
    {
        var host = peers.Host();
        var ann = peers.Join(host, "Ann");
        peers.StepUntil(() => GamePeers.Characters(ann).Length == 2, "Ann is in the sandbox");
        var items = ItemManager.Find(host)!;
        items.DirectPlacingObject(ItemTemplates.Entry(host, ItemTemplates.WoodenCrate).ItemID, new Vector3(2, 2, 2), Quaternion.Identity);
        peers.StepUntil(() => ann.Scene.FindObjectsOfType<ObjectPlacing>().Length == 1, "Ann sees the crate");
        // Both waits give the last check its meaning: Ann has a crate she could have saved, and
        // enough time has passed for the host to save it.
        peers.StepUntil(() => host.Preferences.GetString(SandboxLevel.LevelName + SceneSave.IdKeySuffix).Length > 0, "the host saved the crate", seconds: 20);
        Assert.False(ann.Preferences.HasKey(SandboxLevel.LevelName + SceneSave.IdKeySuffix));
    }

    [Fact]
    public void A_restarted_host_keeps_taken_loot_away_from_a_client_that_joins_it()
    {
        var host = peers.Host();
        var axe = GamePeers.Lying(host, "Axe")!;
        // Destroyed over the network, not picked up: the item's disappearance is enough for the
        // host to note it as taken.
        host.Network.Destroy(axe.GameObject);
        string key = SandboxLevel.LevelName + TakenLoot.KeySuffix;
        peers.StepUntil(() => host.Preferences.GetString(key).Length > 0, "the host notes the axe as taken");
        string taken = host.Preferences.GetString(key);

        // The same profile on the next run of the host: the level is built before any client comes.
        var restarted = peers.Start("restarted", new LaunchOptions { HostLevel = SandboxLevel.LevelName, Port = 0, PlayerName = "Host" });
        // Must be set before the first step, because the level reads the taken list while it is
        // being built.
        restarted.Preferences.SetString(key, taken);
        // Port 0 leaves the choice of port to the system, so Bob can only join once the real port
        // is known.
        peers.StepUntil(() => restarted.Network.IsServer && restarted.Network.ListenPort != 0 && GamePeers.Players(restarted)?.CharacterLoaded == true, "the restarted host plays");
        peers.Step(2);
        Assert.Null(GamePeers.Lying(restarted, "Axe"));

        var bob = peers.Join(restarted, "Bob");
        peers.StepUntil(() => GamePeers.Players(bob)?.CharacterLoaded == true, "Bob plays on the restarted host");
        peers.Settle();
        Assert.Null(GamePeers.Lying(bob, "Axe"));
        Assert.NotNull(GamePeers.Lying(bob, "Foundation"));
    }
}
