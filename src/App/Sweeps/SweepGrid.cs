/*
 * Runs a sweep over pairs of values of two parameters and writes its rows, summaries, JSON and
 * heat maps. Run pairs up the options, checks them and each cell on a freshly loaded scenario, and
 * stops with BadInput if anything was found. Sweep then runs one ensemble per cell and hands the
 * results to the CSV, table and plot methods. Cells fixes the order of the pairs, and the lists of
 * rows and summaries follow it by index, so changing that order means changing Plot, which
 * computes the index itself.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Core;
using ScottPlot;
using Vantor.App.Comparison;
using Vantor.App.Provenance;

namespace Vantor.App.Sweeps;

/// <summary>
/// A sweep of two parameters at once: every pair of their values (a cell) is an ensemble of the
/// scenario with both set (left half) against the reference (right half), run k of every cell with
/// the same seed. Every cell is put through the scenario's own check before any run, as two values
/// allowed alone may not be together. The files: runs.csv (every run after its cell's two values),
/// sweep.csv and sweep.json per cell, and sweep.png with a heat map per outcome. A grid runs on one
/// machine: slicing it is refused.
/// </summary>
public static class SweepGrid
{
    /// <summary>
    /// One parameter with its values. Position 0 in the list of axes is the first --param, drawn
    /// across and varied fastest; position 1 is the second, drawn upwards.
    /// </summary>
    private sealed record Axis(SweepParameter Parameter, IReadOnlyList<double> Values);

    /// <summary>
    /// Collects the faults in one list so that they can be printed together, and starts the sweep
    /// only if the list is still empty after the cells have been tried.
    /// </summary>
    public static int Run(SweepOptions options, TextWriter output, TextWriter errors, CancellationToken cancellation)
    {
        var check = new BatchPreflight(options.Batch);
        var problems = check.Problems;
        check.CheckRuns(options.Runs);
        // These lists hold what was given beyond the first --param and --values, so one entry in
        // each already makes a grid of two.
        if (options.MoreParameters.Count > 1 || options.MoreValues.Count > 1) problems.Add("--param and --values: at most two of each (a grid of two parameters).");
        if (options.MoreParameters.Count != options.MoreValues.Count) problems.Add("--param and --values: give each --param its --values.");
        if (options.Batch.Shard is not null) problems.Add("--shard: a grid of two parameters runs on one machine; slice a sweep of one.");
        var axes = new List<Axis>();
        // The first pair is put before the others. Zip ends with the shorter list, so an option
        // without a partner drops out here; the count comparison above has already reported it.
        foreach (var (name, text) in new[] { (options.Parameter, options.Values) }.Concat(options.MoreParameters.Zip(options.MoreValues, (p, v) => ((string?)p, (string?)v))))
        {
            var parameter = name is null ? null : SweepParameters.Find(name);
            if (parameter is null) problems.Add($"--param: unknown parameter '{name}'. Known parameters: {SweepParameters.KnownNames}.");
            string? valuesProblem = null;
            var values = text is null ? null : SweepValues.Parse(text, out valuesProblem);
            if (text is null) problems.Add("--values is required for every --param.");
            else if (valuesProblem is not null) problems.Add($"--values of {name}: {valuesProblem}");
            // An axis is added even if some of its values were just refused, so the checks below
            // can still report on it. The list may end up with fewer than two axes, hence the
            // count tests that follow.
            if (parameter is not null && values is not null)
            {
                foreach (var v in values.Where(v => parameter.WholeNumbers && v != Math.Floor(v)))
                    problems.Add($"--values: {parameter.Name} takes whole numbers, not {SweepValues.Format(v)}.");
                axes.Add(new Axis(parameter, values));
            }
        }
        if (axes.Any(x => x.Values.Count < 2)) problems.Add("--values: a grid needs two values or more of each parameter; sweep a single value with one --param.");
        if (axes.Count == 2 && axes[0].Parameter.Name == axes[1].Parameter.Name) problems.Add($"--param: {axes[0].Parameter.Name} is given twice.");
        // The totals below are plain int products of cells and runs, so larger grids are refused
        // here in 64-bit arithmetic: 1,000 by 1,000 values with 3,000 runs make 3,000,000,000,
        // above 2,147,483,647. A run count below 1 counts as 1, which keeps the product from
        // dropping to zero or below.
        if (axes.Count == 2 && (long)axes[0].Values.Count * axes[1].Values.Count * Math.Max(1, options.Runs) > int.MaxValue)
            problems.Add("--values times --values times --runs is more runs than a sweep can count.");
        var scenario = ScenarioChoice.Resolve(options.Scenario, out var scenarioProblem);
        if (scenarioProblem is not null) problems.Add("--scenario: " + scenarioProblem);
        string? againstProblem = null;
        var against = options.Against is null ? scenario : ScenarioChoice.Resolve(options.Against, out againstProblem);
        if (againstProblem is not null) problems.Add("--against: " + againstProblem);
        // The folder is asked for only when the options so far are in order, so it may be null
        // until the problems have been dealt with.
        var outFolder = problems.Count == 0 ? check.OutputFolder("sweep") : null;
        var delta = check.FrameDelta;
        double seconds = 0;
        JsonObject? scenarioValues = null, againstValues = null;
        if (problems.Count == 0)
        {
            try
            {
                // Used only to load and check records, and disposed before the runs start; its
                // seed does not reach them.
                using var loader = new Runtime(new RuntimeOptions { Seed = 0 });
                // Read from a copy of its own before any cell is written, so the files show the
                // scenario without the swept values.
                scenarioValues = RunExport.ScenarioValues(scenario!.Load(loader));
                var reference = against!.Load(loader);
                againstValues = RunExport.ScenarioValues(reference);
                var longest = 0.0;
                foreach (var (a, b) in Cells(axes))
                {
                    // Each cell is set on a fresh copy of the record and put through the record's own check.
                    var config = scenario.Load(loader);
                    // Both values are written before Validate is called, so a bound that depends
                    // on the two together sees the actual pair.
                    axes[0].Parameter.Write(config, a);
                    axes[1].Parameter.Write(config, b);
                    try
                    {
                        config.Validate();
                    }
                    catch (AssetException e)
                    {
                        problems.Add($"--values: {axes[0].Parameter.Name} = {SweepValues.Format(a)} with {axes[1].Parameter.Name} = {SweepValues.Format(b)} " +
                            $"is outside the bounds of {scenario.Label}: {e.Message}");
                        // Large grids can fail in very many cells, so the search ends at 20
                        // messages. The longest time is then incomplete, but it is not used, since
                        // a non-empty list ends in BadInput.
                        if (problems.Count >= 20) break;
                    }
                    // Taken per cell, as either parameter may change the run time. The longest
                    // one, or the reference's if that is longer, applies to the whole grid unless
                    // the options set the seconds.
                    longest = Math.Max(longest, config.simulationTimeInSeconds);
                }
                seconds = options.Batch.Seconds ?? Math.Max(longest, reference.simulationTimeInSeconds);
                if (problems.Count == 0) RunLength.CheckLength(seconds, delta, options.Batch.Seconds is not null, problems);
            }
            catch (AssetException e)
            {
                problems.Add("Cannot load the scenarios: " + e.Message);
            }
        }
        // Past this check the scenarios, both axes and the output folder are present, which the
        // null-forgiving operators below depend on.
        if (problems.Count > 0)
        {
            foreach (var p in problems) errors.WriteLine(p);
            return CompareCommand.BadInput;
        }

        var seed = check.Begin(output, "Base seed");
        return BatchPreflight.Guarded("sweep", errors, () =>
            Sweep(options, axes, scenario!, against!, seconds, delta, seed, scenarioValues!, againstValues!, outFolder!, output, cancellation));
    }

    /// <summary>
    /// The second parameter is the outer loop. With A = 1, 2, 3 and B = 10, 20 the order is (1,10),
    /// (2,10), (3,10), (1,20), (2,20), (3,20), so the cell at column i and row j has index j * 3 +
    /// i.
    /// </summary>
    private static IEnumerable<(double A, double B)> Cells(IReadOnlyList<Axis> axes) =>
        axes[1].Values.SelectMany(b => axes[0].Values.Select(a => (a, b)));

    /// <summary>
    /// Returns 0 if the whole grid finished and Stopped if it was cut short; the files are written
    /// either way, from the rows there are.
    /// </summary>
    private static int Sweep(SweepOptions options, IReadOnlyList<Axis> axes, ScenarioChoice scenario, ScenarioChoice against, double seconds, float delta,
        int seed, JsonObject scenarioValues, JsonObject againstValues, string outFolder, TextWriter output, CancellationToken stop)
    {
        var cells = Cells(axes).ToList();
        // Defaults to one worker per processor, and a setting of zero or less is raised to 1.
        var workers = Math.Max(1, options.Batch.Workers ?? Environment.ProcessorCount);
        var (a, b) = (axes[0].Parameter.Name, axes[1].Parameter.Name);
        output.WriteLine($"Sweep of {a} ({string.Join(", ", axes[0].Values.Select(SweepValues.Format))}) by {b} ({string.Join(", ", axes[1].Values.Select(SweepValues.Format))}) " +
            $"of {scenario.Label} against {against.Label}: {cells.Count} cells of {options.Runs} runs of {RunExport.Seconds(seconds)} s each, base seed {seed}, " +
            $"{(options.Paired ? "paired" : "unpaired")}, {workers} workers.");
        // Each cell starts with an empty list, so cells not reached after a cancellation still
        // have an entry and the indexes match the cells.
        var rows = cells.Select(_ => (IReadOnlyList<EnsembleRow>)[]).ToArray();
        RunProgress.Show(output, options.Batch.Terminal, cells.Count * options.Runs, "runs", advance =>
        {
            // Cells run one after the other, with the workers sharing the runs inside a cell.
            // Cancellation is looked at before each cell and also passed on to the runner.
            for (var c = 0; c < cells.Count && !stop.IsCancellationRequested; c++)
            {
                var (va, vb) = cells[c];
                var request = new RunRequest
                {
                    Left = scenario,
                    Right = against,
                    LeftEdit = new ScenarioEdit($"{scenario.Label} with {a} = {SweepValues.Format(va)}, {b} = {SweepValues.Format(vb)}", config =>
                    {
                        // The same two writes in the same order as in the check of the cells, so
                        // the runs use the settings that were validated.
                        axes[0].Parameter.Write(config, va);
                        axes[1].Parameter.Write(config, vb);
                    }),
                    Seed = seed,
                    Paired = options.Paired,
                    Seconds = seconds,
                    FrameDelta = delta,
                };
                // Run numbers start again at 0 in each cell instead of counting on through the
                // grid; together with the common seed this is what makes run k comparable between
                // cells.
                rows[c] = EnsembleRunner.Run(request, Enumerable.Range(0, options.Runs).ToList(), workers, stop, null, advance);
            }
            return 0;
        });
        // Made for cells without rows too, so that summary c belongs to cell c in the files, the
        // table and the plot.
        var summaries = rows.Select(r => EnsembleSummary.Of(options.Runs, r)).ToList();
        var finished = rows.Sum(r => r.Count);
        var provenance = RunProvenance.Of(1280, 720, delta, seed, [("swept", scenario.Label, scenarioValues), ("reference", against.Label, againstValues)]);
        IReadOnlyList<string> written = [];
        OutputFolder.Write(outFolder, folder =>
        {
            var names = new List<string>();
            // Writes UTF-8 without a byte order mark and notes the name, so the console line lists
            // the files in the order they were written.
            void Text(string name, string text)
            {
                File.WriteAllText(Path.Combine(folder, name), text, new UTF8Encoding(false));
                names.Add(name);
            }
            Text(SweepOutcome.RowsFileName, RowsCsv(axes, cells, rows));
            Text(SweepOutcome.CsvFileName, Csv(axes, cells, summaries));
            var json = new JsonObject
            {
                ["scenario"] = scenario.Label,
                ["against"] = against.Label,
                ["parameters"] = new JsonArray(axes.Select(x => (JsonNode)new JsonObject
                {
                    ["name"] = x.Parameter.Name,
                    ["values"] = new JsonArray(x.Values.Select(v => (JsonNode)v).ToArray()),
                }).ToArray()),
                ["runsPerCell"] = options.Runs,
                ["baseSeed"] = seed,
                ["paired"] = options.Paired,
                ["seconds"] = seconds,
                ["frameDelta"] = delta,
                ["runsRequested"] = cells.Count * options.Runs,
                ["runsFinished"] = finished,
                ["stopped"] = finished < cells.Count * options.Runs,
                ["provenance"] = provenance,
                ["results"] = new JsonArray(summaries.Select((s, c) => (JsonNode)new JsonObject
                {
                    ["values"] = new JsonArray(cells[c].A, cells[c].B),
                    ["runs"] = s.Rows.Count,
                    ["stats"] = EnsembleSummary.SideJson(s.Left),
                    ["reference"] = EnsembleSummary.SideJson(s.Right),
                    ["peakLowerThanReference"] = EnsembleSummary.ShareJson(s.LeftPeakLower),
                }).ToArray()),
            };
            Text(SweepOutcome.JsonFileName, json.ToJsonString(EnsembleOutcome.JsonOptions) + "\n");
            // With no finished run there would be nothing to colour, so the image is left out of
            // both the folder and the list of names.
            if (finished > 0)
            {
                File.WriteAllBytes(Path.Combine(folder, SweepOutcome.PlotFileName), Plot(axes, summaries, options.Runs, seed, scenario.Label));
                names.Add(SweepOutcome.PlotFileName);
            }
            written = names;
        });
        output.Write(Table(axes, cells, summaries));
        output.WriteLine($"Wrote {Path.GetFullPath(outFolder)}: {string.Join(", ", written)}");
        // Compares finished rows with cells times runs: 6 cells of 10 runs need 60, and 59 already
        // count as stopped.
        if (finished == cells.Count * options.Runs) return 0;
        output.WriteLine($"Stopped: {finished} of {cells.Count * options.Runs} runs finished and were kept.");
        return CompareCommand.Stopped;
    }

    private static string RowsCsv(IReadOnlyList<Axis> axes, IReadOnlyList<(double A, double B)> cells, IReadOnlyList<IReadOnlyList<EnsembleRow>> rows)
    {
        // The measure columns are chosen from the rows of the whole grid, not per cell, so that
        // the lines of different cells fit the one header.
        var measures = MeasureColumns.Of(rows.SelectMany(r => r));
        var text = new StringBuilder($"{axes[0].Parameter.Name},{axes[1].Parameter.Name},").Append(EnsembleSummary.CsvHeaderFor(measures)).Append('\n');
        // Each cell's rows are formatted as a CSV of their own, whose header is skipped along with
        // the empty piece after the last line break. A line "0,12" of the cell (0.2, 5) becomes
        // "0.2,5,0,12".
        for (var c = 0; c < cells.Count; c++)
            foreach (var line in EnsembleSummary.Csv(rows[c], measures).Split('\n').Skip(1).Where(l => l.Length > 0))
                text.Append(SweepValues.Format(cells[c].A)).Append(',').Append(SweepValues.Format(cells[c].B)).Append(',').Append(line).Append('\n');
        return text.ToString();
    }

    /// <summary>Per cell: the two values, the runs, and per outcome of the swept side its mean with the 95 % confidence interval of the mean.</summary>
    private static string Csv(IReadOnlyList<Axis> axes, IReadOnlyList<(double A, double B)> cells, IReadOnlyList<EnsembleSummary> summaries)
    {
        var text = new StringBuilder($"{axes[0].Parameter.Name},{axes[1].Parameter.Name},runs");
        // The header gets three columns per outcome. The loop over the cells goes through the same
        // list, which keeps the numbers under their names.
        foreach (var o in EnsembleSummary.Outcomes) text.Append($",{o.Key}_mean,{o.Key}_mean_ci_low95,{o.Key}_mean_ci_high95");
        text.Append(",major_outbreak_share,major_outbreak_wilson_low95,major_outbreak_wilson_high95,peak_lower_than_reference_share\n");
        for (var c = 0; c < cells.Count; c++)
        {
            var s = summaries[c];
            text.Append(SweepValues.Format(cells[c].A)).Append(',').Append(SweepValues.Format(cells[c].B)).Append(',')
                .Append(s.Rows.Count.ToString(CultureInfo.InvariantCulture));
            foreach (var o in EnsembleSummary.Outcomes)
            {
                var m = s.Left.Outcomes[o.Key].Mean;
                text.Append(',').Append(Number(m.Mean)).Append(',').Append(Number(m.Low)).Append(',').Append(Number(m.High));
            }
            var share = s.Left.MajorOutbreaks;
            text.Append(',').Append(Number(share.Share)).Append(',').Append(Number(share.Low)).Append(',').Append(Number(share.High))
                .Append(',').Append(Number(s.LeftPeakLower.Share)).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>
    /// Rounds to six decimals without trailing zeros and with a point in any culture: 0.12345678
    /// gives 0.123457 and 2 gives 2. NaN and infinity give an empty field, so the column count
    /// stays the same.
    /// </summary>
    private static string Number(double v) => double.IsFinite(v) ? Math.Round(v, 6).ToString("0.######", CultureInfo.InvariantCulture) : "";

    private static string Table(IReadOnlyList<Axis> axes, IReadOnlyList<(double A, double B)> cells, IReadOnlyList<EnsembleSummary> summaries)
    {
        var figures = SweepFigure.For(summaries);
        var header = new List<string> { axes[0].Parameter.Name, axes[1].Parameter.Name, "runs" };
        header.AddRange(figures.Select(f => f.Title));
        var rows = summaries.Select((s, c) => (IReadOnlyList<string>)
        [
            SweepValues.Format(cells[c].A),
            SweepValues.Format(cells[c].B),
            s.Rows.Count.ToString(CultureInfo.InvariantCulture),
            .. figures.Select(f => SummaryTable.Interval(SummaryTable.Scaled(f.Pick(s.Left), f.Scale), f.Format)),
        ]);
        return SummaryTable.Render(header, rows) + "mean [95 % confidence interval of the mean]; shares of runs [Wilson 95 % interval]\n";
    }

    /// <summary>
    /// Width of one panel in pixels; the image is this times the number of columns, so three
    /// columns give 1560.
    /// </summary>
    public const int PanelWidth = 520;
    public const int PanelHeight = 460;

    /// <summary>A heat map per outcome: the first parameter across, the second up, each cell's mean as its colour and its number.</summary>
    private static byte[] Plot(IReadOnlyList<Axis> axes, IReadOnlyList<EnsembleSummary> summaries, int runs, int seed, string label)
    {
        var figures = SweepFigure.For(summaries);
        var columns = Math.Min(3, figures.Count);
        var multiplot = SweepPlot.Panels(figures.Count, columns, out var rowsOfPanels);
        // Both counts are at least 2, as Run insists. With a single value the rectangle set for
        // the map below would have no width or height.
        var (na, nb) = (axes[0].Values.Count, axes[1].Values.Count);
        for (var p = 0; p < figures.Count; p++)
        {
            var plot = multiplot.GetPlot(p);
            var figure = figures[p];
            // Row 0 of the intensities is drawn at the top: the largest value of the second parameter.
            var cells = new double[nb, na];
            for (var j = 0; j < nb; j++)
                for (var i = 0; i < na; i++)
                {
                    var m = figure.Pick(summaries[j * na + i].Left);
                    // Turns the rows over: with three values of the second parameter, j = 2 lands
                    // in row 0 and j = 0 in row 2. A share of 0.25 with scale 100 is stored as 25,
                    // and a cell without a usable mean becomes NaN.
                    cells[nb - 1 - j, i] = m.Count > 0 && double.IsFinite(m.Mean) ? m.Mean * figure.Scale : double.NaN;
                }
            var map = plot.Add.Heatmap(cells);
            // The rectangle runs through the centres of the corner cells: cell (i, j) is centred on (i, j).
            map.Position = new CoordinateRect(0, na - 1, 0, nb - 1);
            map.NaNCellColor = Colors.LightGray;
            // Shares on 0..100 %, counts from 0, as on a sweep's panels.
            var finite = cells.Cast<double>().Where(double.IsFinite).DefaultIfEmpty(0).ToArray();
            // The upper end is at least 1, so a map of only zeros still has a range to colour: a
            // maximum of 0.4 gives 0 to 1, one of 37.5 gives 0 to 37.5. The default of 0 above
            // keeps Max from failing when no cell is finite.
            map.ManualRange = new ScottPlot.Range(0, figure.Share ? 100 : Math.Max(1, finite.Max()));
            plot.Add.ColorBar(map);
            for (var j = 0; j < nb; j++)
                for (var i = 0; i < na; i++)
                {
                    // Reads with the same turned row index as the array was filled, while the text
                    // is placed at (i, j), where j counts upwards.
                    var v = cells[nb - 1 - j, i];
                    var text = plot.Add.Text(double.IsFinite(v) ? v.ToString(figure.Format, CultureInfo.InvariantCulture) : "-", i, j);
                    text.Alignment = Alignment.MiddleCenter;
                    text.LabelFontSize = 11;
                    // The colour map is dark at its low end: the number is written light there.
                    var top = map.ManualRange!.Value.Max;
                    // With a top of 100, values under 45 are written in white. A cell without a
                    // value gets black, which reads on its light grey.
                    text.LabelFontColor = double.IsFinite(v) && v < 0.45 * top ? Colors.White : Colors.Black;
                }
            // Cells sit at whole positions whatever their values, and the labels carry the values:
            // 0, 0.1 and 0.5 stand at 0, 1 and 2, so distances are not to scale.
            plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
                Enumerable.Range(0, na).Select(i => (double)i).ToArray(), axes[0].Values.Select(SweepValues.Format).ToArray());
            plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
                Enumerable.Range(0, nb).Select(j => (double)j).ToArray(), axes[1].Values.Select(SweepValues.Format).ToArray());
            // Leaves half a cell around the outer centres so that the border cells show in full:
            // three columns span -0.5 to 2.5.
            plot.Axes.SetLimits(-0.5, na - 0.5, -0.5, nb - 0.5);
            plot.HideGrid();
            var title = char.ToUpperInvariant(figure.Title[0]) + figure.Title[1..] + " (mean)";
            // The scenario, run count and seed apply to the whole image, so only the first panel
            // carries them.
            plot.Title(p == 0 ? $"{title}\n{PlotLook.Short(label)}: {runs} runs per cell, base seed {seed}" : title);
            plot.XLabel(axes[0].Parameter.Name);
            plot.YLabel(axes[1].Parameter.Name);
        }
        using var image = multiplot.Render(columns * PanelWidth, rowsOfPanels * PanelHeight);
        return image.GetImageBytes(ImageFormat.Png);
    }
}
