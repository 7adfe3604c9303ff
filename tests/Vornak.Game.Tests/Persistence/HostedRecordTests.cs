/*
 * Checks that the host, and not the client, has the say over clients' saved records. Each test
 * starts a host, joins clients to it, and lets saves and loads travel as remote calls while the
 * peers are stepped. Records are found by a key made from user id, level and character name, and
 * the results are read from the host's PlayerSave or from its copy of the client's character.
 * Since messages need steps to arrive, the tests wait for a visible effect, or let the peers
 * settle, before they check.
 */
using System.Numerics;
using Vornak.Game.Persistence;

namespace Vornak.Game.Tests.Persistence;

/// <summary>Clients' records kept by the host, between real peers over 127.0.0.1.</summary>
public sealed class HostedRecordTests : IDisposable
{
    private readonly GamePeers peers = new();

    public void Dispose() => peers.Dispose();

    private static PlayerSave SaveOf(Engine.Engine engine) => engine.Scene.FindObjectOfType<PlayerSave>()!;

    /// <summary>
    /// Waits for both conditions, because the character can be loaded while the host's record is
    /// still on its way, and a save made in that time is not taken.
    /// </summary>
    private Engine.Engine JoinLoaded(Engine.Engine host, string name)
    {
        var client = peers.Join(host, name);
        peers.StepUntil(() => GamePeers.Players(client)?.CharacterLoaded == true && !SaveOf(client).AwaitingHostRecord, name + " has the host's record");
        return client;
    }

    [Fact]
    public void The_host_keeps_a_clients_record_and_gives_it_back_when_the_client_comes_again()
    {
        var host = peers.Host();
        var ann = JoinLoaded(host, "Ann");
        var character = GamePeers.LocalCharacter(ann)!;
        character.Transform.Position = new Vector3(5, 1, -3);
        // Food is the host's to count: its copy of Ann's character goes hungry as hers does.
        character.Hungry = GamePeers.CopyOf(host, character).Hungry = 44;
        SaveOf(ann).SavePlayer(character);
        var key = PlayerSave.RecordKey(GamePeers.Session(ann).UserID, host.Levels.LoadedLevelName, "Ann");
        peers.StepUntil(() => SaveOf(host).ReadData(key).Food == 44, "the host stored Ann's record");
        // The client keeps no position under this key in its own preferences, so what comes back
        // later must come from the host.
        Assert.Equal("", ann.Preferences.GetString("POS" + key));

        var uid = GamePeers.Session(ann).UserID;
        var device = GamePeers.DeviceOf(ann);
        peers.Leave(ann);
        var again = peers.Join(host, "Ann");
        // The new peer takes over Ann's device before it gets its record. With another device it
        // would not be the same user, and the key would lead to a different record.
        GamePeers.UseDevice(again, device);
        // The host may still hold the old connection for a while; the client asks again until it answers.
        peers.StepUntil(() => GamePeers.Players(again)?.CharacterLoaded == true && !SaveOf(again).AwaitingHostRecord, "Ann's record came back", 30);
        // Hunger goes on falling while the peers are stepped, so a little less than the stored 44
        // is accepted.
        Assert.InRange(GamePeers.LocalCharacter(again)!.Hungry, 40, 44);
        Assert.Equal(uid, GamePeers.Session(again).UserID);
    }

    [Fact]
    public void A_client_can_neither_read_nor_overwrite_another_players_record()
    {
        var host = peers.Host();
        var ann = JoinLoaded(host, "Ann");
        var bob = JoinLoaded(host, "Bob");
        var level = host.Levels.LoadedLevelName;
        var annKey = PlayerSave.RecordKey(GamePeers.Session(ann).UserID, level, "Ann");
        GamePeers.LocalCharacter(ann)!.Hungry = GamePeers.CopyOf(host, GamePeers.LocalCharacter(ann)!).Hungry = 61;
        SaveOf(ann).SavePlayer(GamePeers.LocalCharacter(ann)!);
        peers.StepUntil(() => SaveOf(host).ReadData(annKey).Food == 61, "Ann's record is on the host");

        var bobView = SaveOf(bob).GetComponent<NetworkView>()!;
        // A copy of Ann's record that still carries her identity, with food and position changed,
        // so that a successful forgery would show as 1.
        var forged = SaveOf(host).ReadData(annKey) with { Food = 1, Position = "0,-500,0" };
        bobView.Call(nameof(PlayerSave.SaveToServer), RemoteTarget.Server, PlayerSave.PlayerSaveDataText(forged));
        bobView.Call(nameof(PlayerSave.RequestLoadFromServer), RemoteTarget.Server, annKey);
        // One refusal is enough to go on; settling afterwards gives the other call time to have an
        // effect if it were wrongly accepted.
        peers.StepUntil(() => host.Log.Lines.Count(l => l.StartsWith("Refused a", StringComparison.Ordinal)) >= 1, "the host refused Bob");
        peers.Settle();

        Assert.Equal(61, SaveOf(host).ReadData(annKey).Food);
        Assert.NotEqual(61, GamePeers.LocalCharacter(bob)!.Hungry);
        // Records only ever come from the host.
        SaveOf(ann).GetComponent<NetworkView>()!.Call(nameof(PlayerSave.ReceiveFromServer), RemoteTarget.Others, PlayerSave.PlayerSaveDataText(forged));
        peers.Settle();
        // The forged record has a food of 1, so that number on Bob would mean he took a record
        // sent by another client.
        Assert.NotEqual(1, GamePeers.LocalCharacter(bob)!.Hungry);
    }

    [Fact]
    public void A_client_saves_nothing_before_the_hosts_record_arrived_and_then_plays_on_from_it()
    {
        var host = peers.Host();
        var level = host.Levels.LoadedLevelName;
        // Stored on the host before Ann joins: this is the record that an early save could
        // destroy.
        PlayerSave.WriteData(host.Preferences, level, new PlayerSaveData { UID = "AB-CD-EF", PlayerName = "Ann", Food = 55, Water = 50, Health = 60 });
        var ann = peers.Join(host, "Ann");
        // Must be the identity used in the stored record and must be set before the character
        // asks, or the host would look under another key.
        ann.Preferences.SetString("UID", "AB-CD-EF");
        peers.StepUntil(() => GamePeers.Players(ann)?.CharacterLoaded == true, "Ann's character asked for its record");
        // Tries the save only while the record is still awaited. If the host accepted it, the
        // values of the fresh character would replace the 55.
        if (SaveOf(ann).AwaitingHostRecord) SaveOf(ann).SavePlayer(GamePeers.LocalCharacter(ann)!);
        peers.StepUntil(() => !SaveOf(ann).AwaitingHostRecord, "the host's record arrived");
        var key = PlayerSave.RecordKey("AB-CD-EF", level, "Ann");
        Assert.Equal(55, SaveOf(host).ReadData(key).Food);
        // The stored record must still be exactly 55, but the living character may have grown
        // hungrier since it loaded.
        Assert.InRange(GamePeers.LocalCharacter(ann)!.Hungry, 50, 55);
        Assert.Equal(60, GamePeers.LocalCharacter(ann)!.HP);
        Assert.InRange(GamePeers.CopyOf(host, GamePeers.LocalCharacter(ann)!).Hungry, 50, 55);
    }

    [Fact]
    public void The_hosts_copy_of_a_clients_character_goes_hungry_and_thirsty_as_the_client_does()
    {
        var host = peers.Host();
        var ann = JoinLoaded(host, "Ann");
        var character = GamePeers.LocalCharacter(ann)!;
        var copy = GamePeers.CopyOf(host, character);
        int food = character.Hungry, water = character.Water;

        // Food falls every 15 s, water every 10 s.
        peers.Step((int)Math.Ceiling(31 / GamePeers.Frame));
        Assert.True(character.Hungry < food && character.Water < water, "Ann went hungry and thirsty");
        // Host and client count separately, so the copy may be one fall behind the client, but not
        // ahead of it.
        Assert.InRange(copy.Hungry, character.Hungry, character.Hungry + 1);
        Assert.InRange(copy.Water, character.Water, character.Water + 1);
    }

    /// <summary>
    /// One claim is better than the truth and one is worse. Both must end in the same record of 20,
    /// 30 and 25.
    /// </summary>
    public static TheoryData<string, int, int, int> ClaimedVitals => new()
    {
        { "full health, food and water", 100, 100, 100 },
        { "the empty record of a death the host did not see", 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(ClaimedVitals))]
    public void A_save_takes_how_the_player_is_and_where_it_stands_from_the_hosts_copy_never_from_the_clients_text(string claim, int health, int food, int water)
    {
        var host = peers.Host();
        var ann = JoinLoaded(host, "Ann");
        var character = GamePeers.LocalCharacter(ann)!;
        var copy = GamePeers.CopyOf(host, character);
        // The key is empty until the host has bound a record to this connection, so it cannot be
        // read straight after joining.
        peers.StepUntil(() => SaveOf(host).KeyOf(character.GetComponent<NetworkView>()!.Owner).Length > 0, "the host bound Ann's record");
        var key = SaveOf(host).KeyOf(character.GetComponent<NetworkView>()!.Owner);
        // Ann was hurt and went hungry and thirsty; the host's copy knows it (it holds the last hit points she reported).
        character.HP = 20;
        // Hit points are reported to the host by this call, while food and water are set on both
        // sides directly because the host counts those itself.
        character.GetComponent<NetworkView>()!.Call(nameof(Game.Character.DamageManager.HPUpdate), RemoteTarget.Others, 20, 0);
        character.Hungry = copy.Hungry = 30;
        character.Water = copy.Water = 25;
        peers.StepUntil(() => copy.HP == 20, "the host's copy has Ann's 20 hit points");

        var forged = new PlayerSaveData
        {
            UID = PlayerSave.IdentityOf(key), PlayerName = "Ann", LevelName = host.Levels.LoadedLevelName,
            Position = "0,-500,0", Health = health, Food = food, Water = water,
        };
        SaveOf(ann).GetComponent<NetworkView>()!.Call(nameof(PlayerSave.SaveToServer), RemoteTarget.Server, PlayerSave.PlayerSaveDataText(forged));
        // Read before the peers are stepped again, so the write caused by the forged save is still
        // to come and raises the count.
        int written = SaveOf(host).RecordsWritten;
        peers.StepUntil(() => SaveOf(host).RecordsWritten > written, "the host wrote Ann's save");

        var saved = SaveOf(host).ReadData(key);
        Assert.True(saved.Health == 20, $"after a claim of {claim}, the record keeps 20 hit points, not {saved.Health}");
        Assert.Equal((30, 25), (saved.Food, saved.Water));
        var at = PlayerSave.ParsePosition(saved.Position)!.Value;
        // The forged position lies at a height of -500, so a record within half a unit of the copy
        // cannot have used it.
        Assert.True(Vector3.Distance(at, copy.Transform.Position) < 0.5f, $"saved at {at}, where the host's copy stands");

        // Ann's own save, the game's way, agrees with what her peer shows.
        SaveOf(ann).SavePlayer(character);
        // The forged save already raised the count by one, so Ann's own has arrived only when it
        // is higher still.
        peers.StepUntil(() => SaveOf(host).RecordsWritten > written + 1, "the host wrote Ann's own save");
        saved = SaveOf(host).ReadData(key);
        Assert.Equal((character.HP, character.Hungry, character.Water), (saved.Health, saved.Food, saved.Water));
    }
}
