using Vantor.App.Hosting;

// Ctrl+C, SIGTERM and SIGHUP ask the run to stop cleanly: the window closes and the stored settings are
// saved, a batch keeps its finished runs, and nothing is half-written. A second signal ends a window at
// once; a batch first finishes writing its finished runs, and only a third ends it at once.
using var signals = new StopSignals(keepsWriting: AppCommandLine.WritesBatches(args), Console.Error);
var result = AppCommandLine.Run(args, Console.Out, Console.Error, signals.Token, terminal: !Console.IsOutputRedirected);
return signals.ExitCode(result);
