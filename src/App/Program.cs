using Vantor.App.Hosting;

// Ctrl+C asks a running comparison to stop cleanly: finished runs are kept and nothing is half-written.
using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    if (stop.IsCancellationRequested) return; // a second Ctrl+C ends the process at once
    e.Cancel = true;
    stop.Cancel();
};
return AppCommandLine.Run(args, Console.Out, Console.Error, stop.Token, terminal: !Console.IsOutputRedirected);
