using Vornak.Engine.Networking;
using Vornak.MasterServer;

namespace Vornak.Engine.Tests.Networking;

/// <summary>Several master server processes sharing one registry in Redis (each test on its own key prefix).</summary>
public class RedisRegistryTests
{
    private const string GameType = "VK_coop";

    private static MasterServer.MasterServer Master(RedisServer redis, string prefix, List<string>? log = null)
    {
        var master = new MasterServer.MasterServer(new MasterServerOptions
        {
            // Long enough that a living host, heartbeating every few frames, is not dropped when a busy
            // machine steps the peers slowly; short enough that a silent one lapses soon.
            Port = 0, ExpirySeconds = 2, Redis = redis.Endpoint, RedisPrefix = prefix, IntroduceLocalAddresses = false,
            Log = log == null ? null : line => { lock (log) log.Add(line); },
        });
        Assert.True(master.Start(System.Net.IPAddress.Loopback));
        return master;
    }

    private static Func<bool> Polling(MasterServer.MasterServer[] masters, Func<bool> done) => () =>
    {
        foreach (var m in masters) m.Poll();
        return done();
    };

    private static bool Noticed(List<string> log)
    {
        lock (log) return log.Any(l => l.StartsWith("Lost the connection to Redis", StringComparison.Ordinal));
    }

    private static bool Lists(MasterServer.MasterServer master, params string[] names)
        => master.Hosts(GameType).Select(h => h.GameName).Order().SequenceEqual(names.Order());

    [Fact]
    public void A_host_registered_on_one_process_is_listed_expires_and_is_introduced_through_the_other()
    {
        using var redis = RedisServer.Shared();
        var prefix = RedisServer.Prefix();
        using var a = Master(redis, prefix);
        using var b = Master(redis, prefix);
        var both = new[] { a, b };
        using var rig = new NetRig();
        var host = MasterServerTests.Host(rig, a, "alpha", nat: true);
        var silent = MasterServerTests.Host(rig, b, "beta");
        rig.Until(Polling(both, () => Lists(a, "Room alpha", "Room beta") && Lists(b, "Room alpha", "Room beta")), "each process lists both hosts", MasterServerTests.Patience);

        var client = rig.Peer("client");
        client.Network.MasterServer.Port = b.Port;
        client.Network.MasterServer.RequestHostList(GameType);
        rig.Until(Polling(both, () => client.Network.MasterServer.PollHostList().Length == 2), "the other process answers the list", MasterServerTests.Patience);
        var entry = client.Network.MasterServer.PollHostList().Single(h => h.GameName == "Room alpha");
        Assert.True(entry.UseNat);

        // The client asks b; the host announced itself to a, which b asks to introduce as well.
        Assert.Equal(NetworkError.NoError, client.Network.Connect(entry));
        rig.Until(Polling(both, () => client.Network.IsClient), "the client joins through the introduction", MasterServerTests.Patience);
        Assert.Single(host.Network.Connections);
        rig.Until(Polling(both, () => a.ForwardedIntroductions > 0), "b passed the introduction on to a", MasterServerTests.Patience);

        rig.RemoveFromStepping(silent);
        rig.Until(Polling(both, () => Lists(a, "Room alpha")), "the silent host expires on the other process too", MasterServerTests.Patience);
    }

    [Fact]
    public void Redis_restarting_loses_nothing_lists_answer_meanwhile_and_registrations_wait()
    {
        using var redis = RedisServer.Own();
        var prefix = RedisServer.Prefix();
        var logA = new List<string>();
        var logB = new List<string>();
        using var a = Master(redis, prefix, logA);
        var b = Master(redis, prefix, logB);
        var both = new[] { a, b };
        using var rig = new NetRig();
        MasterServerTests.Host(rig, a, "alpha");
        rig.Until(Polling(both, () => Lists(b, "Room alpha")), "b lists a's host", MasterServerTests.Patience);

        redis.Kill();
        rig.Until(Polling(both, () => Noticed(logA) && Noticed(logB)), "both notice", MasterServerTests.Patience);
        var client = rig.Peer("client");
        client.Network.MasterServer.Port = b.Port;
        client.Network.MasterServer.RequestHostList(GameType);
        rig.Until(Polling(both, () => client.Network.MasterServer.PollHostList().Length == 1), "b answers from the last known registry", MasterServerTests.Patience);
        var late = MasterServerTests.Host(rig, b, "late");
        rig.Step(10);
        both.ToList().ForEach(m => m.Poll());
        Assert.False(late.Network.MasterServer.IsRegistered);

        redis.Start();
        rig.Until(Polling(both, () => late.Network.MasterServer.IsRegistered && Lists(a, "Room alpha", "Room late")), "the waiting registration goes through", MasterServerTests.Patience);
        // A process that starts now reads both back from Redis, which the restart had emptied.
        using var c = Master(redis, prefix);
        var all = new[] { a, b, c };
        rig.Until(Polling(all, () => Lists(c, "Room alpha", "Room late")), "a fresh process reads the whole registry", MasterServerTests.Patience);

        // Losing c without a word (it hangs, so it writes nothing more): its host is gone once its entry
        // lapses; the others' stay listed everywhere.
        var lost = MasterServerTests.Host(rig, c, "lost");
        rig.Until(Polling(all, () => Lists(a, "Room alpha", "Room late", "Room lost")), "a lists c's host", MasterServerTests.Patience);
        rig.RemoveFromStepping(lost);
        rig.Until(Polling(new[] { a, b }, () => Lists(a, "Room alpha", "Room late") && Lists(b, "Room alpha", "Room late")), "c's host lapses, the others stay", MasterServerTests.Patience);

        // b shutting down takes its host out of the registry at once.
        b.Dispose();
        rig.RemoveFromStepping(late);
        rig.Until(Polling(new[] { a }, () => Lists(a, "Room alpha")), "b's host leaves with b", MasterServerTests.Patience);
    }
}
