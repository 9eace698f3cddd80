using System.Runtime.InteropServices;

namespace Vantor.App.Hosting;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM as a request to stop: the first one cancels <see cref="Token"/>, which
/// the window and headless runs turn into a normal quit (stored settings saved, the window closed) and
/// a comparison into keeping what it finished. A second signal of either kind ends the process at once,
/// as a user pressing Ctrl+C twice expects.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly CancellationTokenSource stop = new();
    private readonly PosixSignalRegistration[] registrations;
    private int received;

    public StopSignals()
    {
        registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    public CancellationToken Token => stop.Token;

    /// <summary>The first stop signal received, if any.</summary>
    public PosixSignal? Received => Volatile.Read(ref received) switch
    {
        0 => null,
        var s => (PosixSignal)s,
    };

    /// <summary>
    /// The process's exit code: a run that ended because it was stopped (<see cref="AppCommandLine.Stopped"/>)
    /// reports the signal the shell's way, 128 plus its number: 130 for Ctrl+C, 143 for SIGTERM.
    /// </summary>
    public int ExitCode(int commandResult) =>
        commandResult == AppCommandLine.Stopped && Received is { } signal ? ExitCodeOf(signal) : commandResult;

    public static int ExitCodeOf(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGINT => 128 + 2,
        PosixSignal.SIGTERM => 128 + 15,
        PosixSignal.SIGQUIT => 128 + 3,
        PosixSignal.SIGHUP => 128 + 1,
        _ => AppCommandLine.Stopped,
    };

    private void OnSignal(PosixSignalContext context)
    {
        // PosixSignal values are negative; 0 marks "none yet".
        if (Interlocked.CompareExchange(ref received, (int)context.Signal, 0) != 0)
        {
            context.Cancel = false; // the second one: let the system end the process
            return;
        }
        context.Cancel = true;
        stop.Cancel();
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        stop.Dispose();
    }
}
