using System.Text.Json;

namespace Vantor.App.Comparison;

/// <summary>
/// What an ensemble came to, whole or in part: its settings, the rows of the runs that finished and the
/// sums of their curves; and the files a finished ensemble is written as.
/// </summary>
public sealed record EnsembleOutcome(EnsembleSettings Settings, int RunsRequested, IReadOnlyList<EnsembleRow> Rows, EnsembleCurves Curves)
{
    public static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = true };

    public EnsembleSummary Summary => EnsembleSummary.Of(RunsRequested, Rows);

    /// <summary>
    /// Writes runs.csv and ensemble.json, and once a run has finished the mean curves (curves.csv) and
    /// their plot (ensemble.png); returns the names written. The folder is expected to be fresh (the
    /// temporary folder of <see cref="OutputFolder"/>).
    /// </summary>
    public IReadOnlyList<string> WriteInto(string folder)
    {
        var summary = Summary;
        var written = new List<string>();
        void Text(string name, string text)
        {
            File.WriteAllText(Path.Combine(folder, name), text, new System.Text.UTF8Encoding(false));
            written.Add(name);
        }
        Text(EnsembleRunner.RowsFileName, EnsembleSummary.Csv(Rows));
        Text(EnsembleRunner.SummaryFileName, summary.ToJson(Settings).ToJsonString(JsonOptions) + "\n");
        if (Rows.Count > 0)
        {
            Text(EnsembleCurves.CsvName, Curves.Csv());
            File.WriteAllBytes(Path.Combine(folder, EnsemblePlot.FileName), EnsemblePlot.Render(Curves, summary, Settings));
            written.Add(EnsemblePlot.FileName);
        }
        return written;
    }
}
