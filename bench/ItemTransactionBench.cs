/*
 * Runs a host engine and its client engines in one process over loopback and steps them in turn
 * from the calling thread. Run takes the pickup timing first and the conservation check second;
 * each builds its own set of engines through Start and disposes them when done. The list of
 * engines is the state the helpers share: Peer appends to it and StepAll drives what is in it, so
 * the code waits for network results by stepping. The conservation check compares two host
 * censuses, and both need a settled world, hence the plain steps before each.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using Vornak.Engine;
using Vornak.Engine.Networking;
using Vornak.Game.Character;
using Vornak.Game.Content;
using Vornak.Game.Items;
using Vornak.Game.Session;

namespace Vornak.Bench;

/// <summary>
/// Items the host decides, part of the <c>sim</c> suite: how long an honest pickup waits for the host's answer
/// at 100 ms round trip, and whether every kind is still there, counted once, after thousands of random
/// concurrent pickups, drops, swaps, equips and shortcuts from eight clients under 10 % loss.
/// </summary>
public static class ItemTransactionBench
{
    /// <summary>
    /// Simulated time per step. Steps are not paced to real time, so 60 of them are one simulated
    /// second, however long they take.
    /// </summary>
    private const float Frame = 1f / 60f;
    private const int Pickups = 20;
    private const int Clients = 8;
    /// <summary>
    /// A floor, not an exact count: it is tested once per round of clients, so a round begun at
    /// 9,999 can end as high as 10,007.
    /// </summary>
    private const int Requests = 10_000;
    private const int LyingAtStart = 48;

    public static void Run(BenchReport report)
    {
        report.Figure("pickup_confirm_ms_at_100ms", MeasurePickupConfirmation(), "ms");
        var (conserved, mismatched, views, sent, seconds) = MeasureConservation();
        report.Figure("items_conserved", conserved ? 1 : 0, "");
        report.Figure("item_kinds_changed", mismatched, "");
        report.Figure("client_views_matching_host", views, $"of {Clients}");
        report.Figure("item_requests_sent", sent, "");
        report.Figure("item_requests_per_s", sent / seconds, "req/s");
    }

    /// <summary>Median real time from a client's pickup to the host's answer, with 50 ms on the way in at each side.</summary>
    private static double MeasurePickupConfirmation()
    {
        // Created outside the try and filled by Peer, so the finally block also disposes the
        // engines already listed when a later step of the start throws.
        var engines = new List<Engine.Engine>();
        try
        {
            var (host, clients) = Start(engines, 1);
            var client = clients[0];
            // Set only after Start, so joining runs without the added delay.
            foreach (var e in engines) e.Network.Faults = new NetworkFaults(LatencyMs: 50);
            var times = new List<double>();
            var me = Character(client);
            for (int i = 0; i < Pickups; i++)
            {
                var lying = Lay(host, ItemTemplates.RifleAmmo, Character(host, me).Transform.Position + new Vector3(0.6f, 0, 0));
                var id = lying.GetComponent<NetworkView>()!.ViewId;
                // The item has to exist on the client before it can be picked up; this wait ends
                // before the clock starts and is not part of the figure.
                StepAll(engines, () => client.Network.FindView(id) != null);
                var item = client.Network.FindView(id)!.GetComponent<ItemData>()!;
                var clock = Stopwatch.StartNew();
                me.inventory!.PickUp(item);
                // The answer is noticed only after a full step of both engines and a 1 ms sleep,
                // which bounds how finely the time is resolved. Without an answer the wait ends
                // after 60 seconds and that time is recorded.
                StepAll(engines, () => me.inventory.PendingRequests == 0);
                times.Add(clock.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            // With 20 sorted times this is index 10, the upper of the two middle values.
            return times[times.Count / 2];
        }
        finally
        {
            foreach (var e in engines) e.Dispose();
        }
    }

    /// <summary>
    /// Counts the items on the host, lets the clients act at random under loss, lets everything
    /// settle and counts again. The time returned covers the settling as well as the sending.
    /// </summary>
    private static (bool Conserved, int Mismatched, int Views, int Sent, double Seconds) MeasureConservation()
    {
        var engines = new List<Engine.Engine>();
        try
        {
            var (host, clients) = Start(engines, Clients);
            var middle = Character(host).Transform.Position + new Vector3(0, 0, 3);
            for (int c = 0; c < clients.Length; c++)
            {
                // Spreads the clients evenly on a circle of radius 1.5 around the items: with
                // eight they stand 45 degrees apart, and client 2 is offset by about (0, 0, 1.5).
                float angle = c * MathF.Tau / clients.Length;
                Character(clients[c]).Transform.Position = middle + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 1.5f;
            }
            string[] kinds = { ItemTemplates.RifleAmmo, ItemTemplates.Wood, ItemTemplates.Shotgun, ItemTemplates.Hat, ItemTemplates.CannedFood };
            var random = new Random(24);
            // Kinds are dealt in turn, so 48 items over five kinds give ten of each of the first
            // three and nine of each of the last two, scattered up to 1 unit from the middle on
            // each axis.
            for (int i = 0; i < LyingAtStart; i++)
                Lay(host, kinds[i % kinds.Length], middle + new Vector3(random.NextSingle() * 2 - 1, 0, random.NextSingle() * 2 - 1));
            for (int i = 0; i < 60; i++) StepAll(engines);
            var before = Census(host);
            // Loss starts only after the first census. Each engine gets its own seed, 1 for the
            // host and 2 to 9 for the clients, so they do not share one seed's loss pattern.
            foreach (var e in engines) e.Network.Faults = new NetworkFaults(LossFraction: 0.1, Seed: engines.IndexOf(e) + 1);

            int sent = 0;
            var clock = Stopwatch.StartNew();
            while (sent < Requests)
            {
                foreach (var client in clients)
                {
                    var inventory = Character(client).inventory!;
                    int pending = inventory.PendingRequests;
                    RandomAction(client, inventory, random);
                    // An action that leaves no new request pending, such as one with an empty
                    // inventory, is not counted.
                    if (inventory.PendingRequests > pending) sent++;
                }
                StepAll(engines);
            }
            // Loss ends before the wait for open answers; the 120 further steps give the last
            // changes time to reach the clients before inventories are compared.
            foreach (var e in engines) e.Network.Faults = NetworkFaults.None;
            StepAll(engines, () => clients.All(c => Character(c).inventory!.PendingRequests == 0), seconds: 120);
            for (int i = 0; i < 120; i++) StepAll(engines);
            double seconds = clock.Elapsed.TotalSeconds;

            var after = Census(host);
            // The union of keys catches kinds that vanished or appeared, as a missing one reads as
            // 0. It counts kinds, not units: wood going from 10 to 7 adds 1.
            int mismatched = before.Keys.Union(after.Keys).Count(k => before.GetValueOrDefault(k) != after.GetValueOrDefault(k));
            int views = clients.Count(c => Character(c).inventory!.GetItemDataText() == Character(host, Character(c)).inventory!.GetItemDataText());
            return (mismatched == 0, mismatched, views, sent, seconds);
        }
        finally
        {
            foreach (var e in engines) e.Dispose();
        }
    }

    /// <summary>What a restless player does: takes what lies near, drops, sorts and holds things.</summary>
    private static void RandomAction(Engine.Engine client, CharacterInventory inventory, Random random)
    {
        var items = inventory.Items;
        // The roll gives 40 % pickups, 25 % drops, 15 % swaps, 10 % equips and 10 % shortcut
        // removals. With a single item a roll of 65 to 79 fails the swap test and equips instead.
        int roll = random.Next(100);
        if (roll < 40)
        {
            var lying = client.Scene.FindObjectsOfType<ItemData>().Where(i => !i.GameObject.IsTemplate).ToArray();
            if (lying.Length > 0) inventory.PickUp(lying[random.Next(lying.Length)]);
        }
        else if (items.Count == 0) return;
        else if (roll < 65)
        {
            var slot = items[random.Next(items.Count)];
            // Drops between 1 and the whole stack: a Num of 5 gives 1 to 5, and a Num of 0 still
            // asks for 1.
            inventory.DropItemByCollector(slot, 1 + random.Next(Math.Max(1, slot.Num)));
        }
        else if (roll < 80 && items.Count > 1) inventory.SwarpCollector(items[random.Next(items.Count)], items[random.Next(items.Count)]);
        else if (roll < 90) inventory.EquipItemByCollector(items[random.Next(items.Count)]);
        else inventory.DeleteShortcut(items[random.Next(items.Count)], random.Next(5));
    }

    /// <summary>Every kind on the host by ID: in its copies of the players' inventories, lying in the world, in backpacks.</summary>
    private static Dictionary<string, int> Census(Engine.Engine host)
    {
        var count = new Dictionary<string, int>(StringComparer.Ordinal);
        void Add(string id, int num) => count[id] = count.GetValueOrDefault(id) + num;
        foreach (var character in host.Scene.FindObjectsOfType<HumanCharacter>())
            if (character.CompareTag("Player"))
                foreach (var slot in character.inventory!.Items)
                    Add(slot.Item!.ItemID, slot.Num);
        foreach (var item in host.Scene.FindObjectsOfType<ItemData>())
        {
            if (item.GameObject.IsTemplate || item.Taken) continue;
            if (item is ItemBackpack backpack)
            {
                // Only the contents count, not the backpack itself, so a backpack appearing or
                // vanishing does not by itself change a total.
                foreach (var entry in backpack.Items)
                    if (entry.Item != null) Add(entry.Item.ItemID, entry.Num);
            }
            else Add(item.ItemID, item.Quantity);
        }
        return count;
    }

    private static GameObject Lay(Engine.Engine host, string template, Vector3 position)
        => host.Network.Instantiate(template, position, Quaternion.Identity, ItemNetworkGroups.WorldItems)!;

    /// <summary>
    /// Clients join one after another, each waiting for its character before the next starts. Port
    /// 0 leaves the choice of port to the host, so its real port must be known before a client is
    /// launched.
    /// </summary>
    private static (Engine.Engine Host, Engine.Engine[] Clients) Start(List<Engine.Engine> engines, int clients)
    {
        var host = Peer("host", new LaunchOptions { HostLevel = SandboxLevel.LevelName, Port = 0, PlayerName = "Host" }, engines);
        StepAll(engines, () => host.Network.ListenPort != 0);
        var joined = new Engine.Engine[clients];
        for (int i = 0; i < clients; i++)
        {
            var client = joined[i] = Peer("client" + i, new LaunchOptions { ConnectAddress = "127.0.0.1", Port = host.Network.ListenPort, PlayerName = "Bot" + i }, engines);
            StepAll(engines, () => client.Scene.FindObjectOfType<PlayerManager>()?.playingCharacter != null);
        }
        // One more than the clients, because the host plays a character too.
        StepAll(engines, () => host.Scene.FindObjectsOfType<HumanCharacter>().Count(c => c.CompareTag("Player")) == clients + 1);
        for (int i = 0; i < 60; i++) StepAll(engines);
        return (host, joined);
    }

    private static CharacterSystem Character(Engine.Engine peer) => peer.Scene.FindObjectOfType<PlayerManager>()!.playingCharacter!;

    /// <summary>That character's copy on another peer.</summary>
    private static CharacterSystem Character(Engine.Engine peer, CharacterSystem character)
    {
        // The view ID is the same on both peers and so links the copies. Single throws unless
        // exactly one character matches.
        var id = character.GetComponent<NetworkView>()!.ViewId;
        return peer.Scene.FindObjectsOfType<HumanCharacter>().Single(c => c.GetComponent<NetworkView>()!.ViewId == id);
    }

    private static Engine.Engine Peer(string name, LaunchOptions launch, List<Engine.Engine> engines)
    {
        // The seed follows the list's length, so the host gets 1 and the first client 2.
        var engine = new Engine.Engine(new EngineOptions { Name = name, LogToConsole = false, Seed = engines.Count + 1 });
        engine.Network.BindAddress = IPAddress.Loopback;
        GameContent.Register(engine, launch);
        engine.Levels.LoadNow(GameContent.StartLevel);
        engines.Add(engine);
        return engine;
    }

    /// <summary>
    /// Without a condition this is exactly one step of each engine, with no sleep. With one, it
    /// steps at least once before testing, and returns when the condition holds or the real-time
    /// limit passes, without telling the caller which.
    /// </summary>
    private static void StepAll(List<Engine.Engine> engines, Func<bool>? until = null, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        do
        {
            foreach (var e in engines) e.Step(Frame);
            if (until == null) return;
            Thread.Sleep(1);
        }
        while (!until() && clock.Elapsed.TotalSeconds < seconds);
    }
}
