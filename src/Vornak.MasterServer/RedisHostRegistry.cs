using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using StackExchange.Redis;
using Vornak.Engine.Networking;

namespace Vornak.MasterServer;

/// <summary>
/// The registry several master server processes share in Redis. Each host is an expiring key holding
/// its entry, indexed per game type in a sorted set by expiry time; every change is also published, so
/// each process keeps its own table current and answers lists from it, and reads the whole registry back
/// now and then in case it missed something. When Redis is gone the table stays as it was last known;
/// when it comes back (perhaps empty after a restart) each process writes its own hosts again.
/// </summary>
internal sealed class RedisHostRegistry : IHostRegistry
{
    /// <summary>How often the whole registry is read back; changes normally arrive as they are published.</summary>
    private const double ResyncSeconds = 15;

    /// <summary>Keys per read when the registry is read back, so one reply stays a few hundred KB.</summary>
    private const int ReadChunk = 1000;

    private const byte Updated = (byte)'U';
    private const byte Removed = (byte)'R';

    private sealed record Snapshot(long StartedAtMs, List<HostEntry> Entries);

    private readonly string owner;
    private readonly string prefix;
    private readonly string address;
    private readonly HostTable table;
    private readonly Action<string> log;
    private readonly ConnectionMultiplexer redis;
    private readonly RedisChannel changes;
    private readonly ConcurrentQueue<byte[]> changesIn = new();
    private readonly ConcurrentQueue<byte[]> introductionsIn = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private Task<Snapshot>? reading;
    private double lastRead = double.NegativeInfinity;
    private bool wasConnected;
    private int restorations;
    private int restorationsSeen;

    public RedisHostRegistry(MasterServerOptions options, string owner, HostTable table, Action<string> log)
    {
        this.owner = owner;
        this.table = table;
        this.log = log;
        prefix = options.RedisPrefix;
        address = options.Redis!;
        changes = RedisChannel.Literal(prefix + "changes");
        var config = ConfigurationOptions.Parse(address);
        config.AbortOnConnectFail = false;
        config.ConnectTimeout = 2000;
        config.SyncTimeout = 2000;
        config.AsyncTimeout = 5000;
        config.ReconnectRetryPolicy = new LinearRetry(500);
        // Nothing waits inside the client while Redis is away: what this process holds is written again when it is back.
        config.BacklogPolicy = BacklogPolicy.FailFast;
        config.ClientName = "vornak-master-" + owner[..8];
        var password = Environment.GetEnvironmentVariable("VORNAK_REDIS_PASSWORD");
        if (!string.IsNullOrEmpty(password)) config.Password = password;
        redis = ConnectionMultiplexer.Connect(config);
        redis.ConnectionRestored += (_, e) =>
        {
            if (e.ConnectionType == ConnectionType.Interactive) Interlocked.Increment(ref restorations);
        };
        var subscriber = redis.GetSubscriber();
        Subscribe(subscriber, changes, changesIn);
        Subscribe(subscriber, IntroductionChannel(owner), introductionsIn);
        wasConnected = redis.IsConnected;
        log(wasConnected ? $"Sharing the host registry in Redis at {address}." : $"Redis at {address} is unreachable; retrying, and registrations wait for it.");
    }

    private static void Subscribe(ISubscriber subscriber, RedisChannel channel, ConcurrentQueue<byte[]> into)
        // The client subscribes again by itself after a reconnection.
        => subscriber.SubscribeAsync(channel, (_, value) => into.Enqueue((byte[])value!)).ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);

    public bool Accepting => redis.IsConnected;

    private RedisKey HostKey(string id) => prefix + "host:" + id;
    private RedisKey TypeKey(string gameType) => prefix + "hosts:" + gameType;
    private RedisKey TypesKey => prefix + "types";
    private RedisChannel IntroductionChannel(string process) => RedisChannel.Literal(prefix + "nat:" + process);

    private double Now => clock.Elapsed.TotalSeconds;

    public void Publish(HostEntry entry)
    {
        if (redis.IsConnected) Write(entry);
    }

    private void Write(HostEntry entry)
    {
        var value = entry.Encode();
        var ttl = TimeSpan.FromMilliseconds(Math.Max(1, entry.ExpiresAtMs - HostEntry.NowMs));
        Run(batch =>
        {
            _ = batch.StringSetAsync(HostKey(entry.Id), value, ttl, When.Always, CommandFlags.FireAndForget);
            _ = batch.SortedSetAddAsync(TypeKey(entry.GameType), entry.Id, entry.ExpiresAtMs, CommandFlags.FireAndForget);
            _ = batch.SetAddAsync(TypesKey, entry.GameType, CommandFlags.FireAndForget);
            _ = batch.PublishAsync(changes, Tagged(Updated, value), CommandFlags.FireAndForget);
        });
    }

    public void Withdraw(HostEntry entry)
    {
        // Missed while Redis is away, it is caught when the registry is read back (an entry of ours we no longer hold).
        if (redis.IsConnected) Delete(entry.Id, entry.GameType);
    }

    private void Delete(string id, string gameType) => Run(batch =>
    {
        _ = batch.KeyDeleteAsync(HostKey(id), CommandFlags.FireAndForget);
        _ = batch.SortedSetRemoveAsync(TypeKey(gameType), id, CommandFlags.FireAndForget);
        _ = batch.PublishAsync(changes, Tagged(Removed, Encoding.UTF8.GetBytes(id)), CommandFlags.FireAndForget);
    });

    public void Forward(HostEntry target, ForwardedIntroduction introduction)
    {
        if (!redis.IsConnected) return;
        var w = new WireWriter();
        w.Text(introduction.HostId);
        w.Text(introduction.ClientInternal.ToString());
        w.Text(introduction.ClientExternal.ToString());
        w.Text(introduction.Token);
        var bytes = w.ToArray();
        Run(batch => _ = batch.PublishAsync(IntroductionChannel(target.Owner), bytes, CommandFlags.FireAndForget));
    }

    private void Run(Action<IBatch> fill)
    {
        try
        {
            var batch = redis.GetDatabase().CreateBatch();
            fill(batch);
            batch.Execute();
        }
        catch (RedisException)
        {
            // Lost on the way: the next rewrite or read-back puts it right.
        }
    }

    private static byte[] Tagged(byte tag, byte[] body)
    {
        var bytes = new byte[body.Length + 1];
        bytes[0] = tag;
        body.CopyTo(bytes, 1);
        return bytes;
    }

    public void Poll(Action<ForwardedIntroduction> introduce)
    {
        NoticeConnectionChanges();
        while (changesIn.TryDequeue(out var change)) ApplyChange(change);
        while (introductionsIn.TryDequeue(out var bytes))
        {
            var introduction = DecodeIntroduction(bytes);
            if (introduction != null) introduce(introduction);
        }
        if (reading is { IsCompleted: true })
        {
            if (reading.IsCompletedSuccessfully) ApplySnapshot(reading.Result);
            else log($"Could not read the host registry from Redis: {reading.Exception?.GetBaseException().Message}");
            reading = null;
        }
        if (reading == null && redis.IsConnected && Now - lastRead >= ResyncSeconds)
        {
            lastRead = Now;
            reading = Task.Run(ReadAll);
        }
    }

    private void NoticeConnectionChanges()
    {
        bool connected = redis.IsConnected;
        int restored = Volatile.Read(ref restorations);
        if (connected == wasConnected && restored == restorationsSeen) return;
        if (!connected)
        {
            log($"Lost the connection to Redis at {address}: lists answer from the last known registry ({table.Count} hosts), registrations wait.");
        }
        else
        {
            log($"Connected to Redis at {address} again: writing this process's hosts and reading the registry back.");
            // Redis may have restarted empty: what we hold goes back in, and the others' comes back in the read.
            foreach (var entry in table.Entries.Where(e => e.Owner == owner).ToList()) Write(entry);
            lastRead = double.NegativeInfinity;
        }
        wasConnected = connected;
        restorationsSeen = restored;
    }

    private void ApplyChange(byte[] change)
    {
        if (change.Length < 2) return;
        if (change[0] == Updated)
        {
            var entry = HostEntry.Decode(change.AsSpan(1));
            if (entry != null) Apply(entry);
        }
        else if (change[0] == Removed)
        {
            var id = Encoding.UTF8.GetString(change, 1, change.Length - 1);
            if (table.Find(id) is { } known && known.Owner != owner) table.Remove(id);
        }
    }

    /// <summary>Another process's entry, unless we already have that one or a newer copy of it.</summary>
    private void Apply(HostEntry entry)
    {
        if (entry.Owner == owner) return;
        var known = table.Find(entry.Id);
        if (known != null && known.Owner == entry.Owner && known.Revision >= entry.Revision) return;
        entry.HeardAtMs = HostEntry.NowMs;
        table.Put(entry);
    }

    private async Task<Snapshot> ReadAll()
    {
        long started = HostEntry.NowMs;
        var db = redis.GetDatabase();
        var entries = new List<HostEntry>();
        foreach (var type in await db.SetMembersAsync(TypesKey))
        {
            var typeKey = TypeKey(type!);
            await db.SortedSetRemoveRangeByScoreAsync(typeKey, double.NegativeInfinity, started);
            var ids = await db.SortedSetRangeByRankAsync(typeKey);
            if (ids.Length == 0)
            {
                await db.SetRemoveAsync(TypesKey, type);
                continue;
            }
            foreach (var chunk in ids.Chunk(ReadChunk))
            {
                var values = await db.StringGetAsync(chunk.Select(id => HostKey(id!)).ToArray());
                for (int i = 0; i < chunk.Length; i++)
                {
                    var entry = values[i].IsNull ? null : HostEntry.Decode((byte[])values[i]!);
                    if (entry != null) entries.Add(entry);
                    else await db.SortedSetRemoveAsync(typeKey, chunk[i]);
                }
            }
        }
        return new Snapshot(started, entries);
    }

    private void ApplySnapshot(Snapshot snapshot)
    {
        var inRedis = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in snapshot.Entries)
        {
            inRedis.Add(entry.Id);
            if (entry.Owner != owner) Apply(entry);
            // Ours, but gone from us while Redis could not be told.
            else if (table.Find(entry.Id)?.Owner != owner) Delete(entry.Id, entry.GameType);
        }
        foreach (var entry in table.Entries.Where(e => !inRedis.Contains(e.Id)).ToList())
        {
            if (entry.Owner == owner) Write(entry);
            else if (entry.HeardAtMs < snapshot.StartedAtMs) table.Remove(entry.Id);
        }
    }

    private static ForwardedIntroduction? DecodeIntroduction(byte[] bytes)
    {
        try
        {
            var r = new WireReader(bytes);
            string hostId = r.Text() ?? "";
            var clientInternal = IPEndPoint.TryParse(r.Text() ?? "", out var i) ? i : null;
            var clientExternal = IPEndPoint.TryParse(r.Text() ?? "", out var e) ? e : null;
            string token = r.Text() ?? "";
            if (!r.AtEnd || clientInternal == null || clientExternal == null) return null;
            return new ForwardedIntroduction(hostId, clientInternal, clientExternal, token);
        }
        catch (MalformedPacketException)
        {
            return null;
        }
    }

    public void Dispose() => redis.Close(allowCommandsToComplete: true);
}
