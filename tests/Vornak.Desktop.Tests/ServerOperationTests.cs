/*
 * Runs the game as separate processes and checks a dedicated host from outside, by its exit code,
 * log, console and metrics page. ServerProcesses starts the processes and, when disposed, kills
 * them and deletes their profiles. In the first class StartHost writes a configuration file and
 * waits for the server, Join starts clients, and Ask and StatusUntil write to the host's standard
 * input and read its collected output. The second class scrapes the metrics page until a player
 * shows, then checks the values of that last scrape. The processes run at their own pace, so the
 * tests poll with WaitFor before they assert.
 */
using System.Diagnostics;

namespace Vornak.Desktop.Tests;

/// <summary>A dedicated host run from a configuration file and its console, with client processes joining it.</summary>
public sealed class ServerOperationTests : IDisposable
{
    private readonly ServerProcesses run = new();

    public void Dispose() => run.Dispose();

    [Theory]
    [InlineData("prot = 25000", "server.toml: unknown key \"prot\" (known keys: name, level, port,")]
    [InlineData("port = \"x\"", "server.toml: \"port\" must be a whole number from 1 to 65535, not \"x\".")]
    [InlineData("max_players = 0", "server.toml: \"max_players\" must be a whole number from 1 to 1024, not 0.")]
    [InlineData("master = [\"example.org:notaport\"]", "server.toml: \"master\": needs a port number from 1 to 65535 after the colon")]
    [InlineData("day_length = -5.0", "server.toml: \"day_length\" must be a number of seconds above 0, not -5.")]
    [InlineData("name = \"unclosed", "server.toml: not a valid TOML file:")]
    public void A_bad_configuration_file_names_the_key_and_the_host_does_not_start(string line, string says)
    {
        var profile = run.Profile("bad-config");
        Directory.CreateDirectory(profile);
        // The level line is valid, so the line under test is the one thing wrong. No --config is
        // passed: the host finds server.toml through its profile folder.
        File.WriteAllText(Path.Combine(profile, "server.toml"), "level = \"sandbox\"\n" + line + "\n");
        var (code, output) = GameProcess.Run(new[] { "--headless", "--frames", "5", "--profile", profile });
        Assert.Equal(2, code);
        Assert.Contains(says, output);
        // One line of output means the message comes without a stack trace or a second error.
        Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Without arguments this makes a fresh profile and picks a free port. Passing the profile and
    /// port of an earlier host restarts it on the same stored data, which is how the ban is checked
    /// after a restart.
    /// </summary>
    private (Process Host, string Profile, int Port) StartHost(string extraConfig = "", string? profile = null, int? port = null)
    {
        int chosen = port ?? ServerProcesses.FreeUdpPort();
        profile ??= run.Profile("host");
        Directory.CreateDirectory(profile);
        var config = Path.Combine(profile, "friday.toml");
        // The extra configuration becomes the last line of the file, so a test can add a key such
        // as the password; when empty it leaves a blank line.
        File.WriteAllText(config, $"""
            # A host for the tests
            name = "Friday night"
            level = "sandbox"
            port = {chosen}
            max_players = 4
            motd = "Be nice."
            {extraConfig}
            """);
        // Input must be redirected, or writing console commands to StandardInput would throw.
        var host = run.Start(new[] { "--headless", "--config", config, "--profile", profile }, redirectInput: true);
        Assert.True(ServerProcesses.WaitFor(() => ServerProcesses.LogOf(profile).Contains("Server initialized!"), 180), ServerProcesses.LogOf(profile));
        return (host, profile, chosen);
    }

    /// <summary>
    /// Returns the client's profile folder as soon as the process is started, before it has
    /// connected, so callers must poll that folder's log. Passing an earlier profile brings the
    /// same player identity back.
    /// </summary>
    private string Join(int port, string name, string? profile = null, params string[] extra)
    {
        profile ??= run.Profile(name);
        run.Start(new[] { "--headless", "--connect", "127.0.0.1:" + port, "--name", name, "--profile", profile }.Concat(extra).ToArray());
        return profile;
    }

    private static bool InWorld(string profile) => ServerProcesses.LogOf(profile).Contains("Spawn Player");

    /// <summary>
    /// Searches everything the host has printed since it started, so the fragment must be one that
    /// no earlier command produced; otherwise the wait ends before the new answer arrives.
    /// </summary>
    private string Ask(Process host, string command, string answerFragment)
    {
        host.StandardInput.WriteLine(command);
        host.StandardInput.Flush();
        Assert.True(ServerProcesses.WaitFor(() => run.OutputOf(host).Contains(answerFragment), 20), $"no \"{answerFragment}\" after \"{command}\":\n" + run.OutputOf(host));
        return run.OutputOf(host);
    }

    /// <summary>Asks for the status until an answer passes the check; that answer.</summary>
    private string StatusUntil(Process host, Func<string, bool> check, int seconds)
    {
        var clock = Stopwatch.StartNew();
        string latest = "";
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // Remembering the length first means the slice below holds only what was printed after
            // this request, so an older status cannot pass the check.
            int before = run.OutputOf(host).Length;
            host.StandardInput.WriteLine("status");
            host.StandardInput.Flush();
            // The answer comes back through another process and an asynchronous reader, so it gets
            // a second to arrive.
            Thread.Sleep(1000);
            latest = run.OutputOf(host)[before..];
            if (check(latest)) return latest;
        }
        Assert.Fail("The status never showed what was expected; the last one:\n" + latest);
        // Assert.Fail throws, so this return is not reached.
        return latest;
    }

    [Fact]
    public void The_console_lists_kicks_bans_says_and_stops_and_a_ban_holds_after_a_restart()
    {
        var (host, hostProfile, port) = StartHost();
        var ann = Join(port, "Ann");
        var bob = Join(port, "Bob");
        Assert.True(ServerProcesses.WaitFor(() => InWorld(ann) && InWorld(bob), 60));
        // Both have named their records, so the host knows who they are.
        string status = StatusUntil(host, s => s.Contains(" Ann  uid ") && s.Contains(" Bob  uid ") && !s.Contains("uid -"), 120);
        Assert.Contains("Friday night playing sandbox, up ", status);
        Assert.Contains("2/4 players", status);
        // Both clients were started without waiting in between, so Ann may be number 1 or 2.
        Assert.Matches(@"#[12] Ann  uid [0-9A-F-]+  127\.0\.0\.1:\d+  ping -?\d+ ms  kills 0 deaths 0", status);

        Ask(host, "say Welcome to the test", "Said: Welcome to the test");
        Ask(host, "dance", "Unknown command \"dance\". Commands: status, kick");

        // The expected text stops at the number sign because the player number depends on who
        // connected first.
        Ask(host, "kick Bob being rude", "Kicked Bob (#");
        Assert.True(ServerProcesses.WaitFor(() => ServerProcesses.LogOf(bob).Contains("The host removed this player: Kicked: being rude"), 10), ServerProcesses.LogOf(bob));

        // The name is given in lower case and still finds Ann. The 10 is the length in minutes and
        // the rest is the reason, as the client's message shows.
        Ask(host, "ban ann 10 cheating", "Banned Ann (#");
        Assert.True(ServerProcesses.WaitFor(() => ServerProcesses.LogOf(ann).Contains("The host removed this player: Banned: cheating (for 10 more minutes)"), 10), ServerProcesses.LogOf(ann));

        Ask(host, "stop", "Stopping");
        Assert.True(host.WaitForExit(5000));
        Assert.Equal(0, host.ExitCode);

        // Restarted on the same profile: Ann (the same profile, so the same identity) is refused, Bob plays.
        var (again, _, _) = StartHost(profile: hostProfile, port: port);
        // The first Ann and Bob processes may still be running; they must end before new ones use
        // the same profile folders.
        run.StopAll(except: again);
        var annAgain = Join(port, "Ann", ann);
        var bobAgain = Join(port, "Bob", bob);
        // Three pieces mean the text occurs twice in Ann's log: once from the ban itself and once
        // from the refusal after the restart.
        Assert.True(ServerProcesses.WaitFor(() => ServerProcesses.LogOf(annAgain).Split("Banned: cheating").Length >= 3, 180), ServerProcesses.LogOf(annAgain));
        // The restarted host and both clients start again from nothing: slow on a loaded machine.
        StatusUntil(again, s => s.Contains(" Bob  uid ") && !s.Contains(" Ann "), 180);
        Ask(again, "unban Ann", "Removed 1 ban for \"Ann\".");
    }

    [Fact]
    public void A_join_password_lets_in_who_gives_it_and_refuses_a_wrong_or_missing_one()
    {
        var (host, hostProfile, port) = StartHost("password = \"sesame\"");
        var right = Join(port, "Ann", null, "--password", "sesame");
        var wrong = Join(port, "Bob", null, "--password", "open up");
        var none = Join(port, "Cid");
        Assert.True(ServerProcesses.WaitFor(() => InWorld(right), 60), ServerProcesses.LogOf(right));
        Assert.True(ServerProcesses.WaitFor(() => ServerProcesses.LogOf(wrong).Contains("Could not connect to server: WrongPassword"), 60), ServerProcesses.LogOf(wrong));
        Assert.True(ServerProcesses.WaitFor(() => ServerProcesses.LogOf(none).Contains("Could not connect to server: PasswordRequired"), 60), ServerProcesses.LogOf(none));
        // Checked after each refusal has been logged, so the client has had its answer and a
        // missing spawn is not just a slow start.
        Assert.False(InWorld(wrong));
        Assert.False(InWorld(none));
        // Refused clients take no place: of three that tried, one is counted.
        StatusUntil(host, s => s.Contains("1/4 players, password"), 20);
        // Neither the real password nor the wrong guess may appear in the four logs or in what the
        // host printed.
        foreach (var log in new[] { hostProfile, right, wrong, none }.Select(ServerProcesses.LogOf).Append(run.OutputOf(host)))
        {
            Assert.DoesNotContain("sesame", log);
            Assert.DoesNotContain("open up", log);
        }
    }
}

/// <summary>A dedicated host's metrics endpoint, scraped over HTTP on loopback as Prometheus would.</summary>
public sealed class HostMetricsTests : IDisposable
{
    private readonly ServerProcesses run = new();

    public void Dispose() => run.Dispose();

    private static int FreeTcpPort()
    {
        // Port 0 lets the system choose a free port. The listener has to stop before the host can
        // bind that port itself.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static double Value(string scrape, string series)
    {
        // The space after the name keeps a longer name with the same beginning from matching, and
        // labels count as part of the name. For "vornak_uptime_seconds 12.5" the rest of the line
        // parses to 12.5.
        var line = scrape.Split('\n').FirstOrDefault(l => l.StartsWith(series + " ", StringComparison.Ordinal))
                   ?? throw new Xunit.Sdk.XunitException($"No \"{series}\" in:\n{scrape}");
        // Parsed with the invariant culture, so a decimal point reads the same on a machine that
        // uses commas.
        return double.Parse(line[(series.Length + 1)..], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void A_scrape_shows_the_hosts_players_objects_frames_and_uptime()
    {
        int port = ServerProcesses.FreeUdpPort(), metricsPort = FreeTcpPort();
        var hostProfile = run.Profile("metrics-host");
        var host = run.Start(new[] { "--headless", "--host", "sandbox", "--port", port.ToString(), "--metrics-port", metricsPort.ToString(), "--profile", hostProfile }, redirectInput: true);
        Assert.True(ServerProcesses.WaitFor(() => ServerProcesses.LogOf(hostProfile).Contains("Server initialized!"), 180));
        var ann = run.Profile("Ann");
        run.Start("--headless", "--connect", "127.0.0.1:" + port, "--name", "Ann", "--profile", ann);
        Assert.True(ServerProcesses.WaitFor(() => ServerProcesses.LogOf(ann).Contains("Spawn Player"), 60));

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        string scrape = "";
        Assert.True(ServerProcesses.WaitFor(() =>
        {
            // Each poll overwrites the variable outside the lambda, so the checks further down
            // read the scrape that passed.
            scrape = http.GetStringAsync($"http://127.0.0.1:{metricsPort}/metrics").Result;
            // The line break after the 1 keeps a count such as 10 from passing.
            return scrape.Contains("vornak_players 1\n", StringComparison.Ordinal) && scrape.Contains("vornak_network_sent_bytes_per_second ");
        }, 30), scrape);
        // The console must agree with the metrics page that one player is in the game.
        host.StandardInput.WriteLine("status");
        host.StandardInput.Flush();
        Assert.True(ServerProcesses.WaitFor(() => run.OutputOf(host).Contains(", 1/"), 10), run.OutputOf(host));

        Assert.InRange(Value(scrape, "vornak_network_objects"), 2, 100_000);
        Assert.True(Value(scrape, "vornak_network_sent_bytes_per_second") > 0);
        Assert.True(Value(scrape, "vornak_network_received_bytes_per_second") > 0);
        Assert.InRange(Value(scrape, "vornak_frame_seconds{quantile=\"0.5\"}"), 1e-6, 1);
        Assert.True(Value(scrape, "vornak_frames_total") > 60);
        // The 99th percentile of the frame times cannot lie below their median.
        Assert.True(Value(scrape, "vornak_frame_seconds{quantile=\"0.99\"}") >= Value(scrape, "vornak_frame_seconds{quantile=\"0.5\"}"));
        Assert.InRange(Value(scrape, "vornak_uptime_seconds"), 1, 600);
        Assert.Equal(0, Value(scrape, "vornak_ais_alive"));
        Assert.Contains("# TYPE vornak_saves_written_total counter", scrape);
        Assert.Contains("# TYPE vornak_refused_total counter", scrape);

        // Loopback only unless told otherwise: nothing listens on the machine's other addresses.
        Assert.DoesNotContain("vornak_players", TryOther(metricsPort));
    }

    /// <summary>What the metrics port answers on this machine's first non-loopback address (empty when nothing does).</summary>
    private static string TryOther(int port)
    {
        // Takes the first IPv4 address that is not loopback. A machine without one gives the empty
        // text, which passes the caller's check.
        var other = System.Net.Dns.GetHostAddresses(System.Net.Dns.GetHostName())
            .FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && !System.Net.IPAddress.IsLoopback(a));
        if (other == null) return "";
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(3) };
            // Result wraps a refused connection or a time-out in an AggregateException, which the
            // catch below turns into the empty text.
            return http.GetStringAsync($"http://{other}:{port}/metrics").Result;
        }
        catch (AggregateException)
        {
            return "";
        }
    }
}
