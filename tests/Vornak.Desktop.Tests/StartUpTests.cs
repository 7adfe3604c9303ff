/*
 * Starts the game through GameProcess.Run and judges it from outside, by its exit code, its
 * printed output and the files it leaves behind. xUnit builds a new instance of the class for each
 * test case, so each gets its own profile folder, which is passed with --profile and deleted in
 * Dispose. The frame counts make the successful runs end by themselves.
 */
using Raylib_cs;

namespace Vornak.Desktop.Tests;

public sealed class StartUpTests : IDisposable
{
    private readonly string profile = Path.Combine(Path.GetTempPath(), "vornak-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, and a run that stops early may not have
        // created one.
        if (Directory.Exists(profile)) Directory.Delete(profile, recursive: true);
    }

    [Fact]
    public void Headless_run_of_a_fixed_number_of_frames_exits_cleanly_and_logs_into_the_profile()
    {
        var (code, output) = GameProcess.Run(new[] { "--headless", "--frames", "120", "--profile", profile });
        // The game's output is the failure message, so a failed run explains itself in the test
        // log.
        Assert.True(code == 0, output);
        Assert.True(File.Exists(Path.Combine(profile, "preferences.db")));
        Assert.True(File.Exists(Path.Combine(profile, "vornak.log")));
    }

    [Fact]
    public void Without_a_display_the_game_says_so_in_one_line_and_fails()
    {
        // Both variables are cleared because either X11 or Wayland could supply a window;
        // --headless is left out so that one is needed.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var (code, output) = GameProcess.Run(new[] { "--frames", "5", "--profile", profile }, env);
        Assert.NotEqual(0, code);
        Assert.Contains("needs a display", output);
    }

    [Theory]
    [InlineData("--frames", "lots")]
    [InlineData("--level", "../../etc")]
    [InlineData("--bogus", "x")]
    public void Bad_options_are_refused_with_a_message(string option, string value)
    {
        var (code, output) = GameProcess.Run(new[] { "--headless", "--profile", profile, option, value });
        // Refused options have their own exit code, 2, while the missing display only has to give
        // something other than 0.
        Assert.Equal(2, code);
        Assert.False(string.IsNullOrWhiteSpace(output));
    }

    [Fact]
    public void Windowed_run_writes_a_screenshot_that_is_not_blank()
    {
        Assert.True(GameProcess.HasDisplay, "End-to-end tests run under a display (test.sh starts Xvfb).");
        var shot = Path.Combine(profile, "shot.png");
        var (code, output) = GameProcess.Run(new[] { "--frames", "60", "--profile", profile, "--screenshot", shot });
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), output);

        // The image lives in unmanaged memory, so the finally block must unload it even when an
        // assertion throws.
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.True(image.Width >= 640 && image.Height >= 360);
            var colors = new HashSet<(byte, byte, byte)>();
            // Every 16th pixel each way is enough: a 640 by 360 image gives 40 x 23 = 920 samples.
            // A blank picture would leave one colour in the set.
            for (int y = 0; y < image.Height; y += 16)
                for (int x = 0; x < image.Width; x += 16)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colors.Add((c.R, c.G, c.B));
                }
            Assert.True(colors.Count > 3, $"only {colors.Count} colours in the screenshot");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
