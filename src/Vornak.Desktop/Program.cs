using Vornak.Desktop;
using Vornak.Engine;
using Vornak.Game.Content;

var commandLine = CommandLine.Parse(args);
// Help combined with a mistake falls through to the error branch, which prints the usage too.
if (commandLine.ShowHelp && commandLine.Errors.Count == 0)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (commandLine.Errors.Count > 0)
{
    foreach (var error in commandLine.Errors) Console.Error.WriteLine(error);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (!commandLine.Headless && !Display.IsAvailable())
{
    Console.Error.WriteLine(Display.MissingMessage);
    return 1;
}

// Absolute, because the window later works from the screenshots folder.
var profile = Path.GetFullPath(commandLine.ProfileDirectory ?? CommandLine.DefaultProfileDirectory());
if (commandLine.ConfigPathIn(profile) is { } configPath)
{
    var (config, error) = ServerConfig.Load(configPath);
    if (config == null)
    {
        Console.Error.WriteLine(error);
        return 2;
    }
    commandLine.Apply(config);
}
using var engine = new Engine(new EngineOptions { ProfileDirectory = profile });
using var logFile = commandLine.LogFile == null ? null : new RotatingLogFile(commandLine.LogFile);
if (logFile != null) engine.Log.StampedLineWritten += logFile.Write;
// The day length holds for the menu's games too, not only for a session the command line starts.
GameContent.Register(engine, commandLine.ToLaunchOptions(), commandLine.DayLength);
// The menus offer the port asked for, also when the command line opens only the menu.
if (commandLine.MasterAddress is { } masterAddress)
{
    engine.Network.MasterServer.Address = masterAddress;
    if (commandLine.MasterPort is { } masterPort) engine.Network.MasterServer.Port = masterPort;
    engine.Network.MasterServer.Alternates = commandLine.MasterAlternates.ToArray();
}
if (commandLine.Port is { } menuPort && Vornak.Game.Session.ServerAddress.IsPort(menuPort)) engine.Preferences.SetInt(Vornak.Game.Session.GameManager.PortKey, menuPort);
if (commandLine.RequestedLevel is { } named && !engine.Levels.Names.Contains(named))
{
    Console.Error.WriteLine($"Unknown level \"{named}\". Known levels: {string.Join(", ", engine.Levels.Names)}");
    return 2;
}
// After the level check: a mistyped level is the first thing to tell, whoever holds the port.
if (commandLine.HostPort is { } hostPort && !HostPort.IsFree(hostPort))
{
    Console.Error.WriteLine(HostPort.InUseMessage(hostPort));
    return 1;
}
var startup = new StartupTimes();
startup.Build(() => engine.Levels.LoadNow(commandLine.Level ?? GameContent.StartLevel));

using var stop = new StopSignals();
using var metrics = commandLine.MetricsPort is { } metricsPort ? StartMetrics(commandLine.MetricsAddress ?? "127.0.0.1", metricsPort) : null;
if (commandLine.MetricsPort != null && metrics == null) return 1;
if (commandLine.Headless) HeadlessHost.Run(engine, commandLine.Frames, stop, commandLine.HostLevel != null ? new ConsoleInput(Console.In, Console.Out) : null, metrics);
else WindowHost.Run(engine, commandLine.Frames, commandLine.ScreenshotPath, commandLine.ShowFrameRate, startup, stop);
// The quit callbacks (saves), the host's goodbye to its clients and the master server, on every way out.
engine.Shutdown();
return 0;

static HostMetrics? StartMetrics(string address, int port)
{
    try
    {
        return new HostMetrics(address, port);
    }
    catch (System.Net.HttpListenerException e)
    {
        Console.Error.WriteLine($"Cannot serve metrics on {address}:{port}: {e.Message}. Choose another port with --metrics-port N.");
        return null;
    }
}
