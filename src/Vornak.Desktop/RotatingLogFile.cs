using Serilog;
using Serilog.Core;

namespace Vornak.Desktop;

/// <summary>
/// The log also written to a file of the operator's choosing (--log FILE), with the file sink's size-based
/// rotation: beyond the size limit it goes on in FILE_001, FILE_002, ..., and only the newest few are kept.
/// Lines arrive stamped already, so they are written exactly as the console shows them.
/// </summary>
public sealed class RotatingLogFile : IDisposable
{
    public const long DefaultSizeLimitBytes = 10 * 1024 * 1024;
    public const int DefaultKeptFiles = 10;

    private readonly Logger logger;

    public RotatingLogFile(string path, long sizeLimitBytes = DefaultSizeLimitBytes, int keptFiles = DefaultKeptFiles)
    {
        logger = new LoggerConfiguration()
            .WriteTo.File(Path.GetFullPath(path), outputTemplate: "{Message:l}{NewLine}", fileSizeLimitBytes: sizeLimitBytes,
                rollOnFileSizeLimit: true, retainedFileCountLimit: keptFiles, flushToDiskInterval: TimeSpan.FromSeconds(1))
            .CreateLogger();
    }

    /// <summary>The line as a property, never as a message template: braces in it stay as they are.</summary>
    public void Write(string stampedLine) => logger.Information("{Line:l}", stampedLine);

    public void Dispose() => logger.Dispose();
}
