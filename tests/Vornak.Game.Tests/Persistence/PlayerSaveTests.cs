/*
 * Checks how a single game turns a player into stored text and back: the device identity, the
 * character list, the record with its separators, and the rules for applying a record to a
 * character. Most tests start a solo game, take the PlayerSave from its scene and compare its
 * results with the raw preference texts, so those formats are fixed here and a change to them
 * breaks saves already on a device. The last test needs no engine and works on a preferences file
 * in a temporary directory, which it opens anew for each step.
 */
using System.Numerics;
using Vornak.Engine.Persistence;
using Vornak.Game.Content;
using Vornak.Game.Persistence;
using Vornak.Game.Session;

namespace Vornak.Game.Tests.Persistence;

public sealed class PlayerSaveTests : IDisposable
{
    private readonly GamePeers peers = new();

    public void Dispose() => peers.Dispose();

    private static PlayerSave SaveOf(Engine.Engine engine) => engine.Scene.FindObjectOfType<PlayerSave>()!;

    private Engine.Engine Solo(string level = SandboxLevel.LevelName)
    {
        var solo = peers.Start("solo", new LaunchOptions { SingleLevel = level, PlayerName = "Hunter" });
        // SavePlayer and ApplyPlayerData work on the local character, so callers get the engine
        // only once that character is loaded.
        peers.StepUntil(() => GamePeers.Players(solo)?.CharacterLoaded == true, "the character is loaded");
        return solo;
    }

    [Fact]
    public void A_device_gets_one_identity_in_three_hexadecimal_parts_and_keeps_it()
    {
        var solo = Solo();
        var id = GamePeers.Session(solo).UserID;
        Assert.Matches("^[0-9A-F]+-[0-9A-F]+-[0-9A-F]+$", id);
        Assert.Equal(id, solo.Preferences.GetString("UID"));
        // Asking again returns the stored identity instead of making a new one.
        Assert.Equal(id, PlayerSave.DeviceUserID(solo));
        // Running for hours does not overflow the running-time part.
        Assert.Matches("^[0-9A-F]+-[0-9A-F]+-[0-9A-F]+$", PlayerSave.GetUniqueID(10_000));
    }

    [Fact]
    public void The_character_list_keeps_its_text_form_and_refuses_taken_and_bad_names()
    {
        var save = SaveOf(Solo());
        var prefs = save.Engine.Preferences;
        Assert.True(save.CreateCharacter(new CharacterSaveData("Hunter", 1)));
        // Each name is written with a comma before it, so the list text starts with a comma.
        Assert.Equal(",Hunter", prefs.GetString("CHARACTERS"));
        Assert.True(save.CreateCharacter(new CharacterSaveData("Medic", 4)));
        Assert.Equal(",Hunter,Medic", prefs.GetString("CHARACTERS"));
        Assert.False(save.CreateCharacter(new CharacterSaveData("Medic", 2)));
        // Still 4, not 2: the refused creation did not overwrite the character that has the name.
        Assert.Equal(4, save.LoadCharacter("Medic").CharacterIndex);
        // The comma separates names in the list and the caret separates record fields, so a name
        // holding either would split on reading. The last case is one character over the limit.
        foreach (var bad in new[] { "", "   ", "a,b", "a^b", "a|b", new string('x', PlayerSave.MaxNameLength + 1) })
        {
            Assert.NotNull(PlayerSave.NameProblem(bad));
            Assert.False(save.CreateCharacter(new CharacterSaveData(bad, 0)));
        }
        Assert.Equal(",Hunter,Medic", prefs.GetString("CHARACTERS"));

        save.RemoveCharacter(new CharacterSaveData("Hunter", 1));
        Assert.Equal(",Medic", prefs.GetString("CHARACTERS"));
        // The double comma leaves an empty entry that must be skipped, and Hunter's own text holds
        // just a name, which must still load.
        prefs.SetString("CHARACTERS", ",Hunter,,Medic");
        prefs.SetString("CHARACTER_Hunter", "Hunter");
        Assert.Equal(new[] { "Hunter", "Medic" }, save.LoadAllCharacters().Select(c => c.PlayerName));
    }

    [Fact]
    public void Record_text_round_trips_and_short_or_bad_texts_read_as_empty_and_zero()
    {
        // Item, equipment and position texts carry commas and bars of their own, which must
        // survive because fields are split at carets.
        var record = new PlayerSaveData
        {
            UID = "A-B-C", PlayerName = "Hunter", ItemData = "VK3,|2,|0,|-1,|", EquipData = "4,-1,",
            FPSItemIndex = 2, Position = "12.5,3,-40.25", LevelName = "zombieland", Food = 50, Water = 40, Health = 30,
        };
        var text = PlayerSave.PlayerSaveDataText(record);
        Assert.Equal("A-B-C^Hunter^VK3,|2,|0,|-1,|^4,-1,^2^12.5,3,-40.25^zombieland^50^40^30", text);
        Assert.Equal(record, PlayerSave.GetSaveDataFromText(text));
        // Unset texts become empty fields and unset numbers become 0, so there are always ten
        // fields and their places stay fixed.
        Assert.Equal("U^N^^^0^^^0^0^0", PlayerSave.PlayerSaveDataText(new PlayerSaveData { UID = "U", PlayerName = "N" }));

        // Five fields out of ten: "seven" is no number and reads as 0, while the missing position
        // and health read as empty and 0.
        var shortText = PlayerSave.GetSaveDataFromText("U^N^x^y^seven");
        Assert.Equal(("U", "N", 0, "", 0), (shortText.UID, shortText.PlayerName, shortText.FPSItemIndex, shortText.Position, shortText.Health));
        Assert.Equal("12.5,3,-40.25", PlayerSave.PositionText(new Vector3(12.5f, 3f, -40.25f)));
    }

    /// <summary>
    /// Two parts give no position at all. With three parts a point is returned even when a part is
    /// unusable: "x" is no number, and 1e39 lies beyond the largest float, about 3.4e38, so it must
    /// not come through as infinity.
    /// </summary>
    [Theory]
    [InlineData("1,2", false)]
    [InlineData("1,x,3", true)]
    [InlineData("NaN,1,1", true)]
    [InlineData("1e39,1,1", true)]
    public void Saved_positions_with_too_few_parts_leave_the_character_at_its_spawn_and_others_give_a_finite_point(string text, bool moves)
    {
        var position = PlayerSave.ParsePosition(text);
        Assert.Equal(moves, position != null);
        if (position is { } p) Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
    }

    [Fact]
    public void A_record_is_kept_per_level_and_applied_with_the_fresh_start_rule()
    {
        var solo = Solo();
        var save = SaveOf(solo);
        var character = GamePeers.LocalCharacter(solo)!;
        var uid = GamePeers.Session(solo).UserID;
        character.Transform.Position = new Vector3(3, 1, 4);
        character.Hungry = 20;
        save.SavePlayer(character);

        var key = PlayerSave.RecordKey(uid, SandboxLevel.LevelName, "Hunter");
        Assert.Equal("3,1,4", save.ReadData(key).Position);
        Assert.Equal(20, save.ReadData(key).Food);
        // Nothing was saved under the other level's key, so its record reads as empty.
        Assert.Equal("", save.ReadData(PlayerSave.RecordKey(uid, ZombielandLevel.LevelName, "Hunter")).Position);
        Assert.Equal(uid + ",", solo.Preferences.GetString("PLAYERS"));
        // SavePlayer has already registered this id, so registering it again returns false and
        // adds nothing.
        Assert.False(save.PlayersRegister(uid));

        // Food, water and health all at 0 count as a fresh start and are filled to their maximum.
        // The item index 999 matches no slot and must not throw.
        save.ApplyPlayerData(new PlayerSaveData { FPSItemIndex = 999 });
        Assert.Equal((character.HungryMax, character.WaterMax, character.HPmax), (character.Hungry, character.Water, character.HP));
        // One value above 0 is enough to make the record count as played, so water and health are
        // taken as the 0 they hold.
        save.ApplyPlayerData(new PlayerSaveData { Food = 5 });
        Assert.Equal((5, 0, 0), (character.Hungry, character.Water, character.HP));
    }

    [Fact]
    public void Leaving_the_game_keeps_the_record_and_the_character_comes_back_where_it_was()
    {
        var solo = Solo();
        var character = GamePeers.LocalCharacter(solo)!;
        character.Transform.Position = new Vector3(6, 1, 6);
        character.Hungry = 33;
        SaveOf(solo).SavePlayer(character);
        GamePeers.Session(solo).KillGame();
        peers.StepUntil(() => solo.Levels.LoadedLevelName == MainMenuLevel.LevelName, "back in the menu");

        GamePeers.Session(solo).OfflineMode = true;
        // The player name is part of the record key, so the same name is needed to find the record
        // again.
        GamePeers.Session(solo).UserName = "Hunter";
        GamePeers.Session(solo).SinglePlay(SandboxLevel.LevelName);
        peers.StepUntil(() => GamePeers.Players(solo)?.CharacterLoaded == true && GamePeers.LocalCharacter(solo)?.Hungry == 33, "the record is back");
        // The tolerance allows for the character settling a little after it is put back.
        Assert.True(Vector3.Distance(new Vector3(6, 1, 6), GamePeers.LocalCharacter(solo)!.Transform.Position) < 0.5f);
    }

    [Fact]
    public void A_record_write_stopped_half_way_leaves_the_previous_record_whole()
    {
        var dir = Directory.CreateTempSubdirectory("vornak-save-");
        try
        {
            var path = Path.Combine(dir.FullName, "prefs.db");
            var before = new PlayerSaveData { UID = "U", PlayerName = "Hunter", Position = "1,2,3", Food = 10, Water = 20, Health = 30 };
            using (var prefs = Preferences.Open(path)) PlayerSave.WriteData(prefs, "sandbox", before);
            using (var prefs = Preferences.Open(path))
            {
                // The exception comes after one key was set inside the transaction. It must reach
                // the caller, and the new position must be undone.
                Assert.Throws<IOException>(() => prefs.Transaction(() =>
                {
                    prefs.SetString("POS" + PlayerSave.RecordKey("U", "sandbox", "Hunter"), "9,9,9");
                    throw new IOException("the process stops here");
                }));
            }
            // The position is still "1,2,3", not "9,9,9". The level is part of the key, and the
            // record read back has an empty level name.
            using (var prefs = Preferences.Open(path))
                Assert.Equal(before with { LevelName = "" }, PlayerSave.ReadData(prefs, PlayerSave.RecordKey("U", "sandbox", "Hunter")));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
