using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Vornak.Engine.Networking;

namespace Vornak.Bench;

/// <summary>
/// The master server at the size of a popular game: 10,000 hosts registered (one per loopback address,
/// each with its own connection and a heartbeat every 30 s), then list requests at 1,000 a second from
/// a few dozen clients, timed from request to the answer's arrival. Once against one master server
/// process, once against two that share the registry in a redis-server this suite starts. The master
/// servers run as their own processes, so their resident memory is theirs alone.
/// </summary>
public sealed class MasterBench : IBenchSuite
{
    private const string GameType = "VK_coop";
    private const int Hosts = 10_000;
    private const int ListClients = 20;
    private const double ListRate = 1000;
    private const double ListSeconds = 6;
    private const double HeartbeatSeconds = 30;

    public string Name => "master";

    public void Run(BenchReport report)
    {
        var masterDll = Path.Combine(AppContext.BaseDirectory, "Vornak.MasterServer.dll");
        using (var single = MasterProcess.Start(masterDll, null))
        {
            // Read before the swarm exists, and again only once the server lists the hosts, so the
            // difference covers their registrations and their open connections.
            long before = single.ResidentBytes();
            using var hosts = new HostSwarm(Hosts, new[] { single.Port });
            int registered = hosts.RegisterAll();
            WaitListed(single.Port, registered);
            long after = single.ResidentBytes();
            report.Figure("hosts_registered", registered, "hosts");
            // Growth of 20,000,000 bytes over 10,000 hosts would read as 2000 B. Max keeps the
            // divisor at 1 or more when no host registered.
            report.Figure("bytes_per_host", (after - before) / (double)Math.Max(1, registered), "B");
            var (rate, p99, p50) = MeasureLists(new[] { single.Port });
            report.Figure("list_requests_per_s", rate, "req/s");
            report.Figure("list_p50_ms", p50, "ms");
            report.Figure("list_p99_ms", p99, "ms");
        }

        using var redis = RedisProcess.TryStart();
        // By now the single-server figures are already printed, so only the second half is
        // skipped. The notice goes to standard error, apart from the figures.
        if (redis == null)
        {
            Console.Error.WriteLine("master: redis-server could not start (tools/ensure-packages.sh installs it); the Redis figures are missing");
            return;
        }
        // Both servers get the same prefix, which lets them share one registry, and its random
        // part separates this run's keys from another's.
        var prefix = "bench:" + Guid.NewGuid().ToString("N")[..8] + ":";
        using var first = MasterProcess.Start(masterDll, (redis.Endpoint, prefix));
        using var second = MasterProcess.Start(masterDll, (redis.Endpoint, prefix));
        using (var hosts = new HostSwarm(Hosts, new[] { first.Port, second.Port }))
        {
            int registered = hosts.RegisterAll();
            // The swarm splits its hosts evenly over the two servers, yet each is expected to list
            // the full number, so this waits until the registry is visible from both sides.
            WaitListed(first.Port, registered);
            WaitListed(second.Port, registered);
            report.Figure("redis_hosts_registered", registered, "hosts");
            var (rate, p99, p50) = MeasureLists(new[] { first.Port, second.Port });
            report.Figure("redis_list_requests_per_s", rate, "req/s");
            report.Figure("redis_list_p50_ms", p50, "ms");
            report.Figure("redis_list_p99_ms", p99, "ms");
        }
    }

    /// <summary>Asks until the master server's first page says it holds <paramref name="count"/> hosts.</summary>
    private static void WaitListed(int port, int count)
    {
        using var client = new ListClient(port);
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed.TotalSeconds < 60)
        {
            // AskTotal gives -1 when no answer came, which is below any count, so the loop just
            // asks again. A single ask can itself take 10 s, and the 60 s limit is checked only
            // between asks.
            if (client.AskTotal() >= count) return;
            Thread.Sleep(200);
        }
        Console.Error.WriteLine($"master: the server on port {port} never listed all {count} hosts");
    }

    /// <summary>List requests paced at <see cref="ListRate"/> a second over all clients, spread over the ports.</summary>
    private static (double Rate, double P99, double P50) MeasureLists(int[] ports)
    {
        // A first round warms the master servers' list path (JIT, page encoding); only the second counts.
        MeasureListsOnce(ports, 1.5);
        return MeasureListsOnce(ports, ListSeconds);
    }

    private static (double Rate, double P99, double P50) MeasureListsOnce(int[] ports, double seconds)
    {
        // With two ports the 20 clients split ten and ten. ToList builds them once, here; a lazy
        // sequence would connect new clients each time it was enumerated.
        var clients = Enumerable.Range(0, ListClients).Select(i => new ListClient(ports[i % ports.Length])).ToList();
        try
        {
            // One answered question per client shows that its connection works before the clock
            // starts.
            foreach (var c in clients) c.AskTotal();
            // Each client adds to this from its own receive thread, so the collection must accept
            // concurrent writers.
            var latencies = new ConcurrentBag<double>();
            var clock = Stopwatch.StartNew();
            int asked = 0;
            // At 1000 a second, request n is due at n ms. If the loop wakes at 12.5 ms with 10
            // sent, it sends three at once to catch up.
            double interval = 1.0 / ListRate;
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                // Requests go out on schedule, so a slow answer does not slow the offered rate.
                while (asked * interval < clock.Elapsed.TotalSeconds)
                {
                    clients[asked % clients.Count].Ask(latencies);
                    asked++;
                }
                Thread.Sleep(1);
            }
            // Taken before the drain, so the rate is over the sending time only. Answers get up to
            // 5 s more to arrive; those that never do lower the rate and are absent from the
            // percentiles.
            double sent = clock.Elapsed.TotalSeconds;
            var drain = Stopwatch.StartNew();
            while (latencies.Count < asked && drain.Elapsed.TotalSeconds < 5) Thread.Sleep(10);
            var sorted = latencies.Order().ToArray();
            // With no answers there is nothing to index, so the latencies are reported as NaN.
            if (sorted.Length == 0) return (0, double.NaN, double.NaN);
            // With 6000 sorted answers the 99th percentile is element 5940 and the median element
            // 3000. Both indexes stay below the length, even for a single answer. Seconds become
            // milliseconds here.
            return (sorted.Length / sent, sorted[(int)(sorted.Length * 0.99)] * 1000, sorted[sorted.Length / 2] * 1000);
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }
    }

    /// <summary>A client that asks for the first page and times each answer on the receive thread.</summary>
    private sealed class ListClient : IDisposable
    {
        private readonly NetManager manager;
        /// <summary>
        /// Requests awaiting an answer, oldest first. An answer is paired with a request by order
        /// alone, which relies on ordered delivery and on answers coming back in the order asked. A
        /// null Into marks a question from AskTotal, which wants the total and not a timing.
        /// </summary>
        private readonly ConcurrentQueue<(double SentAt, ConcurrentBag<double>? Into)> outstanding = new();
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private readonly byte[] request = MasterProtocol.ListRequest(GameType);
        private NetPeer? peer;
        /// <summary>
        /// Written on the receive thread and polled by AskTotal, hence volatile; -1 means no answer
        /// yet.
        /// </summary>
        private volatile int lastTotal = -1;

        public ListClient(int port)
        {
            var listener = new EventBasedNetListener();
            listener.NetworkReceiveEvent += (_, reader, _, _) =>
            {
                // Taken before anything else, so handling the message does not count as latency.
                double at = clock.Elapsed.TotalSeconds;
                var bytes = reader.GetRemainingBytesSpan();
                // Only a host list may take an entry from the queue; if another kind did, every
                // later answer would be paired with the wrong request.
                if (bytes.Length > 0 && bytes[0] == (byte)MasterMessageKind.HostList && outstanding.TryDequeue(out var asked))
                {
                    asked.Into?.Add(at - asked.SentAt);
                    // Decoding is kept to AskTotal's questions, so timed answers cost the receive
                    // thread little.
                    if (asked.Into == null) lastTotal = MasterProtocol.Decode(bytes)?.Total ?? -1;
                }
                // The span points into the reader's buffer, so it must not be used after this.
                reader.Recycle();
            };
            // UnsyncedEvents raises events directly on the library's receive thread; nothing here
            // calls PollEvents.
            manager = new NetManager(listener) { UnsyncedEvents = true, IPv6Enabled = false, DisconnectTimeout = 30_000 };
            manager.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
            peer = manager.Connect(new IPEndPoint(IPAddress.Loopback, port), MasterProtocol.ConnectionKey);
            // Waits up to 10 s for the connection and then returns either way.
            var wait = Stopwatch.StartNew();
            while (peer.ConnectionState != ConnectionState.Connected && wait.Elapsed.TotalSeconds < 10) Thread.Sleep(5);
        }

        public void Ask(ConcurrentBag<double> into)
        {
            // Queued before sending, because the answer arrives on another thread and must find
            // its entry there.
            outstanding.Enqueue((clock.Elapsed.TotalSeconds, into));
            peer!.Send(request, DeliveryMethod.ReliableOrdered);
            // Sends now instead of at the library's next tick, which would otherwise be added to
            // the latency.
            manager.TriggerUpdate();
        }

        /// <summary>The total the master server reports, waiting for its answer.</summary>
        public int AskTotal()
        {
            // Cleared before asking, or the wait below would return at once with the previous
            // total.
            lastTotal = -1;
            outstanding.Enqueue((clock.Elapsed.TotalSeconds, null));
            peer!.Send(request, DeliveryMethod.ReliableOrdered);
            var wait = Stopwatch.StartNew();
            while (lastTotal < 0 && wait.Elapsed.TotalSeconds < 10) Thread.Sleep(2);
            return lastTotal;
        }

        public void Dispose() => manager.Stop();
    }

    /// <summary>
    /// Many hosts, each its own connection from its own loopback address (so no per-address limit is
    /// near), driven by a few threads in LiteNetLib's manual mode; each sends a heartbeat every
    /// <see cref="HeartbeatSeconds"/>, at a phase of its own so they spread evenly.
    /// </summary>
    private sealed class HostSwarm : IDisposable
    {
        private const int Threads = 4;
        private const int HostUpdateMs = 20;

        /// <summary>The game's link pings at LiteNetLib's default pace, once a second.</summary>
        private const int PingIntervalMs = 1000;
        private const int PingSpreadMs = 200;

        /// <summary>
        /// One simulated host. Its manager is polled by a single driver thread, while RegisterAll
        /// reads Registered from the caller's thread, hence volatile.
        /// </summary>
        private sealed class Host
        {
            public required NetManager Manager;
            public NetPeer? Peer;
            public volatile bool Registered;
            /// <summary>
            /// Holds a random offset at first; RegisterAll turns it into a time on the swarm's
            /// clock before heartbeats are enabled.
            /// </summary>
            public double NextHeartbeat;
        }

        private readonly List<Host> hosts = new();
        private readonly List<Thread> drivers = new();
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private volatile bool running = true;
        private volatile bool heartbeating;

        public HostSwarm(int count, int[] ports)
        {
            for (int i = 0; i < count; i++)
            {
                var listener = new EventBasedNetListener();
                // Hosts started together with one ping interval ping in step for ever: ten thousand pings in one
                // burst each second, which stalled the master server for tens of milliseconds. Hosts on machines of
                // their own ping at phases of their own; intervals a little apart spread these within seconds.
                var pingInterval = PingIntervalMs - PingSpreadMs + Random.Shared.Next(2 * PingSpreadMs);
                var host = new Host { Manager = new NetManager(listener) { IPv6Enabled = false, DisconnectTimeout = 30_000, PingInterval = pingInterval } };
                listener.NetworkReceiveEvent += (_, reader, _, _) =>
                {
                    var bytes = reader.GetRemainingBytesSpan();
                    if (bytes.Length > 0 && bytes[0] == (byte)MasterMessageKind.Registered) host.Registered = true;
                    reader.Recycle();
                };
                int master = ports[i % ports.Length];
                listener.PeerConnectedEvent += peer => peer.Send(MasterProtocol.Register(new MasterRegistration(
                    GameType, "Room bench " + i, "", 25000, false, 32, i % 33, Array.Empty<string>(), "sandbox")), DeliveryMethod.ReliableOrdered);
                var address = new IPAddress(new byte[] { 127, 1, (byte)(i / 250), (byte)(i % 250 + 1) });
                host.Manager.StartInManualMode(address, IPAddress.IPv6None, 0);
                host.Peer = host.Manager.Connect(new IPEndPoint(IPAddress.Loopback, master), MasterProtocol.ConnectionKey);
                host.NextHeartbeat = Random.Shared.NextDouble() * HeartbeatSeconds;
                hosts.Add(host);
            }
            for (int t = 0; t < Threads; t++)
            {
                int slice = t;
                var thread = new Thread(() => Drive(slice)) { IsBackground = true, Name = "bench hosts " + t };
                drivers.Add(thread);
                thread.Start();
            }
        }

        private void Drive(int slice)
        {
            var mine = hosts.Where((_, i) => i % Threads == slice).ToArray();
            double last = clock.Elapsed.TotalSeconds;
            var heartbeat = MasterProtocol.Heartbeat(3, "sandbox");
            while (running)
            {
                double now = clock.Elapsed.TotalSeconds;
                float elapsedMs = (float)((now - last) * 1000);
                last = now;
                foreach (var host in mine)
                {
                    host.Manager.PollEvents();
                    if (heartbeating && host.Registered && now >= host.NextHeartbeat)
                    {
                        host.NextHeartbeat = now + HeartbeatSeconds;
                        host.Peer!.Send(heartbeat, DeliveryMethod.ReliableOrdered);
                    }
                    host.Manager.ManualUpdate(elapsedMs);
                }
                // Nothing measured waits on the hosts, so they are driven at about LiteNetLib's own pace (15 ms):
                // driven faster, they took two cores from the machine the master server and the list clients run on.
                Thread.Sleep(HostUpdateMs);
            }
        }

        /// <summary>Waits until every host heard back (or a minute passed); returns how many did.</summary>
        public int RegisterAll()
        {
            var wait = Stopwatch.StartNew();
            while (hosts.Any(h => !h.Registered) && wait.Elapsed.TotalSeconds < 60) Thread.Sleep(50);
            double now = clock.Elapsed.TotalSeconds;
            // A host with offset 12 s, when registration ends at 8 s, first beats at 20 s. The
            // shift must be finished before the flag is set, because the drivers act on these
            // times as soon as they see it.
            foreach (var host in hosts) host.NextHeartbeat += now;
            heartbeating = true;
            // May be less than the number of hosts if the minute ran out, so callers use this
            // figure and not the requested one.
            return hosts.Count(h => h.Registered);
        }

        public void Dispose()
        {
            // The drivers are joined before any manager is stopped, so none is polled or updated
            // while it shuts down.
            running = false;
            drivers.ForEach(t => t.Join());
            foreach (var host in hosts) host.Manager.Stop(sendDisconnectMessages: false);
        }
    }

    /// <summary>A master server program of its own, on a free port.</summary>
    private sealed class MasterProcess : IDisposable
    {
        private readonly Process process;

        private MasterProcess(Process process, int port)
        {
            this.process = process;
            Port = port;
        }

        public int Port { get; }

        public static MasterProcess Start(string dll, (string Endpoint, string Prefix)? redis)
        {
            int port = FreeUdpPort();
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in new[] { dll, "--port", port.ToString(CultureInfo.InvariantCulture) }) info.ArgumentList.Add(arg);
            if (redis is { } r)
            {
                foreach (var arg in new[] { "--redis", r.Endpoint, "--redis-prefix", r.Prefix }) info.ArgumentList.Add(arg);
            }
            var process = Process.Start(info)!;
            var listening = new ManualResetEventSlim();
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data?.Contains("Master server listening", StringComparison.Ordinal) == true) listening.Set();
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (!string.IsNullOrEmpty(e.Data)) Console.Error.WriteLine("master server: " + e.Data);
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!listening.Wait(TimeSpan.FromSeconds(20))) throw new InvalidOperationException("the master server did not start");
            return new MasterProcess(process, port);
        }

        /// <summary>Resident set size from the kernel's account of the process.</summary>
        public long ResidentBytes()
        {
            // Reads Linux's /proc, so this works only there. Without a VmRSS line the result is 0.
            foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
            {
                if (!line.StartsWith("VmRSS:", StringComparison.Ordinal)) continue;
                // A line "VmRSS:   51200 kB" leaves "51200", which times 1024 is 52,428,800 bytes.
                var kb = line["VmRSS:".Length..].Trim().Split(' ')[0];
                return long.Parse(kb, CultureInfo.InvariantCulture) * 1024;
            }
            return 0;
        }

        public void Dispose()
        {
            process.Kill();
            process.WaitForExit();
            process.Dispose();
        }
    }

    /// <summary>A throw-away redis-server on a free loopback port, or null when none can start.</summary>
    private sealed class RedisProcess : IDisposable
    {
        private readonly Process process;

        private RedisProcess(Process process, int port)
        {
            this.process = process;
            Endpoint = "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
        }

        public string Endpoint { get; }

        public static RedisProcess? TryStart()
        {
            // Binding to port 0 makes the system pick a free port; the listener is then stopped so
            // that redis-server can take that port.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var info = new ProcessStartInfo("redis-server") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var arg in new[] { "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" })
                info.ArgumentList.Add(arg);
            Process process;
            // Process.Start throws Win32Exception when the program cannot be found or run. That
            // becomes null, which Run treats as Redis being unavailable.
            try
            {
                process = Process.Start(info)!;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return null;
            }
            // The output is read only to be dropped, so that its pipe cannot fill up and block the
            // process.
            process.OutputDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed.TotalSeconds < 10)
            {
                try
                {
                    // A TCP connection that opens is the sign of readiness. While it is refused,
                    // the loop retries every 50 ms for up to 10 s, then kills the process and
                    // gives up.
                    using var tcp = new TcpClient("127.0.0.1", port);
                    return new RedisProcess(process, port);
                }
                catch (SocketException)
                {
                    Thread.Sleep(50);
                }
            }
            process.Kill();
            return null;
        }

        public void Dispose()
        {
            process.Kill();
            process.WaitForExit();
            process.Dispose();
        }
    }

    private static int FreeUdpPort()
    {
        // The system picks the port, and the probe closes on return so that the server started
        // next can bind it.
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
