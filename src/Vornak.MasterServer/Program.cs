/*
 * Turns the command line into options, starts one master server and, when a metrics port was
 * given, a metrics listener. This one thread then polls both until Ctrl+C or process exit sets the
 * stop event. The exit code tells the outcome: 2 for a bad command line, 1 when the server or the
 * listener cannot start, 0 after a normal stop.
 */
using System.Globalization;
using Vornak.Engine;
using Vornak.Engine.Networking;
using Vornak.MasterServer;

const string usage = "Usage: Vornak.MasterServer [--port N] [--expiry SECONDS] [--max-hosts N] [--max-hosts-per-address N] [--redis HOST:PORT] [--redis-prefix TEXT]\n"
                     + "                           [--metrics-port N] [--metrics-address ADDRESS]";
var defaults = new MasterServerOptions();
int port = defaults.Port;
double expiry = defaults.ExpirySeconds;
int maxHosts = defaults.MaxHosts;
int perAddress = defaults.MaxHostsPerAddress;
string? redis = null;
string redisPrefix = defaults.RedisPrefix;
int metricsPort = 0;
string metricsAddress = "127.0.0.1";
for (int i = 0; i < args.Length; i++)
{
    string? value = i + 1 < args.Length ? args[i + 1] : null;
    // A flag at the end of the line has a null value, so it falls to the last arm and is refused
    // like an unknown one. NumberStyles.None takes digits only, so "-5" fails to parse before its
    // range is checked.
    bool ok = (args[i], value) switch
    {
        ("--port", not null) => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is > 0 and <= 65535,
        ("--expiry", not null) => double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out expiry) && expiry > 0,
        ("--max-hosts", not null) => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out maxHosts) && maxHosts > 0,
        ("--max-hosts-per-address", not null) => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out perAddress) && perAddress > 0,
        ("--redis", not null) => (redis = value).Length > 0,
        ("--redis-prefix", not null) => (redisPrefix = value).Length > 0,
        ("--metrics-port", not null) => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out metricsPort) && metricsPort is > 0 and <= 65535,
        ("--metrics-address", not null) => (metricsAddress = value).Length > 0,
        _ => false,
    };
    if (!ok)
    {
        Console.Error.WriteLine(usage);
        return 2;
    }
    // Steps over the value just used: with "--port 9000 --expiry 30", i goes from 0 to 2.
    i++;
}

using var server = new MasterServer(new MasterServerOptions
{
    Port = port,
    ExpirySeconds = expiry,
    MaxHosts = maxHosts,
    MaxHostsPerAddress = perAddress,
    Redis = redis,
    RedisPrefix = redisPrefix,
    Log = line => Console.WriteLine(EngineLog.Stamp(DateTime.UtcNow) + " " + line),
});
if (!server.Start()) return 1;
MasterMetrics? metrics = null;
try
{
    if (metricsPort > 0) metrics = new MasterMetrics(metricsAddress, metricsPort, usesRedis: redis != null);
}
catch (System.Net.HttpListenerException e)
{
    Console.Error.WriteLine($"Cannot serve metrics on {metricsAddress}:{metricsPort}: {e.Message}");
    return 1;
}
var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    // Without this the runtime would end the process at once, and the clean-up after the loop
    // would not run.
    e.Cancel = true;
    stop.Set();
};
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
// The wait also paces the loop: it returns false after 2 ms without a signal, and true as soon as
// stop is set.
while (!stop.Wait(2))
{
    server.Poll();
    metrics?.Poll(server);
}
metrics?.Dispose();
return 0;
