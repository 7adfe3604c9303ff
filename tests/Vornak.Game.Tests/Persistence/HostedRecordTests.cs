/*
 * Runs a host and its clients as connected peers and checks that a client's player record lives in
 * the host's preferences, under a key made from user id, level and player name. The usual path is
 * to join, change the local character, call SavePlayer and step the peers until the host's stored
 * record shows the change, because the data has to travel between them. A returning client is
 * matched to its record by its UID preference, so tests set that right after Join and before
 * waiting for the character to load.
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

    private Engine.Engine JoinLoaded(Engine.Engine host, string name)
    {
        var client = peers.Join(host, name);
        // Both conditions are needed: a character can already be loaded while its record is still
        // on the way.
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
        character.Hungry = 44;
        SaveOf(ann).SavePlayer(character);
        var key = PlayerSave.RecordKey(GamePeers.Session(ann).UserID, host.Levels.LoadedLevelName, "Ann");
        peers.StepUntil(() => SaveOf(host).ReadData(key).Food == 44, "the host stored Ann's record");
        Assert.Equal("", ann.Preferences.GetString("POS" + key));

        // The identity is read before Ann leaves, so that it can be given to the new peer that
        // stands for her next visit.
        var uid = GamePeers.Session(ann).UserID;
        var annPrefs = ann.Preferences.GetString("UID");
        peers.Leave(ann);
        var again = peers.Join(host, "Ann");
        again.Preferences.SetString("UID", annPrefs);
        // The host may still hold the old connection for a while; the client asks again until it answers.
        peers.StepUntil(() => GamePeers.Players(again)?.CharacterLoaded == true && !SaveOf(again).AwaitingHostRecord, "Ann's record came back", 30);
        // A range rather than exactly 44, since hunger may fall while the peers are stepped.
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
        GamePeers.LocalCharacter(ann)!.Hungry = 61;
        SaveOf(ann).SavePlayer(GamePeers.LocalCharacter(ann)!);
        peers.StepUntil(() => SaveOf(host).ReadData(annKey).Food == 61, "Ann's record is on the host");

        var bobView = SaveOf(bob).GetComponent<NetworkView>()!;
        // UID and name stay Ann's, so the forged record still points at her key; only food and
        // position differ.
        var forged = SaveOf(host).ReadData(annKey) with { Food = 1, Position = "0,-500,0" };
        // Calling through Bob's network view skips SavePlayer, so the host receives Ann's record
        // with Bob as the sender.
        bobView.Call(nameof(PlayerSave.SaveToServer), RemoteTarget.Server, PlayerSave.PlayerSaveDataText(forged));
        bobView.Call(nameof(PlayerSave.RequestLoadFromServer), RemoteTarget.Server, annKey);
        // One refusal ends the wait; Settle then gives the other call time to be handled before
        // the asserts.
        peers.StepUntil(() => host.Log.Lines.Count(l => l.StartsWith("Refused a", StringComparison.Ordinal)) >= 1, "the host refused Bob");
        peers.Settle();

        Assert.Equal(61, SaveOf(host).ReadData(annKey).Food);
        Assert.NotEqual(61, GamePeers.LocalCharacter(bob)!.Hungry);
        // Records only ever come from the host.
        SaveOf(ann).GetComponent<NetworkView>()!.Call(nameof(PlayerSave.ReceiveFromServer), RemoteTarget.Others, PlayerSave.PlayerSaveDataText(forged));
        peers.Settle();
        // The forged record carries food 1, so a hunger of 1 would mean Bob had applied a record
        // sent by Ann.
        Assert.NotEqual(1, GamePeers.LocalCharacter(bob)!.Hungry);
    }

    [Fact]
    public void A_client_saves_nothing_before_the_hosts_record_arrived_and_then_plays_on_from_it()
    {
        var host = peers.Host();
        var level = host.Levels.LoadedLevelName;
        // The record is written straight into the host's preferences before Ann joins, so there is
        // something to lose if she saves too early.
        PlayerSave.WriteData(host.Preferences, level, new PlayerSaveData { UID = "AB-CD-EF", PlayerName = "Ann", Food = 55, Water = 50, Health = 60 });
        var ann = peers.Join(host, "Ann");
        ann.Preferences.SetString("UID", "AB-CD-EF");
        peers.StepUntil(() => GamePeers.Players(ann)?.CharacterLoaded == true, "Ann's character asked for its record");
        // The record may already have arrived when the wait ends, hence the condition. If it has
        // not, this save must have no effect, or food on the host would no longer be 55.
        if (SaveOf(ann).AwaitingHostRecord) SaveOf(ann).SavePlayer(GamePeers.LocalCharacter(ann)!);
        peers.StepUntil(() => !SaveOf(ann).AwaitingHostRecord, "the host's record arrived");
        var key = PlayerSave.RecordKey("AB-CD-EF", level, "Ann");
        Assert.Equal(55, SaveOf(host).ReadData(key).Food);
        Assert.InRange(GamePeers.LocalCharacter(ann)!.Hungry, 50, 55);
        Assert.Equal(60, GamePeers.LocalCharacter(ann)!.HP);
    }
}
