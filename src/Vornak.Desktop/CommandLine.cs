/*
 * Turns the argument list into settings for one run. Parse fills a fresh instance and gathers
 * complaints in Errors instead of throwing; ConfigPathIn then picks a configuration file, Apply
 * fills the gaps from it, and ToLaunchOptions hands over the session. That order matters: Apply
 * can turn a run that named no session into a hosting one, which ToLaunchOptions and HostPort
 * decide on. Null in a property means "not said", and that is how Apply knows what it may fill.
 */
using Vornak.Game.Session;

namespace Vornak.Desktop;

/// <summary>What the player or a test asked for on the command line.</summary>
public sealed class CommandLine
{
    public string? ProfileDirectory { get; private set; }
    public string? Level { get; private set; }
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// A plain flag cannot tell "not said" from "no", so Apply leaves the flags alone. With
    /// HostLevel set it makes the session a dedicated one; without, it still lets ConfigPathIn look
    /// for a host's file.
    /// </summary>
    public bool Headless { get; private set; }
    public bool ShowFrameRate { get; private set; }
    public bool ShowHelp { get; private set; }
    public string? HostLevel { get; private set; }
    public string? PlayLevel { get; private set; }
    public string? ConnectAddress { get; private set; }
    /// <summary>
    /// The port written inside --connect. It is kept apart from Port so that ToLaunchOptions can
    /// prefer it: "--connect host:7000 --port 8000" joins on 7000, whichever option comes first.
    /// </summary>
    public int? ConnectPort { get; private set; }
    public int? Port { get; private set; }
    public string? PlayerName { get; private set; }
    public float? DayLength { get; private set; }
    public string? MasterAddress { get; private set; }
    public int? MasterPort { get; private set; }
    public string? ServerName { get; private set; }
    public string? ConfigPath { get; private set; }

    /// <summary>The configuration file's further master servers, tried in turn when the first cannot be reached.</summary>
    public List<(string Address, int Port)> MasterAlternates { get; } = new();
    public int? MaxPlayers { get; private set; }
    public string? Password { get; private set; }
    public List<string> Admins { get; } = new();
    public string? MessageOfTheDay { get; private set; }
    public float? SaveInterval { get; private set; }
    public int? MetricsPort { get; private set; }
    /// <summary>
    /// Apply takes the metrics port from the configuration but not this address, so it comes from
    /// the command line alone.
    /// </summary>
    public string? MetricsAddress { get; private set; }
    public string? LogFile { get; private set; }
    public int Zombies { get; private set; }
    /// <summary>
    /// Messages for the player, in the order found. A rejected value is not stored, so its property
    /// stays as it was, and parsing goes on to report further mistakes in the same run.
    /// </summary>
    public List<string> Errors { get; } = new();

    /// <summary>
    /// Written by hand, so a new option has to be added both here and in the switch in Parse. The
    /// port 25000 in the text repeats DefaultHostPort and must change with it.
    /// </summary>
    public static string Usage =>
        "Usage: vornak [--profile DIR] [--level NAME] [--frames N] [--screenshot FILE] [--headless] [--fps]\n" +
        "              [--play LEVEL | --host LEVEL | --connect ADDRESS[:PORT]] [--port N] [--name NAME] [--day-length SECONDS] [--help]\n" +
        "              [--master ADDRESS[:PORT]] [--server-name NAME]\n" +
        "  --play LEVEL       play LEVEL alone (sandbox unless given)\n" +
        "  --host LEVEL       host LEVEL on the local network (with --headless: a dedicated host that plays no character)\n" +
        "  --connect ADDRESS  join the host at ADDRESS (port 25000 unless given as ADDRESS:PORT or --port)\n" +
        "  --level NAME       open a level directly, without a session\n" +
        "  --master ADDRESS   the master server to list hosted games on and find games from (port 23466 unless given)\n" +
        "  --server-name NAME the name a hosted game is listed under\n" +
        "  --day-length S     a whole day and night in the world levels lasts S seconds (host and offline)\n" +
        "  --profile DIR      folder for preferences and the log\n" +
        "  --frames N         quit after N frames;  --screenshot FILE  save the last frame\n" +
        "  --headless         run without a window;  --fps  show the frame rate\n" +
        "  --zombies N        put N zombies around the player once it stands in the world (alone or hosting)\n" +
        "A dedicated host (--headless; also read from server.toml in the profile when present):\n" +
        "  --config FILE      read the host's settings from FILE (TOML); the options below win over it\n" +
        "  --max-players N    players at once\n" +
        "  --password TEXT    joiners must give it (clients: the password to give)\n" +
        "  --admin UID        a player whose chat lines starting with / are console commands (again for more)\n" +
        "  --motd TEXT        told to every player who joins;  --save-interval S  seconds between saves\n" +
        "  --metrics-port N   serve Prometheus metrics at http://127.0.0.1:N/metrics (--metrics-address ADDR to change)\n" +
        "  --log FILE         also write the log to FILE, rotated by size";

    /// <summary>More than this many zombies around one player is no game any more.</summary>
    public const int MaxZombies = 1000;

    /// <summary>
    /// Options may come in any order. When one that holds a single value is repeated, the last
    /// accepted one wins: "--port 1 --port 2" leaves 2.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Takes the argument after the current option and moves the loop's own index past it,
            // so the value is not then read as an option. Whatever follows is taken, even text
            // that starts with dashes. At the end of the list it records an error and returns
            // null, which the cases below treat as already reported.
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                result.Errors.Add($"{arg} needs a value.");
                return null;
            }
            switch (arg)
            {
                case "--profile": result.ProfileDirectory = Value(); break;
                case "--level": result.Level = Value(); break;
                case "--screenshot": result.ScreenshotPath = Value(); break;
                case "--headless": result.Headless = true; break;
                case "--fps": result.ShowFrameRate = true; break;
                case "--help" or "-h": result.ShowHelp = true; break;
                case "--host": result.HostLevel = Value(); break;
                case "--play": result.PlayLevel = Value(); break;
                case "--name": result.PlayerName = Value(); break;
                case "--server-name": result.ServerName = Value(); break;
                case "--master":
                    var master = Value();
                    if (master == null) break;
                    // The var pattern just names the two parts of the result; the test that
                    // matters is the host's length, an empty host being taken as text that could
                    // not be split.
                    if (ServerAddress.Split(master, out _) is var (masterHost, masterPort) && masterHost.Length > 0)
                    {
                        result.MasterAddress = masterHost;
                        result.MasterPort = masterPort;
                    }
                    else result.Errors.Add($"--master needs ADDRESS or ADDRESS:PORT (port 1 to 65535), not \"{master}\".");
                    break;
                case "--port":
                    var portText = Value();
                    if (portText == null) break;
                    // Port 0 is accepted here, unlike in --connect and --metrics-port, which add a
                    // check of their own.
                    if (TryParsePort(portText, out int port)) result.Port = port;
                    else result.Errors.Add($"--port needs a port number from 0 to 65535, not \"{portText}\".");
                    break;
                case "--connect":
                    var target = Value();
                    if (target == null) break;
                    // Splits at the last colon. "host:7000" gives colon 4, address "host" and port
                    // 7000; "host" gives -1 and is taken whole, leaving ConnectPort null. ":7000"
                    // (colon 0), "host:", "host:0" and empty text match neither branch and become
                    // errors.
                    int colon = target.LastIndexOf(':');
                    if (colon > 0 && TryParsePort(target[(colon + 1)..], out int connectPort) && connectPort > 0)
                    {
                        result.ConnectAddress = target[..colon];
                        result.ConnectPort = connectPort;
                    }
                    else if (colon < 0 && target.Length > 0) result.ConnectAddress = target;
                    else result.Errors.Add($"--connect needs ADDRESS or ADDRESS:PORT, not \"{target}\".");
                    break;
                case "--day-length":
                    var dayText = Value();
                    if (dayText == null) break;
                    // The invariant culture makes "1200.5" read the same on a system that writes
                    // decimals with a comma. TryParse also accepts "NaN" and "Infinity", so the
                    // finite check is needed besides the one for above zero.
                    if (float.TryParse(dayText, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float day)
                        && float.IsFinite(day) && day > 0f) result.DayLength = day;
                    else result.Errors.Add($"--day-length needs a number of seconds above 0, not \"{dayText}\".");
                    break;
                case "--config": result.ConfigPath = Value(); break;
                case "--password": result.Password = Value(); break;
                case "--motd": result.MessageOfTheDay = Value(); break;
                case "--log": result.LogFile = Value(); break;
                case "--metrics-address": result.MetricsAddress = Value(); break;
                case "--admin":
                    // Adds to the list, so the option can be given several times; a missing value
                    // adds nothing beyond the error from Value.
                    if (Value() is { } admin) result.Admins.Add(admin);
                    break;
                case "--max-players":
                    if (Value() is not { } playersText) break;
                    // NumberStyles.None admits digits alone: "+8", "-8" and " 8" all fail, as does
                    // a number too large for an int.
                    if (int.TryParse(playersText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int players) && players is >= 1 and <= 1024) result.MaxPlayers = players;
                    else result.Errors.Add($"--max-players needs a whole number from 1 to 1024, not \"{playersText}\".");
                    break;
                case "--metrics-port":
                    if (Value() is not { } metricsText) break;
                    if (TryParsePort(metricsText, out int metricsPort) && metricsPort > 0) result.MetricsPort = metricsPort;
                    else result.Errors.Add($"--metrics-port needs a port number from 1 to 65535, not \"{metricsText}\".");
                    break;
                case "--save-interval":
                    if (Value() is not { } saveText) break;
                    if (float.TryParse(saveText, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float save) && float.IsFinite(save) && save > 0f) result.SaveInterval = save;
                    else result.Errors.Add($"--save-interval needs a number of seconds above 0, not \"{saveText}\".");
                    break;
                case "--zombies":
                    var zombiesText = Value();
                    if (zombiesText == null) break;
                    // No lower bound is needed because a minus sign does not parse under
                    // NumberStyles.None. 0 and 1000 pass, 1001 is an error.
                    if (int.TryParse(zombiesText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int zombies) && zombies <= MaxZombies) result.Zombies = zombies;
                    else result.Errors.Add($"--zombies needs a whole number up to {MaxZombies}, not \"{zombiesText}\".");
                    break;
                case "--frames":
                    var text = Value();
                    if (text == null) break;
                    // This overload does accept a sign, hence the check against negatives. 0 is
                    // valid and makes HeadlessHost.Run return without stepping a frame.
                    if (int.TryParse(text, out int frames) && frames >= 0) result.Frames = frames;
                    else result.Errors.Add($"--frames needs a whole number, not \"{text}\".");
                    break;
                default:
                    // A stray value without an option in front of it ends up here too.
                    result.Errors.Add($"Unknown option \"{arg}\".");
                    break;
            }
        }
        // Conflicts are checked after the loop, since either option may come first. The values
        // stay set, so Errors is the sole sign of the conflict; naming all three sessions gives
        // two messages.
        if (result.HostLevel != null && result.ConnectAddress != null) result.Errors.Add("Use either --host or --connect, not both.");
        if (result.PlayLevel != null && (result.HostLevel != null || result.ConnectAddress != null))
            result.Errors.Add("--play starts a game alone: leave out --host and --connect.");
        return result;
    }

    /// <summary>
    /// The configuration file to read: the one named, or a headless host's server.toml in the profile when
    /// present and nothing else is asked for.
    /// </summary>
    public string? ConfigPathIn(string profile)
    {
        // A file named outright is returned without checking that it exists, so a mistyped path is
        // not quietly passed over as a missing server.toml is.
        if (ConfigPath != null) return ConfigPath;
        // --host is not among these conditions: a headless host that names its level still reads
        // the profile's server.toml for its other settings.
        if (!Headless || ConnectAddress != null || PlayLevel != null || Level != null) return null;
        var inProfile = Path.Combine(profile, ServerConfig.ProfileFileName);
        return File.Exists(inProfile) ? inProfile : null;
    }

    /// <summary>Takes what the configuration file says wherever the command line said nothing: the command line wins.</summary>
    public void Apply(ServerConfig config)
    {
        // Reading a configuration means hosting unless the command line chose a session. With
        // --connect or --play the level is ignored, but the settings below are still filled in.
        if (HostLevel == null && ConnectAddress == null && PlayLevel == null) HostLevel = config.Level ?? LaunchOptions.DefaultLevel;
        // Only null is replaced, so an explicit "--port 0" stands against the file's port.
        Port ??= config.Port;
        ServerName ??= config.Name;
        MaxPlayers ??= config.MaxPlayers;
        // Address and port are taken as a pair, so a host from the command line is not joined to a
        // port from the file. Of servers A, B and C in the file, A becomes the master and B and C
        // the alternates; with --master given, the alternates stay empty.
        if (MasterAddress == null && config.MasterServers.Count > 0)
        {
            (MasterAddress, MasterPort) = ServerSettings.SplitMaster(config.MasterServers[0]);
            MasterAlternates.AddRange(config.MasterServers.Skip(1).Select(ServerSettings.SplitMaster));
        }
        Password ??= config.Password;
        // The lists are not merged: a single --admin replaces the file's whole list.
        if (Admins.Count == 0) Admins.AddRange(config.Admins);
        MessageOfTheDay ??= config.MessageOfTheDay;
        DayLength ??= config.DayLength;
        SaveInterval ??= config.SaveInterval;
        MetricsPort ??= config.MetricsPort;
        LogFile ??= config.LogFile;
    }

    /// <summary>
    /// Digits only, so the result cannot be negative and the upper bound is enough. Use port only
    /// when this returns true: for "70000" it returns false with port holding 70000.
    /// </summary>
    private static bool TryParsePort(string text, out int port)
        => int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port) && port <= 65535;

    /// <summary>The session the player asked for: hosting, joining or playing alone; none opens the main menu.</summary>
    public LaunchOptions? ToLaunchOptions() => HostLevel == null && ConnectAddress == null && PlayLevel == null ? null : new()
    {
        HostLevel = HostLevel,
        ConnectAddress = ConnectAddress,
        Port = ConnectPort ?? Port,
        PlayerName = PlayerName,
        ServerName = ServerName,
        Dedicated = Headless && HostLevel != null,
        SingleLevel = PlayLevel ?? LaunchOptions.DefaultLevel,
        DayLength = DayLength,
        Zombies = Zombies,
        Server = new ServerSettings
        {
            MaxPlayers = MaxPlayers,
            UsesMasterServer = MasterAddress != null,
            Password = Password,
            Admins = Admins.ToArray(),
            MessageOfTheDay = MessageOfTheDay,
            SaveInterval = SaveInterval,
        },
    };

    /// <summary>The level the command line names (to open, to host or to play alone), if any.</summary>
    public string? RequestedLevel => Level ?? HostLevel ?? PlayLevel;

    /// <summary>The UDP port a host asked for, or null when none hosts.</summary>
    public int? HostPort => HostLevel == null ? null : Port ?? DefaultHostPort;

    /// <summary>The session's port when none is given.</summary>
    public const int DefaultHostPort = 25000;

    /// <summary>The user's data folder for Vornak, used when no profile folder is given.</summary>
    public static string DefaultProfileDirectory()
    {
        // Without the Create option, .NET returns an empty string for a folder that does not exist
        // yet, as can happen on a fresh Linux account.
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        // Builds the path only; the Vornak folder itself is not created here.
        return Path.Combine(root, "Vornak");
    }
}
