/*
 * Checks how CommandLine.Parse turns arguments into settings: problems are collected in Errors,
 * and ToLaunchOptions then gives the session to start, or null when the main menu should open.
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
        // Both options name a session to start, so the pair is reported as an entry in Errors,
        // without an exception.
        Assert.NotEmpty(CommandLine.Parse(new[] { "--play", "zombieland", "--host", "sandbox" }).Errors);
    }
}
