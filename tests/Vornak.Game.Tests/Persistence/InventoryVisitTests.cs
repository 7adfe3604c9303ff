using System.Numerics;
using Vornak.Game.Character;
using Vornak.Game.Content;
using Vornak.Game.Items;
using Vornak.Game.Persistence;
using Vornak.Game.Session;

namespace Vornak.Game.Tests.Persistence;

/// <summary>What a player carried comes back on the next visit: alone, and as a client whose record the host keeps.</summary>
public sealed class InventoryVisitTests : IDisposable
{
    private readonly GamePeers peers = new();

    public void Dispose() => peers.Dispose();

    /// <summary>The slots as a player reads them: kind, count and shortcut, plus what is held and worn.</summary>
    private static string Carried(CharacterSystem character)
    {
        var inventory = character.inventory!;
        var slots = inventory.Items.Select(s => $"{s.Item?.ItemName} x{s.Num} @{s.Shortcut}");
        return string.Join("; ", slots) + " | held " + inventory.GetCollectorFPSindex() + " | worn " + inventory.GenStickerTextData();
    }

    /// <summary>Picks up the hat and a box of rounds lying in the zombie land, wears the hat, spends some rounds.</summary>
    private void Gather(Engine.Engine peer)
    {
        var character = GamePeers.LocalCharacter(peer)!;
        foreach (var name in new[] { "Hat", "Rifle Ammo" })
        {
            var item = GamePeers.Lying(peer, name)!;
            character.Interactive(item.Transform.Position + new Vector3(0, 1.2f, 0), -Vector3.UnitY);
            peers.StepUntil(() => GamePeers.Lying(peer, name) == null || GamePeers.Lying(peer, name) != item, "the " + name + " is picked up");
        }
        var inventory = character.inventory!;
        inventory.EquipItemByCollector(inventory.Items.Single(s => s.Item!.ItemName == "Hat"));
        Assert.True(inventory.RemoveItem(ItemTemplates.Entry(peer, ItemTemplates.RifleAmmo), 7));
        // Over the save interval, so the periodic save (not a test call) writes the record.
        peers.Settle(GamePeers.Players(peer)!.SaveInterval + 1.5);
    }

    [Fact]
    public void Alone_the_items_picked_up_worn_and_spent_come_back_on_the_next_visit()
    {
        var solo = peers.Start("solo", new LaunchOptions { SingleLevel = ZombielandLevel.LevelName, PlayerName = "Hunter" });
        peers.StepUntil(() => GamePeers.Players(solo)?.CharacterLoaded == true, "Hunter is in the world");
        Gather(solo);
        string carried = Carried(GamePeers.LocalCharacter(solo)!);
        Assert.Contains("Hat x1", carried);

        GamePeers.Session(solo).KillGame();
        peers.StepUntil(() => solo.Levels.LoadedLevelName == MainMenuLevel.LevelName, "back in the menu");
        var session = GamePeers.Session(solo);
        session.OfflineMode = true;
        session.UserName = "Hunter";
        session.SinglePlay(ZombielandLevel.LevelName);
        peers.StepUntil(() => GamePeers.Players(solo)?.CharacterLoaded == true, "Hunter is back");
        peers.Step(3);
        Assert.Equal(carried, Carried(GamePeers.LocalCharacter(solo)!));
    }

    [Fact]
    public void A_clients_items_kept_by_the_host_come_back_when_it_joins_again()
    {
        var host = peers.Host(ZombielandLevel.LevelName);
        var ann = peers.Join(host, "Ann");
        peers.StepUntil(() => GamePeers.Players(ann)?.CharacterLoaded == true && !ann.Scene.FindObjectOfType<PlayerSave>()!.AwaitingHostRecord, "Ann has the host's record");
        Gather(ann);
        string carried = Carried(GamePeers.LocalCharacter(ann)!);
        Assert.Contains("Hat x1", carried);
        // Ann's own device keeps nothing: the record is the host's.
        var key = PlayerSave.RecordKey(GamePeers.Session(ann).UserID, ZombielandLevel.LevelName, "Ann");
        Assert.Equal("", ann.Preferences.GetString("ITEM_" + key));
        Assert.NotEqual("", host.Preferences.GetString("ITEM_" + key));

        var device = GamePeers.DeviceOf(ann);
        peers.Leave(ann);
        var again = peers.Join(host, "Ann");
        GamePeers.UseDevice(again, device);
        peers.StepUntil(() => GamePeers.Players(again)?.CharacterLoaded == true && !again.Scene.FindObjectOfType<PlayerSave>()!.AwaitingHostRecord, "Ann is back with the host's record", 30);
        peers.Step(3);
        Assert.Equal(carried, Carried(GamePeers.LocalCharacter(again)!));
    }
}
