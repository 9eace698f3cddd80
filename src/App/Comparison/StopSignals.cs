using System.Runtime.InteropServices;

namespace Vantor.App.Comparison;

/// <summary>
/// Turns Ctrl+C (SIGINT) and SIGTERM into a stop request for a batch of runs, so that the runs that
/// finished are kept and written; the exit code then tells which signal it was (128 plus its number,
/// as shells report it). A second signal is left to its default action and ends the process at once,
/// for a batch that does not stop soon enough.
/// </summary>
public sealed class StopSignals : IDisposable
{
    public const int Interrupted = 130;
    public const int Terminated = 143;

    private readonly CancellationTokenSource stop;
    private readonly List<PosixSignalRegistration> registrations = new();
    private int exitCode;

    public StopSignals(CancellationToken outer)
    {
        stop = CancellationTokenSource.CreateLinkedTokenSource(outer);
        foreach (var (signal, code) in new[] { (PosixSignal.SIGINT, Interrupted), (PosixSignal.SIGTERM, Terminated) })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    if (Interlocked.CompareExchange(ref exitCode, code, 0) != 0) return;
                    context.Cancel = true;
                    stop.Cancel();
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Where the platform has no such signal the outer token (Ctrl+C) still stops the batch.
            }
        }
    }

    public CancellationToken Token => stop.Token;

    /// <summary>The exit code of a stopped batch: 143 after SIGTERM, else 130.</summary>
    public int StoppedExitCode => exitCode == Terminated ? Terminated : Interrupted;

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        stop.Dispose();
    }
}
