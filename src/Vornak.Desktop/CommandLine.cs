namespace Vornak.Desktop;

/// <summary>What the player or a test asked for on the command line.</summary>
public sealed class CommandLine
{
    public string? ProfileDirectory { get; private set; }
    public string? Level { get; private set; }
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public bool Headless { get; private set; }
    public bool ShowFrameRate { get; private set; }
    public List<string> Errors { get; } = new();

    public static string Usage =>
        "Usage: vornak [--profile DIR] [--level NAME] [--frames N] [--screenshot FILE] [--headless] [--fps]";

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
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
                case "--frames":
                    var text = Value();
                    if (text == null) break;
                    if (int.TryParse(text, out int frames) && frames >= 0) result.Frames = frames;
                    else result.Errors.Add($"--frames needs a whole number, not \"{text}\".");
                    break;
                default:
                    result.Errors.Add($"Unknown option \"{arg}\".");
                    break;
            }
        }
        return result;
    }

    /// <summary>The user's data folder for Vornak, used when no profile folder is given.</summary>
    public static string DefaultProfileDirectory()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Vornak");
    }
}
