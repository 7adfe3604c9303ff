/*
 * Starts the real game through GameProcess with help flags, mistyped arguments or a port that is
 * taken, and checks the exit code and the printed text. The expected codes are 0 for help, 2 for a
 * bad argument and 1 for the taken port. Each case runs in its own instance, so it has its own
 * random profile folder, which Dispose removes.
 */
using System.Net;
using System.Net.Sockets;

namespace Vornak.Desktop.Tests;

/// <summary>The game started with a command line a player might mistype: it says what is wrong and exits.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string profile = Path.Combine(Path.GetTempPath(), "vornak-cli-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(profile)) Directory.Delete(profile, recursive: true);
    }

    [Theory]
    [InlineData(new[] { "--help" }, 0, "Usage: vornak")]
    [InlineData(new[] { "-h" }, 0, "--connect ADDRESS")]
    [InlineData(new[] { "--headless", "--host", "nosuchlevel" }, 2, "Unknown level \"nosuchlevel\". Known levels: ")]
    [InlineData(new[] { "--headless", "--level", "nosuchlevel" }, 2, "Known levels: ")]
    [InlineData(new[] { "--connect", "host:notaport" }, 2, "--connect needs ADDRESS or ADDRESS:PORT")]
    public void The_game_answers_with_a_message_and_an_exit_code(string[] args, int exitCode, string says)
    {
        var (code, output) = GameProcess.Run(args.Append("--profile").Append(profile));
        Assert.True(code == exitCode, output);
        Assert.Contains(says, output);
        if (says.StartsWith("Unknown level")) Assert.Contains("sandbox", output);
    }

    [Fact]
    public void Hosting_on_a_port_in_use_says_so_and_exits_without_joining_anyone()
    {
        // Port 0 lets the system pick a free port, and the socket stays open to the end of the
        // test so that the game finds it taken.
        using var holder = new UdpClient(new IPEndPoint(IPAddress.Any, 0));
        int port = ((IPEndPoint)holder.Client.LocalEndPoint!).Port;
        var (code, output) = GameProcess.Run(new[] { "--headless", "--host", "sandbox", "--port", port.ToString(), "--frames", "60", "--profile", profile });
        Assert.True(code == 1, output);
        Assert.Contains($"UDP port {port} is already in use", output);
        // Stack trace lines begin this way in .NET, so the failure has to arrive as a message
        // only.
        Assert.DoesNotContain("   at ", output);
    }
}
