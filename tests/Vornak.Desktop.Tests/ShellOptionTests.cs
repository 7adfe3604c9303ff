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
