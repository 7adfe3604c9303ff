using System.Collections.Concurrent;
using Vornak.Game.Server;

namespace Vornak.Desktop;

/// <summary>
/// The dedicated host's console: lines typed on standard input, read on a thread of their own and run as
/// commands between frames on the main thread, each answer printed as plain lines.
/// </summary>
public sealed class ConsoleInput
{
    /// <summary>Lines waiting at most; a paste of more waits for the reader rather than growing the queue.</summary>
    private const int MaxWaiting = 64;

    private readonly BlockingCollection<string> lines = new(MaxWaiting);
    private readonly TextWriter output;

    public ConsoleInput(TextReader input, TextWriter output)
    {
        this.output = output;
        var reader = new Thread(() => Read(input)) { IsBackground = true, Name = "console input" };
        reader.Start();
    }

    private void Read(TextReader input)
    {
        try
        {
            while (input.ReadLine() is { } line) lines.Add(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // Standard input went away: the host runs on without a console.
        }
    }

    /// <summary>Runs what was typed since the last frame.</summary>
    public void RunPending(Engine.Engine engine)
    {
        while (lines.TryTake(out var line))
        {
            var admin = engine.Scene.FindObjectOfType<ServerAdmin>();
            if (admin == null)
            {
                output.WriteLine("This host takes no commands: only a dedicated host (--headless --host LEVEL) has a console.");
                continue;
            }
            foreach (var answer in admin.Console.Run(line)) output.WriteLine(answer);
            output.Flush();
        }
    }
}
