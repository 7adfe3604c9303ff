/*
 * Checks how command-line arguments become settings, without starting a game. Each test passes an
 * array to CommandLine.Parse and reads the result's Errors and properties, or calls
 * ToLaunchOptions for the session it describes. That call gives null when no arguments were given.
 */
namespace Vornak.Desktop.Tests;

public sealed class ShellOptionTests
{
    [Theory]
    [InlineData(new[] { "--fps" }, true)]
    [InlineData(new[] { "--frames", "10" }, false)]
    public void The_frame_rate_readout_is_off_unless_asked_for(string[] args, bool shown)
    {
        var parsed = CommandLine.Parse(args);
        Assert.Empty(parsed.Errors);
        Assert.Equal(shown, parsed.ShowFrameRate);
    }
}

public sealed class PlayOptionTests
{
    [Theory]
    [InlineData("100", 100, false)]
    [InlineData("0", 0, false)]
    [InlineData("many", 0, true)]
    [InlineData("-5", 0, true)]
    [InlineData("5000", 0, true)]
    public void Zombies_around_the_player_are_a_whole_number_up_to_a_thousand(string given, int zombies, bool refused)
    {
        var parsed = CommandLine.Parse(new[] { "--play", "zombieland", "--zombies", given });
        // A refused value is reported in Errors, yet launch options still come back, with the
        // count left at 0. Both -5 and 5000 end that way.
        Assert.Equal(refused, parsed.Errors.Any(e => e.Contains("--zombies", StringComparison.Ordinal)));
        Assert.Equal(zombies, parsed.ToLaunchOptions()!.Zombies);
    }

    [Fact]
    public void Play_starts_the_named_level_alone_and_cannot_be_mixed_with_hosting()
    {
        var parsed = CommandLine.Parse(new[] { "--play", "zombieland", "--name", "Ann" });
        Assert.Empty(parsed.Errors);
        var launch = parsed.ToLaunchOptions()!;
        Assert.Equal("zombieland", launch.SingleLevel);
        Assert.Null(launch.HostLevel);
        // Without options the game opens the main menu rather than a session.
        Assert.Null(CommandLine.Parse(Array.Empty<string>()).ToLaunchOptions());
        // Each option is accepted alone elsewhere in these tests; the pair is what makes the
        // error.
        Assert.NotEmpty(CommandLine.Parse(new[] { "--play", "zombieland", "--host", "sandbox" }).Errors);
    }
}

public sealed class ListingOptionTests
{
    [Theory]
    [InlineData("10.0.0.7", "10.0.0.7", null)]
    [InlineData("master.example.org:4000", "master.example.org", 4000)]
    public void Master_names_the_master_server_with_or_without_a_port(string given, string address, int? port)
    {
        // Hosting is included so that there are launch options to read the server name from.
        var parsed = CommandLine.Parse(new[] { "--master", given, "--server-name", "Ann's valley", "--host", "sandbox" });
        Assert.Empty(parsed.Errors);
        Assert.Equal(address, parsed.MasterAddress);
        Assert.Equal(port, parsed.MasterPort);
        Assert.Equal("Ann's valley", parsed.ToLaunchOptions()!.ServerName);
    }

    /// <summary>
    /// The cases are a port below 1, a port that is not a number, and a port with no address before
    /// it.
    /// </summary>
    [Theory]
    [InlineData("host:0")]
    [InlineData("host:abc")]
    [InlineData(":4000")]
    public void A_master_server_that_is_no_address_is_refused(string given)
        => Assert.Contains(CommandLine.Parse(new[] { "--master", given }).Errors, e => e.StartsWith("--master needs ADDRESS or ADDRESS:PORT", StringComparison.Ordinal));
}
