using System.Globalization;
using Spectre.Console;

namespace Vantor.App.Comparison;

/// <summary>
/// Progress of a batch of runs, safe to advance from worker threads. On a terminal it is a live bar
/// that redraws itself; elsewhere it prints one plain line at every tenth of the batch, so a log of a
/// long ensemble stays short and readable.
/// </summary>
public sealed class RunProgress
{
    private readonly TextWriter output;
    private readonly int total;
    private readonly string label;
    private readonly object gate = new();
    private ProgressTask? bar;
    private int done;
    private int lastTenth = -1;

    private RunProgress(TextWriter output, int total, string label)
    {
        this.output = output;
        this.total = Math.Max(1, total);
        this.label = label;
    }

    /// <summary>Runs <paramref name="work"/> while showing its progress; the work calls the given action once per finished unit.</summary>
    public static T Show<T>(TextWriter output, bool terminal, int total, string label, Func<Action, T> work)
    {
        var progress = new RunProgress(output, total, label);
        if (!terminal) return work(progress.Advance);
        T result = default!;
        ConsoleOutput.For(output, terminal: true).Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
            .Start(context =>
            {
                progress.bar = context.AddTask(Markup.Escape(Line(0, progress.total, label)), maxValue: progress.total);
                result = work(progress.Advance);
            });
        return result;
    }

    /// <summary>The plain line for a count, e.g. "  5/10 runs".</summary>
    public static string Line(int done, int total, string label) =>
        $"{done.ToString(CultureInfo.InvariantCulture),3}/{total.ToString(CultureInfo.InvariantCulture)} {label}";

    private void Advance()
    {
        lock (gate)
        {
            done++;
            if (bar is not null)
            {
                bar.Increment(1);
                bar.Description = Markup.Escape(Line(done, total, label));
                return;
            }
            var tenth = done * 10 / total;
            if (tenth == lastTenth && done != total) return;
            lastTenth = tenth;
            output.WriteLine(Line(done, total, label));
        }
    }
}
