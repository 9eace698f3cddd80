namespace Vantor.App.Comparison;

/// <summary>A one-line progress bar on a console stream; safe to advance from worker threads.</summary>
public sealed class ProgressBar
{
    private readonly TextWriter output;
    private readonly int total;
    private readonly string label;
    private readonly bool interactive;
    private readonly object gate = new();
    private int done;
    private int lastPrinted = -1;

    public ProgressBar(TextWriter output, int total, string label, bool interactive)
    {
        this.output = output;
        this.total = Math.Max(1, total);
        this.label = label;
        this.interactive = interactive;
    }

    public int Done => done;

    public void Advance()
    {
        lock (gate)
        {
            done++;
            Print();
        }
    }

    public void Finish()
    {
        lock (gate)
        {
            if (interactive) output.WriteLine();
        }
    }

    /// <summary>The bar as text, e.g. "[#####.....]  5/10 runs".</summary>
    public static string Render(int done, int total, string label, int width = 30)
    {
        var filled = (int)Math.Round(width * (double)done / Math.Max(1, total));
        return $"[{new string('#', filled)}{new string('.', width - filled)}] {done,3}/{total} {label}";
    }

    private void Print()
    {
        if (interactive)
        {
            output.Write("\r" + Render(done, total, label));
            output.Flush();
            return;
        }
        // Not a terminal: print a line at every tenth, so logs stay short.
        var tenth = done * 10 / total;
        if (tenth == lastPrinted && done != total) return;
        lastPrinted = tenth;
        output.WriteLine(Render(done, total, label));
    }
}
