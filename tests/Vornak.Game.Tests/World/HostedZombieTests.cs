/*
 * Runs a host and one or two clients in one process and compares the host's zombies and loot with
 * the copies the clients hold. Tests start peers, wait until characters and zombies have arrived,
 * change something on the host, then step and compare. A zombie and its copy are paired by network
 * view id, since they are different objects in different scenes. Several tests use zombies that
 * hunt nobody, so that the movement compared is plain patrolling. Settings on the zombie template
 * have to be made before the zombies are created from it.
 */
using System.Numerics;
using Vornak.Engine;
using Vornak.Game.Character;
using Vornak.Game.Content;
using Vornak.Game.World;

namespace Vornak.Game.Tests.World;

/// <summary>Zombies in a hosted game: the host alone creates and runs them, every peer sees the same ones.</summary>
public sealed class HostedZombieTests : IDisposable
{
    private readonly GamePeers peers = new();

    /// <summary>The host builds the level's walkable grid when the first zombie looks for a path; on a busy machine that takes a while.</summary>
    private const double SlowSteps = 40;

    public void Dispose() => peers.Dispose();

    /// <summary>
    /// Makes a spawner in one peer's own scene, using that peer's own template, so a host and a
    /// client can each be given one at the same place. It tries for up to three zombies, half a
    /// unit of TimeSpawn apart, over an area scaled 30 by 30.
    /// </summary>
    private static EnemySpawner SpawnerAt(Engine.Engine peer, Vector3 position)
    {
        var go = peer.Scene.CreateObject("EnemySpawner");
        go.Transform.Position = position + new Vector3(0, 3, 0);
        go.Transform.LocalScale = new Vector3(30, 1, 30);
        var spawner = go.AddComponent<EnemySpawner>();
        spawner.Objectman = new GameObject?[] { peer.Templates.Get(ZombieTemplates.Zombie) };
        spawner.TimeSpawn = 0.5f;
        spawner.MaxObject = 3;
        return spawner;
    }

    private static AICharacterController[] Zombies(Engine.Engine peer) => peer.Scene.FindObjectsOfType<AICharacterController>();

    /// <summary>
    /// The view id is the same on every peer for the same networked object, which makes it the key
    /// for finding a zombie's copy. The component must sit on an object with a NetworkView.
    /// </summary>
    private static NetworkViewId Id(Component c) => c.GetComponent<NetworkView>()!.ViewId;

    [Fact]
    public void Only_the_host_creates_zombies_every_peer_sees_the_same_ones_and_hosted_zombies_walk_to_their_prey()
    {
        var host = peers.Host();
        var client = peers.Join(host, "Ann");
        peers.StepUntil(() => GamePeers.Characters(host).Length == 2 && GamePeers.Characters(client).Length == 2, "both peers see two characters");
        var hostPlayer = GamePeers.LocalCharacter(host)!;
        // The client gets a working spawner too, at the same spot and with the same settings. Its
        // empty Spawned list then shows that being a client is what holds it back, not a missing
        // setup.
        var clientSpawner = SpawnerAt(client, hostPlayer.Transform.Position + new Vector3(8, 0, 0));
        var hostSpawner = SpawnerAt(host, hostPlayer.Transform.Position + new Vector3(8, 0, 0));

        peers.StepUntil(() => Zombies(host).Length == 3 && Zombies(client).Length == 3, "three zombies on both peers", seconds: SlowSteps);
        Assert.Empty(clientSpawner.Spawned);
        // Sorted by text first, because the order in which a scene returns its objects need not
        // agree between peers; equal lists then mean the same three zombies.
        Assert.Equal(Zombies(host).Select(Id).OrderBy(i => i.ToString()), Zombies(client).Select(Id).OrderBy(i => i.ToString()));

        var zombie = Zombies(host)[0];
        var start = zombie.Transform.Position;
        // Prey and path come before the walk, so a failure tells whether the zombie found no
        // target, no way, or simply did not move.
        peers.StepUntil(() => zombie.ObjectTarget != null && zombie.nav!.HasPath, "a hosted zombie has prey and a path to it", seconds: SlowSteps);
        peers.StepUntil(() => Vector3.Distance(zombie.Transform.Position, start) > 1.5f, "the hosted zombie walks", seconds: SlowSteps);
        var copy = Zombies(client).Single(z => Id(z) == Id(zombie));
        peers.StepUntil(() => Vector3.Distance(copy.Transform.Position, zombie.Transform.Position) < 0.5f, "the client's copy walks with it", seconds: SlowSteps);
        // Counted again after the walk, so a zombie added later on the client would show up here.
        Assert.Equal(3, Zombies(client).Length);
        Assert.Empty(clientSpawner.Spawned);
        Assert.NotEmpty(hostSpawner.Spawned);
    }

    [Fact]
    public void A_client_never_ends_a_zombie_that_the_host_keeps_alive()
    {
        var host = peers.Host();
        var client = peers.Join(host, "Ann");
        peers.StepUntil(() => GamePeers.Characters(client).Length == 2, "the client sees both characters");
        // Set on each peer's template before the zombie exists, so the client's copy carries the
        // same short life as the host's and has every chance to end it by its own clock.
        foreach (var peer in peers.Engines)
            peer.Templates.Get(ZombieTemplates.Zombie)!.GetComponent<AICharacterController>()!.LifeTime = 1f;
        var hostPlayer = GamePeers.LocalCharacter(host)!;
        var zombie = host.Network.Instantiate(ZombieTemplates.Zombie, hostPlayer.Transform.Position + new Vector3(6, 0, 0), Quaternion.Identity, 0)!;
        var hostAi = zombie.GetComponent<AICharacterController>()!;
        // The host's zombie must already have prey before the long wait, since holding prey is
        // what keeps it alive past its life time.
        peers.StepUntil(() => Zombies(client).Length == 1 && hostAi.ObjectTarget != null, "the client has the zombie and the host's copy hunts", seconds: SlowSteps);
        var copy = Zombies(client)[0].GetComponent<HumanCharacter>()!;
        peers.Step(150);
        Assert.True(zombie != null, "the host's zombie holds its prey and lives");
        // Checks health as well as the flag, so a copy that was only hurt to nothing without being
        // marked dead would fail too.
        Assert.True(copy.isAlive && copy.HP > 0, $"the client's copy is alive with {copy.HP}");
    }

    [Fact]
    public void Loot_appears_on_every_peer_from_the_hosts_spawner_and_a_clients_spawner_makes_none()
    {
        var host = peers.Host();
        var client = peers.Join(host, "Ann");
        peers.StepUntil(() => GamePeers.Characters(client).Length == 2, "the client sees both characters");
        ItemSpawner Spawner(Engine.Engine peer)
        {
            var go = peer.Scene.CreateObject("ItemSpawner");
            // Both spawners take their place from the host's character, whichever peer they are
            // made on, so they sit at the same point.
            go.Transform.Position = GamePeers.LocalCharacter(host)!.Transform.Position + new Vector3(3, 4, 0);
            var spawner = go.AddComponent<ItemSpawner>();
            var list = new Vornak.Game.Items.LootList();
            list.items.Add(ItemTemplates.Entry(peer, ItemTemplates.CannedFood));
            spawner.loot = new[] { list };
            return spawner;
        }
        static int Cans(Engine.Engine peer) => peer.Scene.FindObjectsOfType<Vornak.Game.Items.ItemData>().Count(i => i.ItemName == "Canned Food");
        // Counted before either spawner exists, because the level may hold cans of its own; the
        // test looks for exactly one more.
        int before = Cans(client);
        var onHost = Spawner(host);
        var onClient = Spawner(client);
        peers.StepUntil(() => Cans(client) == before + 1, "the host's can reaches the client");
        // Extra steps after the can arrives leave time for a second one, from either spawner, to
        // appear and break the counts below.
        peers.Step(30);
        Assert.Single(onHost.Spawned);
        Assert.Empty(onClient.Spawned);
        Assert.Equal(Cans(host), Cans(client));
    }

    [Fact]
    public void A_zombie_far_from_a_client_still_walks_there_and_ends_where_the_host_has_it_like_a_near_one()
    {
        var host = peers.Host();
        var client = peers.Join(host, "Ann");
        peers.StepUntil(() => GamePeers.Characters(host).Length == 2 && GamePeers.Characters(client).Length == 2, "both peers see two characters");
        // Seen from the host, the character whose view is not its own is Ann's. The distances that
        // follow are measured from there.
        var ann = GamePeers.Characters(host).Single(c => !c.GetComponent<NetworkView>()!.IsMine);
        var near = Walker(host, ann.Transform.Position + new Vector3(6, 0, 0));
        var far = Walker(host, ann.Transform.Position + new Vector3(0, 0, -100));
        // Looks the copy up afresh at each call; Single throws if the client has no copy or has
        // two with one id.
        AICharacterController Copy(AICharacterController zombie) => Zombies(client).Single(z => Id(z) == Id(zombie));
        peers.StepUntil(() => Zombies(client).Length == 2, "Ann has both zombies", SlowSteps);

        // While they patrol, the far one's copy keeps up with the host's (its moves come a third as often).
        float farthestLag = 0f;
        for (int frame = 0; frame < 240; frame++)
        {
            peers.Step();
            // Keeps the worst gap of all 240 frames, so a copy that falls behind and later catches
            // up is still caught.
            farthestLag = MathF.Max(farthestLag, Vector3.Distance(far.Transform.Position, Copy(far).Transform.Position));
        }
        // Confirms that the far zombie was still beyond FarStateDistance at the end; had it
        // wandered closer, the lag would say nothing about the rarer updates.
        Assert.True(Vector3.Distance(far.Transform.Position, ann.Transform.Position) > ZombieTemplates.FarStateDistance);
        Assert.InRange(farthestLag, 0f, 1.5f);

        // Both stop dead (the far one stood on a slope, where it would slide on), and their copies settle.
        foreach (var zombie in new[] { near, far })
        {
            // The AI and the motor are switched off separately: stopping the AI ends the
            // decisions, stopping the motor ends the movement itself.
            zombie.Enabled = false;
            zombie.character!.Motor!.Enabled = false;
        }
        peers.Step(60);
        foreach (var zombie in new[] { near, far })
            Assert.True(Vector3.Distance(zombie.Transform.Position, Copy(zombie).Transform.Position) < 0.011f, $"the copy stands where the host's zombie stands: {zombie.Transform.Position} {Copy(zombie).Transform.Position}");
    }

    [Fact]
    public void A_client_crossing_the_field_and_a_late_joiner_see_every_zombie_where_the_host_has_it_near_and_far()
    {
        var host = peers.Host();
        var ann = peers.Join(host, "Ann");
        peers.StepUntil(() => GamePeers.Characters(ann).Length == 2, "Ann sees both characters");
        // A line of patrolling zombies across the field, 12 m apart: some near Ann wherever she stands, most far.
        var zombies = Enumerable.Range(0, 17).Select(i => Walker(host, new Vector3(-96f + 12f * i, 0f, 30f))).ToList();
        peers.StepUntil(() => Zombies(ann).Length == zombies.Count, "Ann has every zombie", SlowSteps);
        var annCharacter = GamePeers.LocalCharacter(ann)!;

        void EveryCopyNearItsZombie(Engine.Engine peer, string where)
        {
            // ToDictionary throws on a repeated key, so this also fails if a peer holds two copies
            // of one zombie.
            var copies = Zombies(peer).ToDictionary(Id);
            foreach (var zombie in zombies)
            {
                Assert.True(copies.TryGetValue(Id(zombie), out var copy), $"every zombie is there {where}");
                float off = Vector3.Distance(zombie.Transform.Position, copy!.Transform.Position);
                Assert.True(off < 1.5f, $"{where}: a zombie {Vector3.Distance(zombie.Transform.Position, annCharacter.Transform.Position):F0} m from Ann is {off:F2} m from the host's");
            }
        }

        // Ann is carried across the field in long strides; at each stop the copies have caught up.
        for (float x = -90f; x <= 90f; x += 45f)
        {
            var at = new Vector3(x, SandboxLevel.GroundHeight(x, 25f) + 1f, 25f);
            // Moved on Ann's own peer, which owns her character; the height comes from the ground
            // at that x so that she starts just above it.
            annCharacter.Transform.Position = at;
            peers.Step(45);
            EveryCopyNearItsZombie(ann, $"with Ann at x {x}");
        }

        var bob = peers.Join(host, "Bob");
        peers.StepUntil(() => GamePeers.Characters(bob).Length == 3 && Zombies(bob).Length == zombies.Count, "Bob joins and has every zombie", SlowSteps);
        peers.Step(45);
        EveryCopyNearItsZombie(bob, "for the late joiner");
        // Ann is checked again because a join must not disturb the copies a peer already has.
        EveryCopyNearItsZombie(ann, "after Bob joined");
    }

    [Fact]
    public void A_client_crossing_the_field_has_the_zombies_near_it_where_the_host_has_them_and_the_far_ones_gone_and_so_has_a_late_joiner()
    {
        // With these values a zombie under 37 m must be shown and one over 53 m must be hidden.
        // Between them either is accepted, because a shown zombie may stay until 40 + 10 m and the
        // slack allows for movement between host and client.
        const float reach = 40f, margin = 10f, slack = 3f;
        var host = peers.Host();
        // A short reach, so that the field holds zombies both in and out of a player's interest.
        host.Templates.Get(ZombieTemplates.Zombie)!.GetComponent<NetworkView>()!.InterestDistance = reach;
        host.Network.InterestMargin = margin;
        var ann = peers.Join(host, "Ann");
        peers.StepUntil(() => GamePeers.Characters(ann).Length == 2, "Ann sees both characters");
        var zombies = Enumerable.Range(0, 17).Select(i => Walker(host, new Vector3(-96f + 12f * i, 0f, 30f))).ToList();
        // Waits on the views and not on Zombies(ann), because a zombie out of interest has a view
        // on the client but is not among the objects its scene returns.
        peers.StepUntil(() => zombies.All(z => ann.Network.FindView(Id(z)) != null), "Ann has been told of every zombie", SlowSteps);

        // Holds one peer's view against the host's zombies, measuring from that peer's own player.
        // The copy must exist at any distance; whether it must also be seen, and stand within 1.5
        // m of the host's zombie, depends on the distance.
        void NearShownFarGone(Engine.Engine peer, string where)
        {
            var player = GamePeers.LocalCharacter(peer)!;
            var shown = Zombies(peer).ToDictionary(Id);
            foreach (var zombie in zombies)
            {
                float distance = Vector3.Distance(zombie.Transform.Position, player.Transform.Position);
                var copy = peer.Network.FindView(Id(zombie));
                Assert.True(copy != null, $"{where}: the copy of a zombie {distance:F0} m away exists, shown or hidden");
                if (distance < reach - slack)
                {
                    Assert.True(shown.TryGetValue(Id(zombie), out var near), $"{where}: a zombie {distance:F0} m away is shown");
                    float off = Vector3.Distance(zombie.Transform.Position, near!.Transform.Position);
                    Assert.True(off < 1.5f, $"{where}: a zombie {distance:F0} m away is {off:F2} m from the host's");
                }
                else if (distance > reach + margin + slack)
                {
                    Assert.False(shown.ContainsKey(Id(zombie)), $"{where}: a zombie {distance:F0} m away is gone");
                    Assert.True(copy!.OutOfInterest);
                }
            }
        }

        // The zombie at the far end is hurt on the host while Ann is away from it: she sees it come with its wounds.
        var annCharacter = GamePeers.LocalCharacter(ann)!;
        var last = zombies[^1];
        for (float x = -90f; x <= 90f; x += 15f)
        {
            annCharacter.Transform.Position = new Vector3(x, SandboxLevel.GroundHeight(x, 25f) + 1f, 25f);
            peers.Step(45);
            NearShownFarGone(ann, $"with Ann at x {x}");
            // Runs at the first stop only. Ann is then about 186 m from the last zombie, so the
            // damage falls while its copy is hidden.
            if (x == -90f)
            {
                Assert.True(ann.Network.FindView(Id(last))!.OutOfInterest);
                last.character!.ApplyDamage(30, Vector3.UnitX, "", "");
            }
        }
        // At the final stop, x = 90, the last zombie is near Ann again, so its copy is found among
        // the shown ones.
        var lastCopy = Zombies(ann).Single(z => Id(z) == Id(last));
        Assert.Equal(last.character!.HP, lastCopy.character!.HP);
        // Without this the equality above would also hold if the damage had done nothing on either
        // peer.
        Assert.True(lastCopy.character.HP < lastCopy.character.HPmax);

        // Bob starts at the spawn, far from where Ann now stands: each of them has the zombies near them.
        var bob = peers.Join(host, "Bob");
        // Three characters for Bob: the host's, Ann's and his own. Views are counted here too,
        // since many zombies lie outside his reach.
        peers.StepUntil(() => GamePeers.Characters(bob).Length == 3 && zombies.All(z => bob.Network.FindView(Id(z)) != null), "Bob joins and has been told of every zombie", SlowSteps);
        peers.Step(45);
        NearShownFarGone(bob, "for the late joiner");
        NearShownFarGone(ann, "after Bob joined");
    }

    [Fact]
    public void A_zombie_killed_out_of_a_clients_interest_leaves_no_body_where_the_client_last_saw_it_and_a_near_one_does()
    {
        var host = peers.Host();
        host.Templates.Get(ZombieTemplates.Zombie)!.GetComponent<NetworkView>()!.InterestDistance = 40f;
        host.Network.InterestMargin = 10f;
        var ann = peers.Join(host, "Ann");
        peers.StepUntil(() => GamePeers.Characters(ann).Length == 2, "Ann sees both characters");
        var annAt = GamePeers.LocalCharacter(ann)!.Transform.Position;
        var near = Walker(host, annAt + new Vector3(8, 0, 0));
        var far = Walker(host, annAt + new Vector3(0, 0, -90));
        // Both states are needed before anything dies: at 90 m the far zombie lies past the 50 m
        // limit, at 8 m the near one is well inside it. OutOfInterest is read from a view that
        // still exists.
        peers.StepUntil(() => ann.Network.FindView(Id(far)) is { OutOfInterest: true } && Zombies(ann).Any(z => Id(z) == Id(near)), "the far zombie is hidden from Ann, the near one shown", SlowSteps);
        static int Bodies(Engine.Engine peer) => peer.Scene.FindObjectsOfType<RagdollReplace>().Length;
        // The count before the kills is the base for both halves: unchanged after the far death,
        // one higher after the near one.
        int before = Bodies(ann);

        // Taken before the kill, because the zombie's own view may be gone by the time the client
        // is asked about it.
        var farId = Id(far);
        far.character!.ApplyDamage(1000, Vector3.UnitX, "", "");
        peers.StepUntil(() => ann.Network.FindView(farId) == null, "the far zombie's copy goes");
        // The copy's removal alone is not enough; a body could still appear in a later step, so a
        // few more pass before counting.
        peers.Step(10);
        Assert.Equal(before, Bodies(ann));

        near.character!.ApplyDamage(1000, Vector3.UnitX, "", "");
        peers.StepUntil(() => Bodies(ann) == before + 1, "the near zombie leaves its body on Ann's peer");
    }

    [Fact]
    public void A_host_asked_for_a_crowd_puts_it_around_its_player_on_every_peer_and_every_zombie_comes_for_the_player()
    {
        // Starts through launch options instead of the Host helper, since the crowd is requested
        // there. Port 0 lets the system choose a free port, so the test waits for ListenPort to be
        // set before Ann joins.
        var host = peers.Start("host", new Vornak.Game.Session.LaunchOptions { HostLevel = SandboxLevel.LevelName, Port = 0, PlayerName = "Host", Zombies = 40 });
        peers.StepUntil(() => host.Network.ListenPort != 0, "the host is listening");
        var ann = peers.Join(host, "Ann");
        peers.StepUntil(() => Zombies(host).Length == 40 && Zombies(ann).Length == 40, "both peers have the crowd", SlowSteps);
        var player = GamePeers.LocalCharacter(host)!;
        // Distance is taken on the ground plane, since the field is uneven and height would blur
        // the ring. Each zombie must stand at least 7 m away and no farther than its own
        // DistanceMoveTo.
        Assert.All(Zombies(host), z => Assert.InRange(Vector3.Distance(Flat(z.Transform.Position), Flat(player.Transform.Position)), 7f, z.DistanceMoveTo));
        peers.StepUntil(() => Zombies(host).All(z => z.ObjectTarget == player.GameObject), "every zombie hunts the host's player", SlowSteps);
    }

    /// <summary>
    /// Drops the height, so two points that differ only in y are at distance 0.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>A host's zombie that patrols and hunts nobody.</summary>
    private static AICharacterController Walker(Engine.Engine host, Vector3 at)
    {
        // Replaces whatever height the caller gave, so callers need only choose x and z; the half
        // metre keeps the zombie from starting inside the ground.
        at.Y = SandboxLevel.GroundHeight(at.X, at.Z) + 0.5f;
        var zombie = host.Network.Instantiate(ZombieTemplates.Zombie, at, Quaternion.Identity, 0)!.GetComponent<AICharacterController>()!;
        // With no tags to look for it finds no target and goes on patrolling. This is set on the
        // host's instance alone, which is the one that decides.
        zombie.TargetTag = Array.Empty<string>();
        return zombie;
    }
}
