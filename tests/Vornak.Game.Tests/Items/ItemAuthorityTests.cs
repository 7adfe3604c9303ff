/*
 * Plays whole stories between a host and clients to show that the host's records decide who owns
 * an item. A test starts the peers, moves characters next to things, lets clients act or send
 * requests by hand, then steps all peers until the answers have arrived. Three views are compared:
 * the client's own inventory, the host's copy of it, and the items in the host's world. A census
 * taken before and after must match, so nothing is doubled or lost. The second class covers using,
 * crafting, throwing and leaving in mid-request.
 */
using System.Numerics;
using Vornak.Game.Character;
using Vornak.Game.Combat;
using Vornak.Game.Content;
using Vornak.Game.Items;
using Vornak.Game.Persistence;

namespace Vornak.Game.Tests.Items;

/// <summary>
/// The host decides what players carry: contested pickups, repeats, forged requests and creations, drops
/// before leaving, deaths with requests in flight and saves, between real peers in the zombie land. In every
/// story the items of each kind, counted in the host's records, in the world and in backpacks, stay the same.
/// </summary>
public sealed class ItemAuthorityTests : IDisposable
{
    /// <summary>
    /// Owns every engine a test starts; disposing it at the end of each test is the only cleanup.
    /// </summary>
    private readonly GamePeers peers = new();

    /// <summary>Real seconds a story waits for something among four or five peers on a loaded machine.</summary>
    internal const double Wait = 30;

    public void Dispose() => peers.Dispose();

    /// <summary>Every kind the host knows of, by ID: in the host's copies of the players' inventories, lying in the world, in backpacks.</summary>
    internal static Dictionary<string, int> Census(Engine.Engine host)
    {
        // IDs are compared by ordinal value, and the local Add sums an ID from different places
        // into one number, so moving an item from the ground into a bag leaves the result
        // unchanged.
        var count = new Dictionary<string, int>(StringComparer.Ordinal);
        void Add(string id, int num) => count[id] = count.GetValueOrDefault(id) + num;
        // Only the host's copies are read, not what clients show, because a client may be ahead of
        // the host while a request is open.
        foreach (var character in GamePeers.Characters(host))
            foreach (var slot in character.inventory!.Items)
                Add(slot.Item!.ItemID, slot.Num);
        foreach (var item in host.Scene.FindObjectsOfType<ItemData>())
        {
            // Templates are patterns, not items in the world. An item marked Taken may still exist
            // for a moment although its count has already moved into an inventory, so counting it
            // would count it twice.
            if (item.GameObject.IsTemplate || item.Taken) continue;
            // A backpack counts as its contents and not as an item of its own, so the census stays
            // equal when a backpack appears at a death or vanishes when taken.
            if (item is ItemBackpack backpack)
            {
                foreach (var entry in backpack.Items)
                    if (entry.Item != null) Add(entry.Item.ItemID, entry.Num);
            }
            else Add(item.ItemID, item.Quantity);
        }
        return count;
    }

    private (Engine.Engine Host, Engine.Engine[] Clients) Play(int clients, NetworkFaults? faults = null)
    {
        // The host plays too, so the expected number of characters is clients + 1, and it must be
        // reached on the host and on every client before a story begins.
        var host = peers.Host(ZombielandLevel.LevelName);
        var joined = new Engine.Engine[clients];
        for (int i = 0; i < clients; i++) joined[i] = peers.Join(host, "Player" + i);
        peers.StepUntil(() => GamePeers.Characters(host).Length == clients + 1 && joined.All(c => GamePeers.LocalCharacter(c) != null && GamePeers.Characters(c).Length == clients + 1), "everyone plays", Wait);
        peers.Step(20);
        // Faults are switched on only after everyone has joined, so loss and delay cannot disturb
        // the joining. Each peer's seed is shifted by its position in the list, which keeps the
        // peers from losing messages in step yet lets a run be repeated.
        if (faults != null)
            foreach (var engine in peers.Engines) engine.Network.Faults = faults with { Seed = faults.Seed + peers.Engines.ToList().IndexOf(engine) };
        return (host, joined);
    }

    /// <summary>Puts a player's character at a point (its own peer moves it; the host sees it a tick later).</summary>
    private void StandAt(Engine.Engine peer, Vector3 point) => GamePeers.LocalCharacter(peer)!.Transform.Position = point;

    /// <summary>
    /// Each peer has its own object for the same item, so a pickup must be given the one from the
    /// acting peer's scene.
    /// </summary>
    private static ItemData LyingOn(Engine.Engine peer, string name) => GamePeers.Lying(peer, name)!;

    /// <summary>
    /// What the player sees on the own machine, which may already include a pickup the host has not
    /// confirmed. The catalogue entry is taken from the same engine as the inventory.
    /// </summary>
    private static int Carried(Engine.Engine peer, string template)
        => GamePeers.LocalCharacter(peer)!.inventory!.GetItemNum(ItemTemplates.Entry(peer, template));

    /// <summary>
    /// What the host has on record for that player. After the requests are settled this and Carried
    /// have to agree.
    /// </summary>
    private static int OnHost(Engine.Engine host, Engine.Engine peer, string template)
        => GamePeers.CopyOf(host, GamePeers.LocalCharacter(peer)!).inventory!.GetItemNum(ItemTemplates.Entry(host, template));

    /// <summary>
    /// A peer without a character counts as settled, so a player who is dead or has not yet
    /// appeared does not hold up the wait.
    /// </summary>
    private void SettleRequests()
        => peers.StepUntil(() => peers.Engines.All(e => GamePeers.LocalCharacter(e) is not { } c || c.inventory!.PendingRequests == 0), "every request is answered", 30);

    public static TheoryData<int, bool, double, float> Contests => new()
    {
        // players at once (the host's own among them), whether the host's own player reaches out too, loss, latency
        { 2, false, 0, 0 },
        { 3, false, 0, 0 },
        { 2, true, 0, 0 },
        { 3, true, 0.1, 50 },
    };

    [Theory]
    [MemberData(nameof(Contests))]
    public void Players_taking_one_item_in_the_same_frame_leave_it_with_exactly_one_of_them(int clients, bool hostToo, double loss, float latency)
    {
        // Without loss or latency no faults are installed at all. The last row, with 50 of
        // latency, passes a fifth of it, 10, as the third value.
        var (host, joined) = Play(clients, loss > 0 || latency > 0 ? new NetworkFaults(loss, latency, latency / 5) : null);
        var shotgun = LyingOn(host, "Shotgun").Transform.Position;
        foreach (var client in joined) StandAt(client, shotgun + new Vector3(0.5f, 0, 0));
        if (hostToo) StandAt(host, shotgun + new Vector3(-0.5f, 0, 0));
        // Positions reach the host by way of the network, so some frames must pass before the host
        // finds the players near enough to take the item.
        peers.Step(30);
        var before = Census(host);

        var takers = hostToo ? joined.Append(host).ToArray() : joined;
        // No step is run between the calls, so every request is made within the same frame and the
        // host alone has to settle the order.
        foreach (var taker in takers) GamePeers.LocalCharacter(taker)!.inventory!.PickUp(LyingOn(taker, "Shotgun"));
        // Each peer shows its own pickup at once, before any answer.
        Assert.All(joined, c => Assert.Equal(1, Carried(c, ItemTemplates.Shotgun)));
        SettleRequests();
        // Waiting on every peer makes sure that the losers, too, have seen the item go before the
        // counts are compared.
        peers.StepUntil(() => peers.Engines.All(e => GamePeers.Lying(e, "Shotgun") == null), "the shotgun is gone everywhere", 30);

        // One among the takers by the host's record, and one by what the players themselves show;
        // the loop below then makes sure that both mean the same player.
        Assert.Equal(1, takers.Sum(t => OnHost(host, t, ItemTemplates.Shotgun)));
        Assert.Equal(1, takers.Sum(t => Carried(t, ItemTemplates.Shotgun)));
        foreach (var taker in takers) Assert.Equal(OnHost(host, taker, ItemTemplates.Shotgun), Carried(taker, ItemTemplates.Shotgun));
        // Only clients are looked at, as the host's player sends no request that could be refused.
        // When the host's player wins, every client is a loser.
        var losers = joined.Where(c => Carried(c, ItemTemplates.Shotgun) == 0).ToArray();
        Assert.All(losers, c => Assert.Equal(CharacterInventory.Gone, GamePeers.LocalCharacter(c)!.inventory!.LastRefusal));
        Assert.Equal(before, Census(host));
    }

    [Fact]
    public void Three_players_taking_one_backpack_in_the_same_frame_leave_its_contents_with_exactly_one_of_them()
    {
        var (host, joined) = Play(3, new NetworkFaults(0.1, 30, 10));
        var spot = GamePeers.LocalCharacter(joined[0])!.Transform.Position + new Vector3(0.6f, 0, 0);
        // Created by the host, since world items may be made only there, and then filled entry by
        // entry. The clients get the list separately, which is why the wait below asks for two
        // entries and not just for the backpack.
        var backpack = host.Network.Instantiate(host.Templates.Get(ItemTemplates.Backpack)!, spot, Quaternion.Identity, ItemNetworkGroups.WorldItems)!.GetComponent<ItemBackpack>()!;
        backpack.AddItem(new ItemCollector { Item = ItemTemplates.Entry(host, ItemTemplates.RifleAmmo), Num = 180, Active = true });
        backpack.AddItem(new ItemCollector { Item = ItemTemplates.Entry(host, ItemTemplates.Shotgun), Num = 1, NumTag = 6, Active = true });
        foreach (var client in joined) StandAt(client, spot + new Vector3(0, 0, 0.5f));
        peers.StepUntil(() => joined.All(c => c.Scene.FindObjectOfType<ItemBackpack>() is { Items.Count: 2 }), "everyone sees the backpack and its list", Wait);
        peers.Step(30);
        var before = Census(host);

        foreach (var client in joined) GamePeers.LocalCharacter(client)!.inventory!.PickUp(client.Scene.FindObjectOfType<ItemBackpack>()!);
        SettleRequests();
        peers.StepUntil(() => peers.Engines.All(e => e.Scene.FindObjectOfType<ItemBackpack>() == null), "the backpack is gone everywhere", Wait);

        Assert.Equal(1, joined.Count(c => OnHost(host, c, ItemTemplates.Shotgun) == 1));
        // Each player starts with 60 rounds. The winner ends with 60 + 180 = 240 and the other two
        // keep 60 each, 360 in all; a backpack split or handed out twice would break the sum or
        // the shotgun count.
        Assert.Equal(60 * 2 + 240, joined.Sum(c => OnHost(host, c, ItemTemplates.RifleAmmo)));
        foreach (var client in joined) Assert.Equal(OnHost(host, client, ItemTemplates.RifleAmmo), Carried(client, ItemTemplates.RifleAmmo));
        Assert.Equal(before, Census(host));
    }

    [Fact]
    public void A_request_sent_again_is_applied_once_and_an_old_one_is_only_answered()
    {
        var (host, joined) = Play(1);
        var bob = joined[0];
        var ammo = LyingOn(host, "Rifle Ammo");
        StandAt(bob, ammo.Transform.Position + new Vector3(0.5f, 0, 0));
        peers.Step(20);
        var before = Census(host);
        var view = GamePeers.LocalCharacter(bob)!.GetComponent<NetworkView>()!;
        var id = ammo.GetComponent<NetworkView>()!.ViewId;
        // The same request number, 7, is sent three times, as a repeated message would be. The
        // host must apply it once and merely answer the rest.
        for (int i = 0; i < 3; i++) view.Call(nameof(CharacterInventory.requestPickup), RemoteTarget.Server, 7, id.Scope, id.Number);
        // A drop under a number already used does nothing either.
        view.Call(nameof(CharacterInventory.requestDrop), RemoteTarget.Server, 7, 1, ItemTemplates.Entry(bob, ItemTemplates.RifleAmmo).Index(bob), 60);
        peers.Settle();

        // The pile holds 30 rounds, so 60 + 30 = 90. Applying the repeats would give more, and
        // honouring the drop under number 7 would give 30.
        Assert.Equal(90, OnHost(host, bob, ItemTemplates.RifleAmmo));
        Assert.Equal(90, Carried(bob, ItemTemplates.RifleAmmo));
        Assert.Null(GamePeers.Lying(host, "Rifle Ammo"));
        Assert.Equal(before, Census(host));

        // The honest path still works after the forged numbers: the player's own next request goes through.
        var bag = GamePeers.LocalCharacter(bob)!.inventory!;
        bag.DropItemByCollector(bag.Items.First(s => s.Item!.ItemName == "Rifle Ammo"), 40);
        SettleRequests();
        peers.StepUntil(() => GamePeers.Lying(host, "Rifle Ammo") is { Quantity: 40 }, "the dropped rounds lie on the host", Wait);
        // The real drop of 40 leaves 90 - 40 = 50, which shows that the forged request did not
        // block the player's own numbering.
        Assert.Equal(50, OnHost(host, bob, ItemTemplates.RifleAmmo));
        Assert.Equal(before, Census(host));
    }

    [Fact]
    public void A_client_cannot_make_items_from_nothing_nor_take_them_out_of_the_world_and_its_honest_drop_still_works()
    {
        var (host, joined) = Play(2);
        var (bob, carl) = (joined[0], joined[1]);
        var before = Census(host);

        // A modified client: it lets itself create world items, and says an item carries 100,000.
        bob.Network.CreateRules.AnyPeer(ItemTemplates.RifleAmmo);
        // Bob's own engine now permits the creation, so an object appears on his side; the host
        // judges by its own rules and neither accepts it nor passes it on.
        var forged = bob.Network.Instantiate(ItemTemplates.RifleAmmo, GamePeers.LocalCharacter(bob)!.Transform.Position, Quaternion.Identity, ItemNetworkGroups.WorldItems)!;
        forged.GetComponent<ItemData>()!.Quantity = 100000;
        // And destroys a level item on every peer, as world items once allowed.
        bob.Network.Destroy(LyingOn(bob, "Shotgun").GameObject);
        // And drops what it does not carry.
        var view = GamePeers.LocalCharacter(bob)!.GetComponent<NetworkView>()!;
        // The arguments are the request number, the slot, the kind's index and the count. Slot 0
        // does not hold a shotgun, so the host has nothing to take out.
        view.Call(nameof(CharacterInventory.requestDrop), RemoteTarget.Server, 1000, 0, ItemTemplates.Entry(bob, ItemTemplates.Shotgun).Index(bob), 1);
        peers.Settle();

        // The log lines prove that the host received and turned down the messages; missing items
        // alone could also mean that nothing had arrived yet.
        Assert.Contains(host.Log.Lines, l => l.StartsWith("Refused network create of \"" + ItemTemplates.RifleAmmo + "\" from peer 1: only the host creates it.", StringComparison.Ordinal));
        Assert.Contains(host.Log.Lines, l => l.StartsWith("Dropped network destroy of", StringComparison.Ordinal));
        // The shotgun is checked on the host and on Carl's peer, not on Bob's, whose own copy he
        // has just destroyed.
        Assert.NotNull(GamePeers.Lying(host, "Shotgun"));
        Assert.NotNull(GamePeers.Lying(carl, "Shotgun"));
        Assert.DoesNotContain(host.Scene.FindObjectsOfType<ItemData>(), i => i.Quantity == 100000);
        Assert.DoesNotContain(carl.Scene.FindObjectsOfType<ItemData>(), i => i.Quantity == 100000);
        Assert.Equal(before, Census(host));
        // Honest clients cannot even try: their own peer refuses before anything is made.
        Assert.Null(carl.Network.Instantiate(ItemTemplates.RifleAmmo, Vector3.Zero, Quaternion.Identity, ItemNetworkGroups.WorldItems));

        // Carl's drop goes through the host, which makes the item for everyone.
        var bag = GamePeers.LocalCharacter(carl)!.inventory!;
        bag.DropItemByCollector(bag.Items.First(s => s.Item!.ItemName == "Rifle Ammo"), 25);
        // Checked before any step: the client takes the 25 rounds off its own count at once, 60 -
        // 25 = 35, and the host's record follows once the request is handled.
        Assert.Equal(35, Carried(carl, ItemTemplates.RifleAmmo));
        peers.StepUntil(() => peers.Engines.All(e => e.Scene.FindObjectsOfType<ItemData>().Any(i => i.ItemName == "Rifle Ammo" && i.Quantity == 25)), "everyone sees Carl's 25 rounds", Wait);
        Assert.Equal(35, OnHost(host, carl, ItemTemplates.RifleAmmo));
        Assert.Equal(before, Census(host));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_drop_before_leaving_is_kept_once_in_the_world_or_the_saved_record(bool answered)
    {
        var (host, joined) = Play(1);
        var bob = joined[0];
        var record = PlayerSave.RecordKey(GamePeers.Session(bob).UserID, ZombielandLevel.LevelName, "Player0");
        // The saved record must exist before Bob leaves, otherwise the text read at the end could
        // be missing for reasons that have nothing to do with the drop.
        peers.StepUntil(() => PlayerSave.ReadData(host.Preferences, record).UID.Length > 0, "Bob's record is on the host", 30);
        // Rounds already lying in the level are noted, so that only the difference is compared
        // later.
        int lying = LyingRounds(host);
        var bag = GamePeers.LocalCharacter(bob)!.inventory!;
        bag.DropItemByCollector(bag.Items.First(s => s.Item!.ItemName == "Rifle Ammo"), 60);
        // Leaving at once, the request may or may not have left the machine before the connection closed.
        if (answered) SettleRequests();
        else bob.Step(GamePeers.Frame);
        peers.Leave(bob);
        peers.StepUntil(() => GamePeers.Characters(host).Length == 1, "Bob's character is gone from the host", Wait);
        peers.Step(10);

        // Section 0 holds the IDs and section 1 the counts. The count at the position of the
        // ammunition's ID is what was saved; with no such ID the sum is 0.
        var saved = PlayerSave.ReadData(host.Preferences, record).ItemData.Split('|');
        string ammo = ItemTemplates.Entry(host, ItemTemplates.RifleAmmo).ItemID;
        var ids = saved[0].Split(',');
        int savedRounds = ids.Select((id, i) => id == ammo ? CharacterInventory.ValueAt(saved[1].Split(','), i) : 0).Sum();
        // Dropped or saved, the 60 rounds exist once: 60 + 0 when the host handled the drop, 0 +
        // 60 when it did not. Both would give 120 and neither 0. With the answer received, only
        // the first outcome is allowed.
        Assert.Equal(60, LyingRounds(host) - lying + savedRounds);
        if (answered) Assert.Equal(0, savedRounds);
        Assert.Contains(ItemTemplates.Entry(host, ItemTemplates.Rifle).ItemID, ids);
    }

    /// <summary>
    /// Adds up loose piles only, leaving out templates and taken items for the same reasons as the
    /// census; rounds inside a backpack are not included.
    /// </summary>
    private static int LyingRounds(Engine.Engine host)
        => host.Scene.FindObjectsOfType<ItemData>().Where(i => i.ItemName == "Rifle Ammo" && !i.GameObject.IsTemplate && !i.Taken).Sum(i => i.Quantity);

    [Fact]
    public void A_death_with_a_pickup_in_flight_leaves_every_item_once_in_the_backpack_or_the_world()
    {
        var (host, joined) = Play(1, new NetworkFaults(0, 40, 0));
        var bob = joined[0];
        var ammo = LyingOn(bob, "Rifle Ammo");
        StandAt(bob, ammo.Transform.Position + new Vector3(0.5f, 0, 0));
        peers.Step(30);
        var before = Census(host);
        var bobs = GamePeers.LocalCharacter(bob)!;
        // Pickup and death happen in the same frame, and the latency of 40 makes sure that the
        // request is still on its way when the player dies.
        bobs.inventory!.PickUp(ammo);
        bobs.HP = 0;
        peers.StepUntil(() => host.Scene.FindObjectOfType<ItemBackpack>() != null && GamePeers.Characters(host).Length == 1, "Bob's backpack lies on the host", Wait);
        peers.Settle();

        var backpack = host.Scene.FindObjectOfType<ItemBackpack>()!;
        // Taken before the death (in the backpack) or refused to the dead (still lying): there once, either way.
        Assert.Equal(90, backpack.Items.Where(e => e.Item!.ItemName == "Rifle Ammo").Sum(e => e.Num) + LyingRounds(host));
        Assert.Equal(before, Census(host));
        peers.StepUntil(() => bob.Scene.FindObjectOfType<ItemBackpack>() is { Items.Count: > 0 }, "Bob sees his backpack with its list", Wait);

        // The host's player takes it; a second try (Bob's new life) finds nothing.
        StandAt(host, backpack.Transform.Position + new Vector3(0.5f, 0, 0));
        peers.Step(5);
        GamePeers.LocalCharacter(host)!.inventory!.PickUp(backpack);
        peers.StepUntil(() => peers.Engines.All(e => e.Scene.FindObjectOfType<ItemBackpack>() == null), "the backpack is gone everywhere", Wait);
        // Moving the whole backpack to the host's player must not change the totals either.
        Assert.Equal(before, Census(host));
    }

    [Fact]
    public void A_backpack_that_does_not_fit_stays_whole_and_one_that_fits_moves_whole()
    {
        var (host, joined) = Play(1);
        var bob = joined[0];
        var bobs = GamePeers.LocalCharacter(bob)!;
        // This is the host's copy of Bob's inventory, which the test edits directly. Such edits
        // reach Bob only when SendState is called.
        var record = GamePeers.CopyOf(host, bobs).inventory!;
        var template = host.Templates.Get(ItemTemplates.Backpack)!;
        var backpack = host.Network.Instantiate(template, bobs.Transform.Position + new Vector3(0.5f, 0, 0), Quaternion.Identity, ItemNetworkGroups.WorldItems)!.GetComponent<ItemBackpack>()!;
        backpack.AddItem(new ItemCollector { Item = ItemTemplates.Entry(host, ItemTemplates.Shotgun), Num = 1, NumTag = 4, Active = true });
        backpack.AddItem(new ItemCollector { Item = ItemTemplates.Entry(host, ItemTemplates.Wood), Num = 3, Active = true });
        // Bob's record is full of rifles, one slot each.
        while (record.Items.Count < CharacterInventory.MaxSlots) record.AddItemByIdemData(ItemTemplates.Entry(host, ItemTemplates.Rifle), 1, -1, -1);
        record.SendState();
        peers.StepUntil(() => bob.Scene.FindObjectOfType<ItemBackpack>() is { Items.Count: 2 } && bobs.inventory!.Items.Count == CharacterInventory.MaxSlots, "Bob sees the backpack and his full inventory", Wait);
        // Taken after the test has made its items, because adding them straight to the record does
        // change the totals.
        var before = Census(host);

        bobs.inventory!.PickUp(bob.Scene.FindObjectOfType<ItemBackpack>()!);
        peers.Settle();
        // Neither entry may move when both do not fit. A part moved would show up as a shotgun on
        // the host or as a missing backpack.
        Assert.Equal(CharacterInventory.NoRoom, bobs.inventory.LastRefusal);
        Assert.NotNull(host.Scene.FindObjectOfType<ItemBackpack>());
        Assert.Equal(0, OnHost(host, bob, ItemTemplates.Shotgun));
        Assert.Equal(before, Census(host));

        // With two slots free, both entries move in one step and the backpack goes.
        record.RemoveItemByIndex(ItemTemplates.Entry(host, ItemTemplates.Rifle).Index(host), 1);
        record.RemoveItemByIndex(ItemTemplates.Entry(host, ItemTemplates.Rifle).Index(host), 1);
        // Each rifle filled a slot by itself, so removing two frees exactly the two slots that the
        // shotgun and the wood need.
        record.SendState();
        peers.Settle();
        // Counted again, since the two removed rifles are gone for good and the earlier census no
        // longer applies.
        before = Census(host);
        bobs.inventory.PickUp(bob.Scene.FindObjectOfType<ItemBackpack>()!);
        SettleRequests();
        peers.StepUntil(() => peers.Engines.All(e => e.Scene.FindObjectOfType<ItemBackpack>() == null), "the backpack is gone everywhere", Wait);
        Assert.Equal(1, OnHost(host, bob, ItemTemplates.Shotgun));
        Assert.Equal(3, Carried(bob, ItemTemplates.Wood));
        Assert.Equal(before, Census(host));
    }

    [Fact]
    public void The_host_saves_what_its_copy_carries_never_what_a_client_claims_and_gives_it_back_on_return()
    {
        var (host, joined) = Play(1);
        var bob = joined[0];
        var session = GamePeers.Session(bob);
        var key = PlayerSave.RecordKey(session.UserID, ZombielandLevel.LevelName, "Player0");
        peers.StepUntil(() => PlayerSave.ReadData(host.Preferences, key).UID.Length > 0, "Bob's record is on the host", 30);
        var save = bob.Scene.FindObjectOfType<PlayerSave>()!;
        var claim = PlayerSave.ReadData(host.Preferences, key);
        // A record read from the host serves as the pattern, so the claim is well formed and only
        // its item list is false.
        claim.ItemData = ItemTemplates.Entry(bob, ItemTemplates.RifleAmmo).ItemID + ",|100000,|-1,|-1,";
        save.GetComponent<NetworkView>()!.Call(nameof(PlayerSave.SaveToServer), RemoteTarget.Server, PlayerSave.PlayerSaveDataText(claim));
        peers.Settle();
        // The saved items come from the host's copy of the inventory: the claimed number is
        // absent, and the stored text equals that copy's text word for word.
        var stored = PlayerSave.ReadData(host.Preferences, key).ItemData;
        Assert.DoesNotContain("100000", stored);
        Assert.Equal(GamePeers.CopyOf(host, GamePeers.LocalCharacter(bob)!).inventory!.GetItemDataText(), stored);

        // Bob takes the shotgun, leaves and comes back: he has it again, once, and it lies nowhere.
        StandAt(bob, LyingOn(bob, "Shotgun").Transform.Position + new Vector3(0.5f, 0, 0));
        peers.Step(20);
        GamePeers.LocalCharacter(bob)!.inventory!.PickUp(LyingOn(bob, "Shotgun"));
        SettleRequests();
        // Read before Bob leaves, because both belong to the engine that is about to go.
        var uid = session.UserID;
        var device = GamePeers.DeviceOf(bob);
        peers.Leave(bob);
        peers.StepUntil(() => GamePeers.Characters(host).Length == 1, "Bob is gone from the host", Wait);
        var again = peers.Join(host, "Player0");
        // The record's key is made of the user ID, the level and the name. The new peer joins
        // under the same name and gets the old ID and device, or the host would look under another
        // key and treat it as a new player.
        GamePeers.Session(again).UserID = uid;
        GamePeers.UseDevice(again, device with { Uid = uid });
        peers.StepUntil(() => GamePeers.LocalCharacter(again) is { } c && c.inventory!.GetItemNum(ItemTemplates.Entry(again, ItemTemplates.Shotgun)) == 1, "Bob has his shotgun again", 30);
        SettleRequests();
        // His own peer shows the shotgun first; the host's copy has to follow, and none may lie in
        // the world, or the item would exist twice.
        peers.StepUntil(() => OnHost(host, again, ItemTemplates.Shotgun) == 1, "the host's copy carries it too", Wait);
        Assert.Null(GamePeers.Lying(host, "Shotgun"));
    }

    [Fact]
    public void A_swapped_held_rifle_dropped_leaves_the_hand_and_a_worn_hat_dropped_leaves_the_head_on_every_peer()
    {
        var (host, joined) = Play(1);
        var bob = joined[0];
        var bobs = GamePeers.LocalCharacter(bob)!;
        // Given on the host, since that record is the one that counts; the test then waits until
        // the items show on Bob's side.
        GamePeers.GiveOnHost(host, bobs, ItemTemplates.Wood, 2);
        GamePeers.GiveOnHost(host, bobs, ItemTemplates.Hat, 1);
        peers.StepUntil(() => Carried(bob, ItemTemplates.Hat) == 1, "Bob has wood and a hat", Wait);
        var bag = bobs.inventory!;
        var bobOnHost = GamePeers.CopyOf(host, bobs);
        // What the host's copy holds in hand is the kind its record holds there (shots are bounded by it).
        Assert.Equal(ItemTemplates.Entry(host, ItemTemplates.Rifle).ItemID, Assert.IsType<FPSWeaponEquipment>(bobOnHost.inventory!.HeldItem).ItemID);
        Assert.Same(ItemTemplates.Entry(host, ItemTemplates.Rifle), bobOnHost.inventory.HeldKind);
        var rifle = bag.Items.First(s => s.Item!.ItemName == "Rifle");
        var wood = bag.Items.First(s => s.Item!.ItemName == "Wood");
        ((FPSWeaponEquipment)bag.FPSEquipment!).Ammo = 28;
        // The hand is tied to the slot object and not to its position. After the swap the rifle's
        // slot sits where the wood was, and dropping it must still empty the hand.
        bag.SwarpCollector(rifle, wood);
        bag.DropItemByCollector(rifle, 1);
        bag.EquipItemByCollector(bag.Items.First(s => s.Item!.ItemName == "Hat"));
        SettleRequests();
        peers.StepUntil(() => bobOnHost.inventory!.itemStickers.Any(s => s.equipType == EquipType.Head && s.HasAttachedModel), "the host shows Bob's hat", Wait);

        // The hand is empty in Bob's own inventory and in the host's copy, where the held object
        // and the held kind are both cleared.
        Assert.Null(bag.FPSEquipment);
        Assert.Null(bobOnHost.inventory!.HeldItem);
        Assert.Null(bobOnHost.inventory.HeldKind);
        // The wood now sits at the rifle's old position. A tag of -1 shows that the 28 loaded
        // rounds were not written to whatever lies there, but went with the rifle.
        Assert.Equal(-1, bag.Items.First(s => s.Item!.ItemName == "Wood").NumTag);
        peers.StepUntil(() => GamePeers.Lying(host, "Rifle") is { NumTag: 28 }, "the rifle lies with its 28 rounds", Wait);
        // Comparing the full texts covers order, counts, tags and shortcuts of every slot at once.
        Assert.Equal(bag.GetItemDataText(), bobOnHost.inventory!.GetItemDataText());

        bag.DropItemByCollector(bag.Items.First(s => s.Item!.ItemName == "Hat"), 1);
        SettleRequests();
        peers.StepUntil(() => !bobOnHost.inventory!.itemStickers.Any(s => s.equipType == EquipType.Head && s.HasAttachedModel), "the host shows no hat", Wait);
        // The hat must leave the head on both peers, as each keeps its own stickers with the
        // attached models.
        Assert.DoesNotContain(bag.itemStickers, s => s.equipType == EquipType.Head && s.HasAttachedModel);
        Assert.NotNull(GamePeers.Lying(host, "Hat"));
    }

    [Fact]
    public void A_reload_moves_only_rounds_the_host_counts_and_a_claim_of_more_loaded_rounds_gains_nothing()
    {
        var (host, joined) = Play(1);
        var bob = joined[0];
        var bag = GamePeers.LocalCharacter(bob)!.inventory!;
        var gun = (FPSWeaponEquipment)bag.FPSEquipment!;
        gun.Ammo = 10;
        gun.Reload();
        // Called directly so that the test need not wait for the reload to run. 20 rounds fill the
        // magazine from 10 to 30, and 60 - 20 leaves 40.
        gun.ReloadComplete();
        Assert.Equal(30, gun.Ammo);
        Assert.Equal(40, Carried(bob, ItemTemplates.RifleAmmo));
        SettleRequests();
        Assert.Equal(40, OnHost(host, bob, ItemTemplates.RifleAmmo));
        Assert.Equal(30, gun.Ammo);

        // A modified client says it has 0 loaded after a reload that filled it: the host moves rounds only up to a full magazine it counts.
        var view = GamePeers.LocalCharacter(bob)!.GetComponent<NetworkView>()!;
        int rifleKind = ItemTemplates.Entry(bob, ItemTemplates.Rifle).Index(bob);
        // The arguments are the request number, slot 0, the rifle's index and the claimed loaded
        // rounds, here 0. The next call claims 999 loaded rounds for the same slot.
        view.Call(nameof(CharacterInventory.requestReload), RemoteTarget.Server, 500, 0, rifleKind, 0);
        view.Call(nameof(CharacterInventory.heldRounds), RemoteTarget.Server, 0, rifleKind, 999);
        peers.Settle();
        var record = GamePeers.CopyOf(host, GamePeers.LocalCharacter(bob)!).inventory!;
        // Saying the magazine is empty only gave up its 30 rounds for 30 from the stock; saying 999 changed nothing.
        Assert.Equal(30, record.Items[0].NumTag);
        // The host believes the 0, so 30 of the 40 spare rounds go into the magazine and 10
        // remain. The player loses by the claim, as the magazine still holds 30.
        Assert.Equal(10, OnHost(host, bob, ItemTemplates.RifleAmmo));
        // The client never made this reload itself, so its spare count changes from 40 to 10 only
        // when the host's state arrives.
        peers.StepUntil(() => Carried(bob, ItemTemplates.RifleAmmo) == 10, "Bob's peer shows what the host counts", Wait);
        Assert.Equal(30, gun.Ammo);
    }
}

/// <summary>
/// Covers requests that consume or turn items into something else, with one host and one client
/// named Bob. Each test compares his inventory with the host's record of it after the answers are
/// in.
/// </summary>
public sealed class ItemAuthorityUseTests : IDisposable
{
    private readonly GamePeers peers = new();

    public void Dispose() => peers.Dispose();

    private static int Carried(Engine.Engine peer, string template)
        => GamePeers.LocalCharacter(peer)!.inventory!.GetItemNum(ItemTemplates.Entry(peer, template));

    private static int OnHost(Engine.Engine host, Engine.Engine peer, string template)
        => GamePeers.CopyOf(host, GamePeers.LocalCharacter(peer)!).inventory!.GetItemNum(ItemTemplates.Entry(host, template));

    private (Engine.Engine Host, Engine.Engine Bob) Play(NetworkFaults? faults = null)
    {
        var host = peers.Host(ZombielandLevel.LevelName);
        var bob = peers.Join(host, "Bob");
        peers.StepUntil(() => GamePeers.Characters(host).Length == 2 && GamePeers.LocalCharacter(bob) != null, "Bob plays", ItemAuthorityTests.Wait);
        peers.Step(20);
        // Installed after Bob has joined, so that joining is not delayed; unlike in the other
        // class, every peer gets the same settings.
        if (faults != null)
            foreach (var engine in peers.Engines) engine.Network.Faults = faults;
        return (host, bob);
    }

    [Fact]
    public void Eating_and_crafting_take_from_the_hosts_record_and_a_forged_use_or_craft_takes_nothing()
    {
        var (host, bob) = Play();
        var bobs = GamePeers.LocalCharacter(bob)!;
        var bag = bobs.inventory!;
        GamePeers.GiveOnHost(host, bobs, ItemTemplates.Wood, 4);
        GamePeers.GiveOnHost(host, bobs, ItemTemplates.CannedFood, 1);
        peers.StepUntil(() => Carried(bob, ItemTemplates.Wood) == 4 && Carried(bob, ItemTemplates.CannedFood) == 1, "Bob has wood and a can", ItemAuthorityTests.Wait);

        var bench = ItemCrafterManager.Find(bob)!;
        // The first recipe turns two wood into one planks: of the 4 wood given, 2 remain on both
        // sides.
        bench.ItemSelected = bench.ItemCraftList[0];
        Assert.True(bench.Craft(bag));
        peers.StepUntil(() => OnHost(host, bob, ItemTemplates.Planks) == 1, "the host's record has the planks", ItemAuthorityTests.Wait);
        bag.UseOne(ItemTemplates.Entry(bob, ItemTemplates.CannedFood));
        // Gone from Bob's own count at once, without a step; the host's record is waited for in
        // the next statement.
        Assert.Equal(0, Carried(bob, ItemTemplates.CannedFood));
        peers.StepUntil(() => OnHost(host, bob, ItemTemplates.CannedFood) == 0 && bag.PendingRequests == 0, "the host's record has eaten the can", ItemAuthorityTests.Wait);
        // In order, the wood on the host, the wood Bob sees and the planks Bob sees.
        Assert.Equal((2, 2, 1), (OnHost(host, bob, ItemTemplates.Wood), Carried(bob, ItemTemplates.Wood), Carried(bob, ItemTemplates.Planks)));

        // A modified client uses a medkit it does not have and crafts a wall from planks it lacks.
        var view = bobs.GetComponent<NetworkView>()!;
        view.Call(nameof(CharacterInventory.requestUse), RemoteTarget.Server, 900, ItemTemplates.Entry(bob, ItemTemplates.Medkit).Index(bob));
        view.Call(nameof(CharacterInventory.requestCraft), RemoteTarget.Server, 901, 1);
        // Both requests name things the record cannot cover, so neither a wall appears nor the one
        // planks goes, and the two inventory texts still agree.
        peers.Settle();
        Assert.Equal(0, OnHost(host, bob, ItemTemplates.Wall));
        Assert.Equal(1, OnHost(host, bob, ItemTemplates.Planks));
        Assert.Equal(bag.GetItemDataText(), GamePeers.CopyOf(host, bobs).inventory!.GetItemDataText());
        // The refusal is logged with the peer's number and name and the reason, which shows that
        // the forged use arrived and was judged.
        Assert.Contains(host.Log.Lines, l => l.StartsWith("Refused an inventory request of peer 1 (Bob)", StringComparison.Ordinal) && l.EndsWith(": none left.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_clients_grenade_flies_only_when_the_host_took_one_from_its_record()
    {
        var (host, bob) = Play();
        var bobs = GamePeers.LocalCharacter(bob)!;
        // A modified client throws a grenade it does not carry.
        bob.Network.Instantiate(ExplosiveTemplates.GrenadeProjectile, bobs.Transform.Position + new Vector3(30, 1, 0), Quaternion.Identity, ItemGroups.UsedAndThrown);
        peers.Settle();
        Assert.Null(host.Scene.FindObjectOfType<Projectile>());
        // Players may create a projectile only against a grant, which the host gives when it takes
        // a grenade from the record. This throw had none.
        Assert.Contains(host.Log.Lines, l => l.StartsWith("Refused network create of \"" + ExplosiveTemplates.GrenadeProjectile + "\" from peer 1: the host did not grant it.", StringComparison.Ordinal));

        // With one in the host's record, the same throw through the game's own use flies for everyone.
        GamePeers.GiveOnHost(host, bobs, ItemTemplates.Grenade, 1);
        peers.StepUntil(() => Carried(bob, ItemTemplates.Grenade) == 1, "Bob has a grenade", ItemAuthorityTests.Wait);
        var bag = bobs.inventory!;
        bag.EquipItemByCollector(bag.Items.First(s => s.Item!.ItemName == "Grenade"));
        // Calls the action directly, without trigger or waiting. It sends the use request as well
        // as the throw, so the host has a grenade to take before the projectile is allowed.
        Assert.IsType<FPSItemThrow>(bag.FPSEquipment).OnAction();
        peers.StepUntil(() => host.Scene.FindObjectOfType<Projectile>() != null, "the host sees Bob's grenade", ItemAuthorityTests.Wait);
        peers.StepUntil(() => bag.PendingRequests == 0, "the use is answered", ItemAuthorityTests.Wait);
        // The grenade is used up on both sides, so one carried item gave one flight.
        Assert.Equal((0, 0), (OnHost(host, bob, ItemTemplates.Grenade), Carried(bob, ItemTemplates.Grenade)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(40f)]
    public void A_player_who_leaves_with_a_pickup_on_its_way_keeps_it_once_or_leaves_it_lying(float latency)
    {
        var (host, bob) = Play(latency > 0 ? new NetworkFaults(LatencyMs: latency) : null);
        var key = PlayerSave.RecordKey(GamePeers.Session(bob).UserID, ZombielandLevel.LevelName, "Bob");
        var shotgun = GamePeers.Lying(bob, "Shotgun")!;
        GamePeers.LocalCharacter(bob)!.Transform.Position = shotgun.Transform.Position + new Vector3(0.5f, 0, 0);
        peers.Step(30);
        GamePeers.LocalCharacter(bob)!.inventory!.PickUp(shotgun);
        // Only Bob's engine runs this frame, which gives the request a chance to be sent. The host
        // first deals with it, if at all, after he has gone.
        bob.Step(GamePeers.Frame);
        peers.Leave(bob);
        peers.StepUntil(() => GamePeers.Characters(host).Length == 1, "Bob is gone from the host", ItemAuthorityTests.Wait);
        peers.Step(30);

        string id = ItemTemplates.Entry(host, ItemTemplates.Shotgun).ItemID;
        // An item still in the scene but marked as taken does not count as lying, as it already
        // belongs to someone.
        int lying = GamePeers.Lying(host, "Shotgun") is { Taken: false } ? 1 : 0;
        int saved = PlayerSave.ReadData(host.Preferences, key).ItemData.Split('|')[0].Split(',').Count(k => k == id);
        // Only the ID section of the saved text is searched. Either the shotgun still lies there
        // (1 + 0) or it was saved with Bob (0 + 1); 0 would mean it was lost and 2 that it was
        // doubled.
        Assert.Equal(1, lying + saved);
    }
}

internal static class ItemEntryIndex
{
    /// <summary>
    /// Requests name a kind by its place in the catalogue. The lookup runs in the given engine's
    /// own manager, so the kind passed in has to come from that same engine, and a manager must
    /// exist there.
    /// </summary>
    public static int Index(this ItemData kind, Engine.Engine engine) => ItemManager.Find(engine)!.GetItemIndexByItemData(kind);
}
