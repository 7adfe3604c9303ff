using System.Runtime.InteropServices;

namespace Vornak.Desktop;

/// <summary>
/// SIGTERM and SIGINT (Ctrl-C) ask the game to stop as the menu's quit does: the frame loop ends, the host
/// tells its clients and writes what it holds, and the program exits 0. A second signal, for a stop that
/// takes too long, exits at once.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private volatile bool requested;

    public StopSignals()
    {
        registrations = new[]
        {
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
        };
    }

    /// <summary>A stop has been asked for; read by the frame loop on the main thread.</summary>
    public bool Requested => requested;

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        if (requested)
        {
            // The shell's convention for a process ended by a signal: 128 + its number.
            Environment.Exit(128 + (context.Signal == PosixSignal.SIGTERM ? 15 : 2));
        }
        requested = true;
    }

    public void Dispose()
    {
        foreach (var registration in registrations) registration.Dispose();
    }
}
