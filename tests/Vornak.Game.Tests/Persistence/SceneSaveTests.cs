/*
 * Places objects in one engine, shuts it down and starts another on the same profile directory to
 * see what comes back. Ids, positions and rotations are kept as three preference texts per level,
 * and SceneSave writes them by itself while frames pass, so tests step frames instead of calling a
 * save. Play starts in the start level and steps until the wanted level is loaded, which is when
 * stored objects return. The second class runs a host with a client and checks that the host alone
 * writes these texts.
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
    /// The directory is shared by the engines of one test and is what carries the stored texts from
    /// one start to the next.
    /// </summary>
    private readonly string profile = Directory.CreateTempSubdirectory("vornak-scenesave-").FullName;
    private readonly List<Engine.Engine> engines = new();

    public void Dispose()
    {
        // Engines go first, since they work on files in the profile directory. The list also holds
        // engines that a test has already shut down.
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
        // The callback gets the SceneSave of the start level, so a setting made here is in place
        // before the wanted level loads.
        if (before != null) before(engine.Scene.FindObjectOfType<SceneSave>()!);
        // At most 600 frames. Running out is not reported here but by the assert on the level name
        // below.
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
        // No save is called; these 240 frames give the periodic save time to write.
        first.StepFrames(4 * 60);
        string ids = first.Preferences.GetString(SandboxLevel.LevelName + SceneSave.IdKeySuffix);
        // Entries follow the order of placing, and each one, the last included, ends with its
        // separator: a comma for ids, a bar for positions.
        Assert.Equal(Id(first, ItemTemplates.Foundation) + "," + Id(first, ItemTemplates.Wall) + ",", ids);
        Assert.Equal("4,1.5,6|-2.25,1.8,3|", first.Preferences.GetString(SandboxLevel.LevelName + SceneSave.PositionKeySuffix));
        first.Shutdown();

        var again = Play(SandboxLevel.LevelName);
        var back = Placed(again);
        Assert.Equal(2, back.Length);
        var foundation = back.Single(p => p.ItemID == Id(again, ItemTemplates.Foundation));
        Assert.Equal(new Vector3(4, 1.5f, 6), foundation.Transform.Position);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared, and it is close to 1 when they match.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, foundation.Transform.Rotation)) > 0.9999f);
        again.Shutdown();

        Assert.Empty(Placed(Play(ZombielandLevel.LevelName)));
    }

    [Fact]
    public void Short_or_unreadable_entries_place_at_the_origin_without_a_turn()
    {
        var setup = Play(SandboxLevel.LevelName);
        string crate = Id(setup, ItemTemplates.WoodenCrate);
        // The first engine is there only to look up the crate's id. It is shut down before the
        // test opens its preferences file directly.
        setup.Shutdown();
        using (var prefs = Engine.Persistence.Preferences.Open(Path.Combine(profile, "preferences.db")))
        {
            // Four id entries, one of them empty and skipped, give three crates. The first lands
            // at (1, 0, 3) because "x" reads as 0; the other two have no usable position and land
            // at the origin.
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
        // The save after the clearing found no objects and replaced the earlier id text with an
        // empty one.
        Assert.Equal("", again.Preferences.GetString(SandboxLevel.LevelName + SceneSave.IdKeySuffix));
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
        // Two characters in Ann's world are the host's and her own, so she has joined before the
        // crate is placed.
        peers.StepUntil(() => GamePeers.Characters(ann).Length == 2, "Ann is in the sandbox");
        var items = ItemManager.Find(host)!;
        items.DirectPlacingObject(ItemTemplates.Entry(host, ItemTemplates.WoodenCrate).ItemID, new Vector3(2, 2, 2), Quaternion.Identity);
        peers.StepUntil(() => ann.Scene.FindObjectsOfType<ObjectPlacing>().Length == 1, "Ann sees the crate");
        peers.StepUntil(() => host.Preferences.GetString(SandboxLevel.LevelName + SceneSave.IdKeySuffix).Length > 0, "the host saved the crate", seconds: 20);
        // Checked once the host has saved, so time has passed for Ann too. HasKey also catches an
        // empty text, which reading the string would not show.
        Assert.False(ann.Preferences.HasKey(SandboxLevel.LevelName + SceneSave.IdKeySuffix));
    }
}
