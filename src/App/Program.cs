using Vantor.App.Hosting;

// Ctrl+C and SIGTERM ask the run to stop cleanly: the window closes and the stored settings are saved,
// a comparison keeps its finished runs, and nothing is half-written. A second signal ends at once.
using var signals = new StopSignals();
var result = AppCommandLine.Run(args, Console.Out, Console.Error, signals.Token, terminal: !Console.IsOutputRedirected);
return signals.ExitCode(result);
