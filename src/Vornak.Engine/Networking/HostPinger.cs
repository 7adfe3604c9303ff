using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace Vornak.Engine.Networking;

/// <summary>
/// Measures the round trip to each host of a master-server list: one discovery request to the host's
/// game port (which every server answers) and the time until its answer, taken on the receive thread so
/// the frame rate does not add to it. A host that never answers keeps a ping of -1.
/// </summary>
internal sealed class HostPinger(NetworkSession session)
{
    /// <summary>Unanswered hosts are asked once more after this long, in case a datagram was lost.</summary>
    private const double RetrySeconds = 1.0;

    /// <summary>After this long the hosts still silent are left unmeasured.</summary>
    private const double GiveUpSeconds = 3.0;

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly ConcurrentQueue<(IPEndPoint From, double At)> answers = new();
    private readonly Dictionary<IPEndPoint, (int Index, double SentAt)> waiting = new();
    private NetManager? probe;
    private HostRecord[]? list;
    private double started;
    private bool retried;

    /// <summary>Starts measuring the hosts of <paramref name="hosts"/>, which the answers then update in place.</summary>
    public void Ping(HostRecord[] hosts)
    {
        waiting.Clear();
        answers.Clear();
        list = hosts;
        if (hosts.Length == 0 || !EnsureProbe()) return;
        started = clock.Elapsed.TotalSeconds;
        retried = false;
        for (int i = 0; i < hosts.Length; i++)
        {
            var host = hosts[i];
            if (host.Addresses.Count == 0 || host.Port is <= 0 or > 65535 || !IPAddress.TryParse(host.Addresses[0], out var ip)) continue;
            var endpoint = new IPEndPoint(ip, host.Port);
            if (waiting.TryAdd(endpoint, (i, started))) Send(endpoint);
        }
    }

    public void Poll(HostRecord[] current)
    {
        if (probe == null) return;
        probe.PollEvents();
        while (answers.TryDequeue(out var answer))
        {
            if (!waiting.Remove(answer.From, out var sent) || !ReferenceEquals(list, current)) continue;
            int ms = (int)Math.Round((answer.At - sent.SentAt) * 1000);
            current[sent.Index] = current[sent.Index] with { Ping = Math.Max(ms, 0) };
        }
        double now = clock.Elapsed.TotalSeconds;
        if (waiting.Count == 0) return;
        if (now - started > GiveUpSeconds) waiting.Clear();
        else if (!retried && now - started > RetrySeconds)
        {
            retried = true;
            foreach (var endpoint in waiting.Keys.ToArray())
            {
                waiting[endpoint] = (waiting[endpoint].Index, now);
                Send(endpoint);
            }
        }
    }

    private void Send(IPEndPoint endpoint) => probe!.SendUnconnectedMessage(LanDiscovery.RequestMessage(), endpoint);

    private bool EnsureProbe()
    {
        if (probe != null) return true;
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveUnconnectedEvent += (from, reader, _) =>
        {
            double at = clock.Elapsed.TotalSeconds;
            if (LanDiscovery.IsAnswer(reader.GetRemainingBytesSpan())) answers.Enqueue((from, at));
            reader.Recycle();
        };
        probe = new NetManager(listener) { UnconnectedMessagesEnabled = true, UnsyncedEvents = true, IPv6Enabled = false };
        if (probe.Start()) return true;
        session.Log.Write("Cannot measure host pings: no socket for the probe.");
        probe = null;
        return false;
    }

    public void Stop()
    {
        waiting.Clear();
        list = null;
        var old = probe;
        probe = null;
        old?.Stop();
    }
}
