using System.Diagnostics;
using Vornak.Game.Persistence;
using Vornak.RecordWriter;

namespace Vornak.Game.Tests.Persistence;

/// <summary>A process killed while it writes player records: the record stored before is whole.</summary>
public sealed class RecordCrashTests
{
    private static Process StartWriter(string profile)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vornak.RecordWriter.dll"));
        info.ArgumentList.Add(profile);
        return Process.Start(info)!;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(40)]
    [InlineData(150)]
    public void A_writer_killed_mid_write_leaves_the_last_record_whole(int writesBeforeTheKill)
    {
        var profile = Directory.CreateTempSubdirectory("vornak-crash-");
        try
        {
            int lastReported = 0;
            // Two lives of the writer: the second starts on the file the first left behind.
            for (int life = 0; life < 2; life++)
            {
                using var writer = StartWriter(profile.FullName);
                // Read everything as it comes, so the writer never waits on a full pipe: the kill then lands
                // wherever the writer happens to be, almost always inside a record.
                int reported = 0;
                writer.OutputDataReceived += (_, e) =>
                {
                    if (int.TryParse(e.Data, out int n)) Volatile.Write(ref reported, n);
                };
                writer.BeginOutputReadLine();
                var patience = Stopwatch.StartNew();
                while (Volatile.Read(ref reported) < writesBeforeTheKill && !writer.HasExited && patience.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(1);
                if (writer.HasExited) Assert.Fail("the writer stopped by itself: " + writer.StandardError.ReadToEnd());
                // On Linux this is SIGKILL: no handler, no flush, no dispose runs in the writer.
                writer.Kill();
                writer.WaitForExit();
                lastReported = Volatile.Read(ref reported);
                Assert.True(lastReported >= writesBeforeTheKill, "the writer wrote too slowly");
            }

            using var reader = new Engine.Engine(new EngineOptions { ProfileDirectory = profile.FullName, LogToConsole = false });
            var stored = PlayerSave.ReadData(reader.Preferences, NumberedRecord.Key);
            int number = NumberedRecord.NumberOf(stored);
            // The write in progress at the kill is either all there or not at all; nothing older comes back.
            Assert.True(number >= lastReported, $"record {number} after write {lastReported} was reported: {stored with { ItemData = stored.ItemData[..Math.Min(24, stored.ItemData.Length)] }}");
            Assert.DoesNotContain(reader.Log.Lines, l => l.Contains("damaged", StringComparison.OrdinalIgnoreCase));
        }
        finally
        {
            profile.Delete(recursive: true);
        }
    }
}
