/*
 * Measures what a networked session costs a host by running complete sessions in one process and
 * timing fixed-length steps. Run leads through the phases: a phase fills a list of engines through
 * Peer, waits with StepAll until the players are in, lets things settle, then measures 600 frames,
 * while ZombiePhase takes over the session of the walking phase. The host has to be the first
 * engine in the list, because the helpers treat engines[0] as host and the rest as clients. Frame
 * costs are real time, but byte rates divide the growth of the host's BytesSent by clients and
 * simulated seconds.
 */
using System.Diagnostics;
using System.Net;
using Vornak.Engine;
using Vornak.Engine.Networking;
using Vornak.Game.Content;
using Vornak.Game.Session;

namespace Vornak.Bench;

/// <summary>
/// A headless host with 16 networked player characters walking on simulated input: the host and 15 clients
/// run in this process over 127.0.0.1, stepped in turn like separate machines would.
/// </summary>
public sealed class SimBench : IBenchSuite
{
    /// <summary>
    /// Also the divisor in MeasureWithZombies and the default in ReportTraffic, so those two give
    /// per-client figures only for a session of this size; a phase with another crowd has to pass
    /// its own count.
    /// </summary>
    private const int Clients = 15;
    private const float Frame = 1f / 60f;
    /// <summary>
    /// At 60 steps a second this is 10 simulated seconds, however long the machine takes to run
    /// them.
    /// </summary>
    private const int MeasuredFrames = 600;

    public string Name => "sim";

    public void Run(BenchReport report)
    {
        var engines = new List<Engine.Engine>();
        try
        {
            // Port 0 lets the system choose a free port, so the clients can be given an address
            // only once ListenPort has become non-zero.
            var host = Peer("host", new LaunchOptions { HostLevel = SandboxLevel.LevelName, Port = 0, PlayerName = "Host" }, engines);
            StepAll(engines, () => host.Network.ListenPort != 0);
            for (int i = 0; i < Clients; i++)
            {
                var client = Peer("client" + i, new LaunchOptions { ConnectAddress = "127.0.0.1", Port = host.Network.ListenPort, PlayerName = "Bot" + i }, engines);
                // The next client is started only when this one has its character, so joins do not
                // overlap here.
                StepAll(engines, () => Players(client) != null && Players(client)!.playingCharacter != null);
            }
            // A client having its own character does not show that the host's scene is complete;
            // this waits for 15 + 1 = 16 characters there before anything is measured.
            StepAll(engines, () => host.Scene.FindObjectsOfType<Vornak.Game.Character.HumanCharacter>().Length == Clients + 1);

            StartWalking(engines);

            // The tally and the byte baseline are taken after the walk has begun, which keeps
            // joining and level start out of the figures.
            var traffic = host.Network.Traffic = new NetworkTraffic();
            long sentBefore = host.Network.BytesSent;
            double hostSeconds = 0;
            var wall = Stopwatch.StartNew();
            var clock = new Stopwatch();
            for (int frame = 0; frame < MeasuredFrames; frame++)
            {
                // Restarted for each frame so that it covers the host's step alone; the wall
                // stopwatch runs on through the clients' steps and gives the cost of all 16 peers
                // together.
                clock.Restart();
                host.Step(Frame);
                hostSeconds += clock.Elapsed.TotalSeconds;
                for (int c = 1; c < engines.Count; c++) engines[c].Step(Frame);
            }
            double simulated = MeasuredFrames * Frame;
            long sent = host.Network.BytesSent - sentBefore;
            report.Figure("host_frame_ms_16_players", hostSeconds * 1000 / MeasuredFrames, "ms");
            report.Figure("all_peers_frame_ms", wall.Elapsed.TotalMilliseconds / MeasuredFrames, "ms");
            // An average taken from the sending side, not a count made on a client: 1,500,000
            // bytes sent over 10 s to 15 clients would give 10,000 B/s.
            report.Figure("client_receive_bytes_per_s", sent / (double)Clients / simulated, "B/s");
            report.Figure("characters_on_host", host.Scene.FindObjectsOfType<Vornak.Game.Character.HumanCharacter>().Length, "");
            ReportTraffic(report, "players", traffic, simulated);

            foreach (var e in engines)
            {
                e.Input.SetVirtualAxis("Vertical", 0f);
                e.Input.SetVirtualAxis("LookX", 0f);
            }
            // 0.2 s at 60 steps a second is 12 steps; rounding keeps a quotient such as 11.99 from
            // being cut to 11. Everyone has to stop first, or the comparison would mostly show how
            // far a walking character gets while its state travels.
            for (int i = 0; i < (int)MathF.Round(StoppedSeconds / Frame); i++)
                foreach (var e in engines) e.Step(Frame);
            report.Figure("remote_position_error_m", LargestCopyError(engines), "m");

            // Goes on with the same 16 peers, now standing still, so ZombiePhase sets the walking
            // input again itself.
            ZombiePhase(report, engines);
        }
        finally
        {
            foreach (var e in engines) e.Dispose();
        }
        // From here on the walking session is disposed, so its engines take no time or memory
        // traffic from the phases below, which build their own. An exception above skips them.
        MeasureCars(report);
        MeasureInterest(report);
        ItemTransactionBench.Run(report);
        MeasureFullHost(report);
    }

    private const int FullHostClients = 63;
    private const int JoiningAtOnce = 4;

    /// <summary>
    /// A host raised to 64 players (the host's own and 63 clients) walking in the sandbox: the host's frame and
    /// what each client receives.
    /// </summary>
    private static void MeasureFullHost(BenchReport report)
    {
        var engines = new List<Engine.Engine>();
        try
        {
            var host = Peer("host", new LaunchOptions { HostLevel = SandboxLevel.LevelName, Port = 0, PlayerName = "Host" }, engines);
            // Raised before the first client is created, since the 63 clients must find room when
            // they connect.
            host.Network.MaxConnections = FullHostClients + 1;
            StepAll(engines, () => host.Network.ListenPort != 0);
            // One address may hold only a few unanswered connections: the crowd comes in small groups.
            for (int i = 0; i < FullHostClients; i += JoiningAtOnce)
            {
                var group = new List<Engine.Engine>();
                // The Min shortens the last group: 63 is not a multiple of 4, so the group
                // starting at 60 holds only clients 60, 61 and 62.
                for (int k = i; k < Math.Min(FullHostClients, i + JoiningAtOnce); k++)
                    group.Add(Peer("client" + k, new LaunchOptions { ConnectAddress = "127.0.0.1", Port = host.Network.ListenPort, PlayerName = "Bot" + k }, engines));
                StepAll(engines, () => group.All(c => Players(c)?.playingCharacter != null));
            }
            StepAll(engines, () => host.Scene.FindObjectsOfType<Vornak.Game.Character.HumanCharacter>().Length == FullHostClients + 1);
            StartWalking(engines);

            var traffic = host.Network.Traffic = new NetworkTraffic();
            long sentBefore = host.Network.BytesSent;
            double hostSeconds = 0;
            var clock = new Stopwatch();
            for (int frame = 0; frame < MeasuredFrames; frame++)
            {
                clock.Restart();
                host.Step(Frame);
                hostSeconds += clock.Elapsed.TotalSeconds;
                for (int c = 1; c < engines.Count; c++) engines[c].Step(Frame);
            }
            report.Figure("host_frame_ms_64_players", hostSeconds * 1000 / MeasuredFrames, "ms");
            report.Figure("client_receive_bytes_per_s_64_players", (host.Network.BytesSent - sentBefore) / (double)FullHostClients / (MeasuredFrames * Frame), "B/s");
            // The client count is passed on because the default of 15 would make each row more
            // than four times too large.
            ReportTraffic(report, "64_players", traffic, MeasuredFrames * Frame, FullHostClients);
            report.Figure("characters_on_host_64", host.Scene.FindObjectsOfType<Vornak.Game.Character.HumanCharacter>().Length, "");
        }
        finally
        {
            foreach (var e in engines) e.Dispose();
        }
    }

    private const string CarParkLevel = "sandbox_4_cars";
    private const int CarClients = 3;

    /// <summary>
    /// The sandbox with four cars, all driven on the host, and three clients watching: what a client receives
    /// each second, with the cars parked and with them driven.
    /// </summary>
    private static void MeasureCars(BenchReport report)
    {
        var engines = new List<Engine.Engine>();
        try
        {
            var host = Peer("host", new LaunchOptions { HostLevel = CarParkLevel, Port = 0, PlayerName = "Host" }, engines);
            StepAll(engines, () => host.Network.ListenPort != 0);
            for (int i = 0; i < CarClients; i++)
            {
                var client = Peer("client" + i, new LaunchOptions { ConnectAddress = "127.0.0.1", Port = host.Network.ListenPort, PlayerName = "Rider" + i }, engines);
                StepAll(engines, () => Players(client) != null && Players(client)!.playingCharacter != null);
            }
            var cars = host.Scene.FindObjectsOfType<Vornak.Game.Vehicles.Car>();
            // One simulated second without input, so that traffic from the last join and from cars
            // coming to rest stays out of the parked figure.
            for (int i = 0; i < 60; i++) StepAll(engines);

            // Parked has to be measured before driven: the second measurement leaves the cars
            // moving, and nothing here brings them back.
            report.Figure("client_receive_bytes_per_s_4_cars_parked", ClientBytesPerSecond(engines, () => { }), "B/s");
            report.Figure("client_receive_bytes_per_s_4_cars_driven", ClientBytesPerSecond(engines, () =>
            {
                // Given again before every step of the measurement, as a held control would be,
                // and called on the host's own car objects.
                foreach (var car in cars) car.driving(new System.Numerics.Vector3(0.4f, 1f, 0f), false);
            }), "B/s");
            report.Figure("cars_on_host", cars.Length, "");
        }
        finally
        {
            foreach (var e in engines) e.Dispose();
        }
    }

    /// <summary>
    /// A client in one corner of the sandbox and a hundred zombies in the opposite one, beyond its interest:
    /// what it receives, and what it receives once the host keeps the zombies in every client's interest.
    /// </summary>
    private static void MeasureInterest(BenchReport report)
    {
        var engines = new List<Engine.Engine>();
        try
        {
            var host = Peer("host", new LaunchOptions { HostLevel = SandboxLevel.LevelName, Port = 0, PlayerName = "Host" }, engines);
            StepAll(engines, () => host.Network.ListenPort != 0);
            var client = Peer("client0", new LaunchOptions { ConnectAddress = "127.0.0.1", Port = host.Network.ListenPort, PlayerName = "Far" }, engines);
            StepAll(engines, () => Players(client)?.playingCharacter != null);
            foreach (var e in engines)
            {
                // Done in every engine and before the first zombie is instantiated, so that the
                // zombies made below start from the changed template. Sharing a team keeps the
                // players from being prey, which would draw the crowd across the field.
                e.Templates.Get(ZombieTemplates.Zombie)!.GetComponent<Vornak.Game.World.AICharacterController>()!.LifeTime = 1e6f;
                foreach (var character in e.Scene.FindObjectsOfType<Vornak.Game.Character.HumanCharacter>()) character.Team = ZombieTemplates.ZombieTeam;
            }
            // Moved in the client's own engine, where the character is owned; the host learns of
            // the new place over the network during the warm-up steps.
            Players(client)!.playingCharacter!.Transform.Position = OnGround(-115f, -115f, 1f);
            // A grid of 10 by 10 with 1.5 between neighbours, running from 110 down to 96.5 on
            // both axes. Zombie 37 stands at x = 110 - 7 * 1.5 = 99.5 and z = 110 - 3 * 1.5 =
            // 105.5.
            for (int i = 0; i < ZombieBatch; i++)
                host.Network.Instantiate(ZombieTemplates.Zombie, OnGround(110f - i % 10 * 1.5f, 110f - i / 10 * 1.5f, 0.5f), System.Numerics.Quaternion.Identity, 0);
            for (int i = 0; i < ZombieWarmUpFrames; i++) StepAll(engines);

            report.Figure("client_receive_bytes_per_s_100_zombies_across_the_field", ClientBytesPerSecond(engines, () => { }), "B/s");
            report.Figure("zombies_out_of_client_interest", client.Network.Views.Count(v => v.OutOfInterest), "");
            // Changed on the host's views, as the host decides what each client is sent. The
            // warm-up that follows is needed again, because the zombies now entering the client's
            // interest cause a burst that is not part of the steady rate.
            foreach (var zombie in host.Scene.FindObjectsOfType<Vornak.Game.World.AICharacterController>()) zombie.GetComponent<NetworkView>()!.InterestDistance = 0f;
            for (int i = 0; i < ZombieWarmUpFrames; i++) StepAll(engines);
            report.Figure("client_receive_bytes_per_s_100_zombies_across_the_field_all_in_interest", ClientBytesPerSecond(engines, () => { }), "B/s");
            report.Figure("zombies_on_far_client_all_in_interest", client.Scene.FindObjectsOfType<Vornak.Game.World.AICharacterController>().Length, "");
        }
        finally
        {
            foreach (var e in engines) e.Dispose();
        }
    }

    /// <summary>
    /// Adds the clearance to the terrain height at that very spot, so a fixed y does not bury or
    /// drop anything on uneven ground.
    /// </summary>
    private static System.Numerics.Vector3 OnGround(float x, float z, float above)
        => new(x, SandboxLevel.GroundHeight(x, z) + above, z);

    /// <summary>
    /// Expects the host at index 0 and at least one client after it, as it divides by engines.Count
    /// - 1. The action runs before the peers step, so its effect falls within the frame being
    /// counted.
    /// </summary>
    private static double ClientBytesPerSecond(List<Engine.Engine> engines, Action eachFrame)
    {
        var host = engines[0];
        long before = host.Network.BytesSent;
        for (int frame = 0; frame < MeasuredFrames; frame++)
        {
            eachFrame();
            foreach (var e in engines) e.Step(Frame);
        }
        return (host.Network.BytesSent - before) / (double)(engines.Count - 1) / (MeasuredFrames * Frame);
    }

    private const int ZombieBatch = 100;
    /// <summary>
    /// Two simulated seconds, left unmeasured after zombies are added or their interest changes.
    /// </summary>
    private const int ZombieWarmUpFrames = 120;

    /// <summary>
    /// The host runs a hundred zombies hunting the walking players, then two hundred: the host's frame, what
    /// each client receives, and how the cost grows with the crowd.
    /// </summary>
    private static void ZombiePhase(BenchReport report, List<Engine.Engine> engines)
    {
        var host = engines[0];
        foreach (var e in engines)
        {
            e.Input.SetVirtualAxis("Vertical", 1f);
            e.Input.SetVirtualAxis("LookX", 0.05f);
            // Zombies keep hunting for the whole run: no zombie dies of old age and no player of bites.
            e.Templates.Get(ZombieTemplates.Zombie)!.GetComponent<Vornak.Game.World.AICharacterController>()!.LifeTime = 1e6f;
            foreach (var character in e.Scene.FindObjectsOfType<Vornak.Game.Character.HumanCharacter>()) character.Team = ZombieTemplates.ZombieTeam;
        }
        // Installed before the first batch, and emptied by MeasureWithZombies after its warm-up,
        // so the rows cover just the measured frames. It is removed before the second batch, which
        // therefore runs without the tally.
        var traffic = host.Network.Traffic = new NetworkTraffic();
        var (ms100, bytes100) = MeasureWithZombies(report, engines, host);
        report.Figure("host_frame_ms_16_players_100_zombies", ms100, "ms");
        report.Figure("client_receive_bytes_per_s_100_zombies", bytes100, "B/s");
        ReportTraffic(report, "100_zombies", traffic, MeasuredFrames * Frame);
        host.Network.Traffic = null;
        var (ms200, bytes200) = MeasureWithZombies(report, engines, host);
        report.Figure("host_frame_ms_16_players_200_zombies", ms200, "ms");
        report.Figure("client_receive_bytes_per_s_200_zombies", bytes200, "B/s");
        // Near 2 means the frame grows in step with the crowd and above 2 means faster; the cost
        // of the 16 players is in both terms and pulls it down. 4 ms and 6 ms would give 1.5.
        report.Figure("zombies_200_over_100_frame_ratio", ms200 / ms100, "x");
        report.Figure("zombies_on_host", host.Scene.FindObjectsOfType<Vornak.Game.World.AICharacterController>().Length, "");
        report.Figure("zombies_on_client", engines[^1].Scene.FindObjectsOfType<Vornak.Game.World.AICharacterController>().Length, "");
        report.Figure("zombies_hidden_on_client", engines[^1].Network.Views.Count(v => v.OutOfInterest), "");
    }

    /// <summary>Adds a batch of zombies around the players, lets them find their prey, then measures.</summary>
    private static (double HostMs, double ClientBytesPerSecond) MeasureWithZombies(BenchReport report, List<Engine.Engine> engines, Engine.Engine host)
    {
        // The tag keeps other characters out of the list. At least one player must remain, since
        // the list's length is used as a divisor below.
        var players = host.Scene.FindObjectsOfType<Vornak.Game.Character.HumanCharacter>().Where(c => c.CompareTag("Player")).ToArray();
        // Numbering goes on from the zombies already there, so the second batch gets new offsets
        // instead of repeating those of the first.
        int placed = host.Scene.FindObjectsOfType<Vornak.Game.World.AICharacterController>().Length;
        for (int i = placed; i < placed + ZombieBatch; i++)
        {
            // Each zombie on a spot of its own beside a player, as a spawner would: zombies made inside each
            // other climb onto heads and fall off.
            var near = players[i % players.Length].Transform.Position;
            // Zombies are dealt round the players in turn, and k is the round, which picks a place
            // in rows of four. With 16 players, zombie 100 goes to player 4 with k = 6, giving the
            // offset x = 6 + 2 * 1.5 = 9 and z = -6 + 1 * 1.5 = -4.5.
            int k = i / players.Length;
            var at = near + new System.Numerics.Vector3(6f + k % 4 * 1.5f, 0.5f, -6f + k / 4 * 1.5f);
            host.Network.Instantiate(ZombieTemplates.Zombie, at, System.Numerics.Quaternion.Identity, 0);
        }
        for (int i = 0; i < ZombieWarmUpFrames; i++) StepAll(engines);

        host.Network.Traffic?.Clear();
        var navigation = Vornak.Engine.NavigationSystem.For(host);
        // The navigation counters run on from the start of the session, so the rates are made from
        // differences.
        int searchesBefore = navigation.SearchCount;
        long expandedBefore = navigation.Pathfinder.TotalExpansions;
        long sentBefore = host.Network.BytesSent;
        double hostSeconds = 0;
        long hostAllocated = 0;
        var clock = new Stopwatch();
        for (int frame = 0; frame < MeasuredFrames; frame++)
        {
            // Counts this thread's allocations only, and is read on both sides of the host's step
            // so that the clients, stepped on the same thread, are left out.
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            host.Step(Frame);
            hostSeconds += clock.Elapsed.TotalSeconds;
            hostAllocated += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            for (int c = 1; c < engines.Count; c++) engines[c].Step(Frame);
        }
        double simulated = MeasuredFrames * Frame;
        // Counted after the run and put into the figure names, so the two batches report under
        // different names.
        int zombies = host.Scene.FindObjectsOfType<Vornak.Game.World.AICharacterController>().Length;
        report.Figure($"host_allocated_bytes_per_frame_{zombies}_zombies", hostAllocated / (double)MeasuredFrames, "B");
        report.Figure($"path_searches_per_s_{zombies}_zombies", (navigation.SearchCount - searchesBefore) / simulated, "");
        report.Figure($"path_cells_expanded_per_s_{zombies}_zombies", (navigation.Pathfinder.TotalExpansions - expandedBefore) / simulated, "");
        return (hostSeconds * 1000 / MeasuredFrames, (host.Network.BytesSent - sentBefore) / (double)Clients / simulated);
    }

    private const int TrafficNamesShown = 10;

    /// <summary>
    /// Where a client's bytes go: the host's calls and states by name, per client and second, the largest
    /// first (message bytes before LiteNetLib's framing, acknowledgements and pings).
    /// </summary>
    private static void ReportTraffic(BenchReport report, string phase, NetworkTraffic traffic, double seconds, int clients = Clients)
    {
        // Calls and states are ranked together, so the ten rows may be all of one kind. The prefix
        // keeps a call and a state of the same name apart.
        var rows = traffic.Calls.Select(c => ("call_" + c.Key, c.Value))
            .Concat(traffic.States.Select(s => ("state_" + s.Key, s.Value)))
            .OrderByDescending(r => r.Value.Bytes).Take(TrafficNamesShown);
        foreach (var (name, tally) in rows)
            report.Figure($"traffic_{phase}_{name}", tally.Bytes / (double)clients / seconds, "B/s");
    }

    /// <summary>How long after everyone stops the copies are compared with their owners.</summary>
    private const float StoppedSeconds = 0.2f;

    /// <summary>The largest distance between a character on its owner and its copy on any other client.</summary>
    private static double LargestCopyError(List<Engine.Engine> engines)
    {
        // Collects each character's position from the engine that owns it, keyed by the view id
        // that the peers share. The second pass looks up the clients' copies; one without a known
        // owner is passed over, and with no match the result is 0.
        var owned = new Dictionary<NetworkViewId, System.Numerics.Vector3>();
        foreach (var e in engines)
            foreach (var character in e.Scene.FindObjectsOfType<Vornak.Game.Character.HumanCharacter>())
                if (character.GetComponent<NetworkView>() is { IsMine: true } view) owned[view.ViewId] = character.Transform.Position;
        double largest = 0;
        foreach (var e in engines.Skip(1))
            foreach (var character in e.Scene.FindObjectsOfType<Vornak.Game.Character.HumanCharacter>())
                if (character.GetComponent<NetworkView>() is { IsMine: false } view && owned.TryGetValue(view.ViewId, out var position))
                    largest = Math.Max(largest, System.Numerics.Vector3.Distance(position, character.Transform.Position));
        return largest;
    }

    private static Engine.Engine Peer(string name, LaunchOptions launch, List<Engine.Engine> engines)
    {
        // The engine joins the list only at the end, so the seed is its position plus one: 1 for
        // the host, 2 for the first client. Peers differ from each other but repeat from run to
        // run.
        var engine = new Engine.Engine(new EngineOptions { Name = name, LogToConsole = false, Seed = engines.Count + 1 });
        engine.Network.BindAddress = IPAddress.Loopback;
        GameContent.Register(engine, launch);
        // Registered on every peer, clients included, so that each can build the level when the
        // host plays it. The loop adds three cars at 4, 8 and 12 along Z from CarSpot.
        engine.Levels.Register(CarParkLevel, e =>
        {
            new SandboxLevel().Build(e);
            for (int i = 1; i < 4; i++) CarTemplates.Place(e, SandboxLevel.CarSpot + new System.Numerics.Vector3(0, 0, 4 * i), SandboxLevel.CarYaw);
        });
        engine.Levels.LoadNow(GameContent.StartLevel);
        engines.Add(engine);
        return engine;
    }

    /// <summary>
    /// Null until the engine's scene holds a player manager, which is why the waiting conditions
    /// test for it.
    /// </summary>
    private static PlayerManager? Players(Engine.Engine engine) => engine.Scene.FindObjectOfType<PlayerManager>();

    /// <summary>Everyone walks forward and keeps turning, as a crowd of players would, for a second before measuring.</summary>
    private static void StartWalking(List<Engine.Engine> engines)
    {
        foreach (var e in engines)
        {
            e.Input.SetVirtualAxis("Vertical", 1f);
            e.Input.SetVirtualAxis("LookX", 0.05f);
        }
        for (int i = 0; i < 60; i++) StepAll(engines);
    }

    /// <summary>
    /// Steps every peer once, or repeats until the condition holds. The short sleep gives the real
    /// sockets time to deliver, and the limit of 20 s is real time, not simulated. The condition is
    /// asked again after the loop, so it must be free of side effects.
    /// </summary>
    private static void StepAll(List<Engine.Engine> engines, Func<bool>? until = null)
    {
        var clock = Stopwatch.StartNew();
        do
        {
            foreach (var e in engines) e.Step(Frame);
            if (until == null) return;
            Thread.Sleep(1);
        } while (!until() && clock.Elapsed.TotalSeconds < 20);
        if (!until()) throw new TimeoutException("The simulated session did not come together.");
    }
}
