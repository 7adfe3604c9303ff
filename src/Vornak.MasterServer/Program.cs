using System.Globalization;
using Vornak.Engine.Networking;
using Vornak.MasterServer;

int port = MasterProtocol.DefaultPort;
double expiry = 30;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is > 0 and <= 65535:
            port = p;
            i++;
            break;
        case "--expiry" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var e) && e > 0:
            expiry = e;
            i++;
            break;
        default:
            Console.Error.WriteLine("Usage: Vornak.MasterServer [--port N] [--expiry SECONDS]");
            return 2;
    }
}

using var server = new MasterServer(new MasterServerOptions { Port = port, ExpirySeconds = expiry, Log = Console.WriteLine });
if (!server.Start()) return 1;
var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Set();
};
while (!stop.Wait(5)) server.Poll();
return 0;
