using System.Runtime.InteropServices;

namespace Vantor.App.Hosting;

/// <summary>
/// Ctrl+C (SIGINT), SIGTERM and SIGHUP (a closed terminal or session, treated as SIGTERM) as a request
/// to stop: the first one cancels <see cref="Token"/>, which the window and headless runs turn into a
/// normal quit (stored settings saved, the window closed) and a batch into keeping what it finished.
/// A second signal ends a window or a headless run at once, as a user pressing Ctrl+C twice expects;
/// a batch that writes its finished runs (<see cref="KeepsWriting"/>) is let finish the writing, which
/// takes moments, and only a third signal ends it at once.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly CancellationTokenSource stop = new();
    private readonly PosixSignalRegistration[] registrations;
    private readonly TextWriter? notes;
    private int received;
    private int count;

    /// <param name="keepsWriting">A second signal is let pass while the finished runs are written.</param>
    /// <param name="notes">Where the program says so.</param>
    public StopSignals(bool keepsWriting = false, TextWriter? notes = null)
    {
        KeepsWriting = keepsWriting;
        this.notes = notes;
        registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal),
        ];
    }

    public bool KeepsWriting { get; }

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
        var nth = Interlocked.Increment(ref count);
        // PosixSignal values are negative; 0 marks "none yet".
        if (Interlocked.CompareExchange(ref received, (int)context.Signal, 0) != 0)
        {
            if (KeepsWriting && nth == 2)
            {
                // The finished runs are being kept: losing them to an impatient second signal helps nobody.
                context.Cancel = true;
                try { notes?.WriteLine("Stopping: the finished runs are being written; a third signal ends at once without them."); }
                catch (IOException) { }
                return;
            }
            context.Cancel = false; // let the system end the process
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
