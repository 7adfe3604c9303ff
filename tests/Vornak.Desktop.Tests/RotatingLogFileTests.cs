/*
 * Writes 200 lines through a small rotating log in a temporary folder, then checks the file count,
 * the sizes and the text of the last line.
 */
namespace Vornak.Desktop.Tests;

public sealed class RotatingLogFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vornak-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void The_log_file_goes_on_in_a_new_file_past_its_size_keeps_the_newest_and_writes_lines_as_they_are()
    {
        var path = Path.Combine(folder, "host.log");
        using (var log = new RotatingLogFile(path, sizeLimitBytes: 2048, keptFiles: 3))
        {
            // The lines come to nearly 12 KB against three files of about 2 KB, so the oldest ones
            // must be dropped.
            for (int i = 0; i < 200; i++) log.Write($"2027-01-04T16:55:22.{i % 1000:000}Z line {i} {{not a template}} \"quoted\"");
        }
        var files = Directory.GetFiles(folder).OrderBy(f => f).ToArray();
        Assert.Equal(3, files.Length);
        // A file ends with the line that took it past the limit.
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 2048 + 100));
        // Files written within the same clock tick are ordered by length, and the check below also
        // accepts the last file by name.
        var newest = File.ReadAllLines(files.OrderBy(File.GetLastWriteTimeUtc).ThenBy(f => f.Length).Last());
        Assert.Contains(File.ReadAllLines(files[^1]).Concat(newest), l => l == "2027-01-04T16:55:22.199Z line 199 {not a template} \"quoted\"");
    }
}
