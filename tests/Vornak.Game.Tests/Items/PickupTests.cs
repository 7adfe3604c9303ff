/*
 * Runs several engines side by side in one process and checks that item changes made on one peer
 * show up on the others. Each test hosts the level, joins Bob and steps until both engines hold
 * both characters, since spawning and replication take frames. It then acts on the peer that owns
 * a character and reads the outcome there and through that character's copy on another engine.
 * Objects belong to one engine, so Lying, Backpack and CopyOf must be asked again for each peer.
 * StepUntil stands before checks that depend on traffic between peers.
 */
using System.Numerics;
using Vornak.Engine;
using Vornak.Game.Character;
using Vornak.Game.Combat;
using Vornak.Game.Content;
using Vornak.Game.Items;

namespace Vornak.Game.Tests.Items;

/// <summary>Pickups, drops and backpacks between real peers in the zombie land, a late joiner included.</summary>
public sealed class PickupTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test inherits another's
    /// engines, and Dispose ends this set after each one.
    /// </summary>
    private readonly GamePeers peers = new();

    public void Dispose() => peers.Dispose();

    /// <summary>
    /// Null means no such item lies in that peer's scene, which the tests use as the sign that it
    /// was taken.
    /// </summary>
    private static ItemData? Lying(Engine.Engine peer, string name) => GamePeers.Lying(peer, name);

    private static ItemBackpack? Backpack(Engine.Engine peer) => peer.Scene.FindObjectOfType<ItemBackpack>();

    private static CharacterSystem CopyOf(Engine.Engine peer, CharacterSystem character) => GamePeers.CopyOf(peer, character);

    /// <summary>The character reaches down at something lying at its feet.</summary>
    private static void UseAt(CharacterSystem character, Vector3 point) => character.Interactive(point + new Vector3(0, 1.2f, 0), -Vector3.UnitY);

    [Fact]
    public void Loot_taken_by_one_player_leaves_every_peer_and_lands_in_that_players_inventory_and_the_hosts_record()
    {
        var host = peers.Host(ZombielandLevel.LevelName);
        var bob = peers.Join(host, "Bob");
        peers.StepUntil(() => GamePeers.Characters(host).Length == 2 && GamePeers.Characters(bob).Length == 2, "both peers see two characters");
        var ann = GamePeers.LocalCharacter(host)!;
        var annOnBob = CopyOf(bob, ann);
        peers.StepUntil(() => annOnBob.inventory!.TDEquipment != null, "Bob sees the rifle in Ann's hands");

        // The item is found by its display name, while the count below needs the catalogue entry
        // of the same engine.
        var ammo = Lying(host, "Rifle Ammo")!;
        UseAt(ann, ammo.Transform.Position);
        peers.StepUntil(() => Lying(host, "Rifle Ammo") == null && Lying(bob, "Rifle Ammo") == null, "the ammunition is gone on both peers");
        var rounds = ItemTemplates.Entry(host, ItemTemplates.RifleAmmo);
        // 90 is the 60 rounds Ann starts with, the count her backpack shows in the late joiner
        // test, plus 30 from this pickup.
        Assert.Equal(90, ann.inventory!.GetItemNum(rounds));

        var hat = Lying(host, "Hat")!;
        var bobs = GamePeers.LocalCharacter(bob)!;
        UseAt(bobs, Lying(bob, "Hat")!.Transform.Position);
        peers.StepUntil(() => Lying(host, "Hat") == null && Lying(bob, "Hat") == null, "the hat is gone on both peers");
        var bag = bobs.inventory!;
        // The host's record of Bob's inventory holds it as his own peer does; nobody else is told what he carries.
        Assert.Equal(1, bag.GetItemNum(ItemTemplates.Entry(bob, ItemTemplates.Hat)));
        // Read without a further wait, so the host's record must already be right once the hat has
        // left both scenes.
        Assert.Equal(1, CopyOf(host, bobs).inventory!.GetItemNum(ItemTemplates.Entry(host, ItemTemplates.Hat)));
        bag.EquipItemByCollector(bag.Items.Single(s => s.Item!.ItemName == "Hat"));
        var bobOnHost = CopyOf(host, bobs);
        peers.StepUntil(() => bobOnHost.inventory!.itemStickers.Any(s => s.equipType == EquipType.Head && s.HasAttachedModel), "Ann sees Bob's hat");
        // The local still holds its reference, so this relies on the item type's own == treating a
        // destroyed object as null; Assert.Null would look at the bare reference and fail.
        Assert.True(hat == null);
        // Every copy equips its starter items; only the owners say so to the others.
        Assert.DoesNotContain(host.Log.Lines.Concat(bob.Log.Lines), l => l.StartsWith("Dropped remote call \"updateAnimation\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_armed_players_shooting_and_taking_their_rifles_again_leave_no_peer_refusing_an_animation()
    {
        var host = peers.Host(ZombielandLevel.LevelName);
        var bob = peers.Join(host, "Bob");
        peers.StepUntil(() => GamePeers.Characters(host).Length == 2 && GamePeers.Characters(bob).Length == 2, "both peers see two characters");
        var players = new[] { GamePeers.LocalCharacter(host)!, GamePeers.LocalCharacter(bob)! };
        // Checked in both directions, because each rifle reaches the other peer separately.
        peers.StepUntil(() => CopyOf(bob, players[0]).inventory!.TDEquipment != null && CopyOf(host, players[1]).inventory!.TDEquipment != null, "each sees the other's rifle");

        const int rounds = 3;
        for (int shot = 0; shot < rounds; shot++)
        {
            foreach (var player in players)
            {
                // Equipping comes first and FPSEquipment is read afresh afterwards, so the trigger
                // acts on whatever weapon the equip left in hand.
                player.inventory!.EquipItemByCollector(player.inventory.Items[0]);
                player.inventory.FPSEquipment!.Trigger();
            }
            // One step lies between press and release, so the trigger is held for a frame in which
            // the weapon can act.
            peers.Step();
            foreach (var player in players) player.inventory!.FPSEquipment!.OnTriggerRelease();
            // A second of play between shots, so each shot and each re-equip reaches the other peer.
            peers.Step(60);
        }
        Assert.DoesNotContain(host.Log.Lines.Concat(bob.Log.Lines), l => l.StartsWith("Dropped remote call \"updateAnimation\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_dead_players_backpack_and_a_dropped_rifle_reach_a_late_joiner_and_go_to_whoever_takes_them()
    {
        var host = peers.Host(ZombielandLevel.LevelName);
        var bob = peers.Join(host, "Bob");
        peers.StepUntil(() => GamePeers.Characters(host).Length == 2 && GamePeers.Characters(bob).Length == 2, "both peers see two characters");
        var ann = GamePeers.LocalCharacter(host)!;
        var bobs = GamePeers.LocalCharacter(bob)!;
        peers.Step(10);

        ((FPSWeaponEquipment)bobs.inventory!.FPSEquipment!).Ammo = 17;
        peers.Step(2);
        // Items[0] is the starting rifle; the 17 set on the weapon must come out as the dropped
        // item's NumTag.
        bobs.inventory.DropItemByCollector(bobs.inventory.Items[0], 1);
        peers.StepUntil(() => Lying(host, "Rifle") is { NumTag: 17 }, "the host sees the dropped rifle with its rounds");

        ((FPSWeaponEquipment)ann.inventory!.FPSEquipment!).Ammo = 12;
        peers.Step(2);
        // Setting HP on the owner's character is what kills Ann; her rifle still holds 12 rounds.
        ann.HP = 0;
        peers.StepUntil(() => Backpack(host) != null && Backpack(bob) is { Items.Count: 2 }, "Bob sees Ann's backpack with her items");
        // The three fields run in parallel: ids, counts, then tags. VK0 pairs with 1 and 12, the
        // rifle and its rounds; VK3 pairs with 60 and -1, the ammunition, which has no tag value.
        Assert.Contains(host.Log.Lines, l => l == "Copy VK0,VK3,|1,60,|12,-1,");

        // Carl joins after the drop and the death, so he can only learn of both from state passed
        // on to newcomers.
        var carl = peers.Join(host, "Carl");
        peers.StepUntil(() => Backpack(carl) is { Items.Count: 2 } && Lying(carl, "Rifle") is { NumTag: 17 }, "Carl, who came later, sees both");
        Assert.Equal("VK0,VK3,|1,60,|12,-1,", Backpack(carl)!.GetItemDataText());

        UseAt(bobs, Backpack(bob)!.Transform.Position);
        peers.StepUntil(() => peers.Engines.All(p => Backpack(p) == null), "the backpack is gone on every peer");
        var bag = bobs.inventory;
        var rifles = bag.Items.Where(s => s.Item!.ItemName == "Rifle").ToArray();
        // Bob's own rifle, tagged 17, still lies on the ground, so the one he holds is Ann's with
        // 12.
        Assert.Equal(new[] { 12 }, rifles.Select(r => r.NumTag));
        // Bob's 60 starting rounds and Ann's 60 add up to 120.
        Assert.Equal(120, bag.GetItemNum(ItemTemplates.Entry(bob, ItemTemplates.RifleAmmo)));
        var bobOnHost = CopyOf(host, bobs);
        Assert.Equal(120, bobOnHost.inventory!.GetItemNum(ItemTemplates.Entry(host, ItemTemplates.RifleAmmo)));
        Assert.Contains(bobOnHost.inventory.Items, s => s.Item!.ItemName == "Rifle" && s.NumTag == 12);
    }

    [Fact]
    public void Only_the_owner_may_say_what_an_item_carries()
    {
        var host = peers.Host(ZombielandLevel.LevelName);
        var bob = peers.Join(host, "Bob");
        peers.StepUntil(() => GamePeers.Characters(host).Length == 2 && GamePeers.Characters(bob).Length == 2, "both peers see two characters");
        var shotgunOnBob = Lying(bob, "Shotgun")!;
        var annOnBob = CopyOf(bob, GamePeers.LocalCharacter(host)!);
        // Bob sends both calls from his copies of things he does not own; the tag 99 would show on
        // the host if it were accepted.
        shotgunOnBob.GetComponent<NetworkView>()!.Call(nameof(ItemData.GetNumTag), RemoteTarget.Others, 99);
        annOnBob.GetComponent<NetworkView>()!.Call(nameof(CharacterInventory.UpdateOtherInventory), RemoteTarget.Others, "-1,16,-1,-1,-1,-1,");
        // Waiting for two refusals in the log matters: the checks below expect no change and would
        // also pass if the calls had not yet arrived.
        peers.StepUntil(() => host.Log.Lines.Count(l => l.StartsWith("Dropped remote call", StringComparison.Ordinal)) >= 2, "the host drops both");
        Assert.Equal(-1, Lying(host, "Shotgun")!.NumTag);
        Assert.DoesNotContain(GamePeers.LocalCharacter(host)!.inventory!.itemStickers, s => s.equipType == EquipType.Head && s.HasAttachedModel);
    }
}
