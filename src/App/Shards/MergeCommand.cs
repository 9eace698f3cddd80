/*
 * Merges in two phases: first the shard.json of each folder is read and checked, then the runs.csv
 * files are read and combined. Run gathers the problems of the first phase in one list and goes on
 * only when it is empty. CheckSlices proves that the slices fit together, and MergeEnsemble and
 * MergeSweep rely on that without testing it again. Both read rows through Parse and RowsText,
 * have CheckRuns compare them with what the slice was assigned, and hand an outcome to
 * OutputFolder.Write. Faults in the rows surface as exceptions, which Run turns into a message and
 * an exit code.
 */
using System.Globalization;
using Vantor.App.Comparison;
using Vantor.App.Provenance;
using Vantor.App.Sweeps;

namespace Vantor.App.Shards;

/// <summary>
/// The merge command: combines the folders of the slices of one ensemble or sweep (each run with
/// --shard I/N) into exactly the files the whole batch run on one machine writes. Slices of different
/// batches, a slice given twice, a missing or unfinished slice are refused before anything is written.
/// </summary>
public static class MergeCommand
{
    /// <summary>
    /// Returns 0 once the merged files are written, CompareCommand.BadInput for arguments or slices
    /// that cannot be merged, and CompareCommand.Failed when reading or writing breaks off in the
    /// second phase. Problems are collected rather than returned one by one, so a single call names
    /// several bad folders.
    /// </summary>
    public static int Run(IReadOnlyList<string> folders, string? outFolder, TextWriter output, TextWriter errors)
    {
        var problems = new List<string>();
        if (folders.Count == 0) problems.Add("Give the folders of the slices to merge.");
        if (outFolder is null) problems.Add("--out is required: the folder to write the merged files into.");
        else if (outFolder.Trim().Length == 0)
        {
            // A blank --out ends the command at once, without the problems gathered so far; a
            // missing one joins the list, so the folders are still read and reported on.
            errors.WriteLine("--out must name a folder (it is empty).");
            return CompareCommand.BadInput;
        }
        var shards = new List<(string Folder, ShardFile File)>();
        foreach (var folder in folders)
        {
            try
            {
                shards.Add((folder, ShardFile.Read(folder)));
            }
            catch (FormatException e)
            {
                problems.Add(e.Message);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add($"'{folder}' cannot be read: {e.Message}");
            }
        }
        // Needs a list that is complete and not empty: an unreadable folder or no folder at all
        // has already left a problem, so CheckSlices can take shards[0] and does not report an
        // unreadable slice as missing.
        if (problems.Count == 0) CheckSlices(shards, problems);
        if (problems.Count == 0)
        {
            var full = Path.GetFullPath(outFolder!);
            // Full paths without their trailing slash are compared, so 's0/' and 's0' count as the
            // same folder.
            if (shards.Any(s => Path.GetFullPath(s.Folder).TrimEnd('/') == full.TrimEnd('/'))) problems.Add("--out must not be one of the slices' folders.");
            else if (Engine.Storage.AtomicFile.CheckWritableFolder(outFolder!) is { } outProblem) problems.Add("--out: " + outProblem);
        }
        if (problems.Count > 0)
        {
            foreach (var p in problems) errors.WriteLine(p);
            return CompareCommand.BadInput;
        }

        BatchPreflight.SayCleared(OutputFolder.ClearAbandoned(outFolder!), output);
        // Slice 0 gives the merged files their scenario names, whichever order the folders came in.
        shards.Sort((a, b) => a.File.Shard.Index.CompareTo(b.File.Shard.Index));
        try
        {
            // CheckSlices let through only the two known kinds and the same kind for each slice,
            // so whatever is not an ensemble here is a sweep.
            var written = shards[0].File.Kind == ShardFile.EnsembleKind ? MergeEnsemble(shards, outFolder!, output) : MergeSweep(shards, outFolder!, output);
            output.WriteLine($"Wrote {Path.GetFullPath(outFolder!)}: {string.Join(", ", written)}");
            return 0;
        }
        catch (FormatException e)
        {
            errors.WriteLine(e.Message);
            return CompareCommand.BadInput;
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException or ArgumentException or OverflowException)
        {
            // Slices that agree with one another but hold settings or sums no run writes were edited by hand.
            errors.WriteLine($"The slices' {ShardFile.FileName} files are damaged: {e.Message}");
            return CompareCommand.BadInput;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"The merge failed: {e.Message}");
            return CompareCommand.Failed;
        }
    }

    /// <summary>Labels of scenarios besides the "scenario" keys, which name a scenario without saying what it holds.</summary>
    private static readonly HashSet<string> MergeIgnores = ["against"];

    /// <summary>
    /// Works in stages that return as soon as one has found problems, since each rests on the one
    /// before: the counts are bounded before settings are compared, and indices are looked at only
    /// once the slices agree on how many there are.
    /// </summary>
    private static void CheckSlices(List<(string Folder, ShardFile File)> shards, List<string> problems)
    {
        var first = shards[0].File;
        if (first.Kind is not (ShardFile.EnsembleKind or ShardFile.SweepKind)) problems.Add($"'{shards[0].Folder}' holds a slice of an unknown kind '{first.Kind}'.");
        foreach (var (folder, file) in shards)
            if (CountProblem(folder, file) is { } countProblem) problems.Add(countProblem);
        if (problems.Count > 0) return;
        foreach (var (folder, file) in shards)
        {
            // Scenario names and paths are not compared, their values are: the same file at another path is the same scenario.
            var difference = file.Kind != first.Kind ? $"kind: {file.Kind} against {first.Kind}"
                : file.Shard.Count != first.Shard.Count ? $"slices: {file.Shard.Count} against {first.Shard.Count}"
                : RunProvenance.FirstDifference(file.Settings, first.Settings, MergeIgnores);
            // MergeEnsemble takes the one set of sums with Single(), and a sweep's slice carries
            // none. A folder gets only the first problem that applies to it, so a stopped slice of
            // another batch is reported as belonging to another batch.
            if (file.Kind == ShardFile.EnsembleKind ? file.Curves.Count != 1 : file.Curves.Count != 0)
                problems.Add($"'{folder}' holds {file.Curves.Count} sets of curve sums, which no slice writes.");
            else if (difference is not null)
                problems.Add($"'{folder}' is a slice of another batch than '{shards[0].Folder}': {difference}.");
            else if (file.Stopped)
                problems.Add($"'{folder}' (slice {file.Shard}) was stopped with {file.RunsFinished} of its {file.RunsAssigned} runs; run that slice again.");
        }
        if (problems.Count > 0) return;
        var given = shards.GroupBy(s => s.File.Shard.Index).ToList();
        foreach (var twice in given.Where(g => g.Count() > 1))
            problems.Add($"Slice {twice.Key}/{first.Shard.Count} is given twice: {string.Join(", ", twice.Select(s => $"'{s.Folder}'"))}.");
        // With slices 0, 1 and 3 of 4 given, 0 to 3 except those leaves 2, reported as 2/4. An
        // index of N or more cannot occur, because ShardSlice.Parse refuses it.
        var missing = Enumerable.Range(0, first.Shard.Count).Except(given.Select(g => g.Key)).ToList();
        if (missing.Count > 0)
            problems.Add($"Slices missing: {string.Join(", ", missing.Take(20).Select(i => $"{i}/{first.Shard.Count}"))}{(missing.Count > 20 ? ", ..." : "")}.");
    }

    /// <summary>
    /// The counts of a slice, which a hand-edited shard.json could set to anything, within the bound of
    /// a batch before any list or read is sized by them.
    /// </summary>
    private static string? CountProblem(string folder, ShardFile file)
    {
        long requested;
        try
        {
            // The product is taken as a long: 3 values of 1,000,000,000 runs give 3,000,000,000,
            // which an int cannot hold, and the range check below then sees the true number. A
            // missing key or a value of the wrong type throws, and the catch makes it a message.
            requested = file.Kind == ShardFile.SweepKind
                ? (long)file.Settings["values"]!.AsArray().Count * (int)file.Settings["runsPerValue"]!
                : (int)file.Settings["runsRequested"]!;
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException or FormatException or OverflowException)
        {
            return $"'{Path.Combine(folder, ShardFile.FileName)}' is damaged: its batch's number of runs cannot be read.";
        }
        var max = BatchPreflight.MaxRuns;
        if (requested is < 1 || requested > max)
            return $"'{Path.Combine(folder, ShardFile.FileName)}' is damaged: its batch has {requested.ToString(CultureInfo.InvariantCulture)} runs, " +
                $"outside 1 to {max.ToString("#,0", CultureInfo.InvariantCulture)}.";
        // Fewer runs finished than assigned is no damage but a stopped slice, which CheckSlices
        // reports later. Bounding RunsAssigned here also bounds MaxRowsBytes, which is computed
        // from it.
        if (file.RunsAssigned < 0 || file.RunsAssigned > requested || file.RunsFinished < 0 || file.RunsFinished > file.RunsAssigned)
            return $"'{Path.Combine(folder, ShardFile.FileName)}' is damaged: {file.RunsFinished.ToString(CultureInfo.InvariantCulture)} of " +
                $"{file.RunsAssigned.ToString(CultureInfo.InvariantCulture)} runs finished is not a count of a slice of {requested.ToString(CultureInfo.InvariantCulture)} runs.";
        return null;
    }

    private static string RowsText(string folder, string name, ShardFile file)
    {
        var path = Path.Combine(folder, name);
        if (!File.Exists(path)) throw new FormatException($"'{folder}' holds no {name}.");
        // The limit grows with the slice: 250 assigned runs allow 4096 + 251 * 2048 = 518,144
        // bytes.
        return BoundedFile.ReadText(path, file.MaxRowsBytes);
    }

    private static IReadOnlyList<string> MergeEnsemble(List<(string Folder, ShardFile File)> shards, string outFolder, TextWriter output)
    {
        var identity = shards[0].File.Settings;
        var settings = CompareCommand.SettingsOf(identity);
        var runs = (int)identity["runsRequested"]!;
        var rows = new List<EnsembleRow>();
        // The sums go into a fresh object that takes its frames and frame length from the first
        // slice.
        EnsembleCurves? curves = null;
        foreach (var (folder, file) in shards)
        {
            var own = Parse(folder, () => EnsembleSummary.ParseCsv(RowsText(folder, EnsembleRunner.RowsFileName, file)).Select(r => r.Row).ToList());
            CheckRuns(folder, file, own.Select(r => r.Run), runs);
            rows.AddRange(own);
            var sums = file.Curves.Single();
            if (curves is null) curves = new EnsembleCurves(sums.Frames, sums.FrameDelta);
            curves.Add(sums);
        }
        // Rows arrive slice by slice, as 0, 4, 8, 1, 5, 9 and so on for four slices, and are put
        // back into run order. No two are equal, since CheckRuns holds each slice to its own run
        // numbers.
        rows.Sort((a, b) => a.Run.CompareTo(b.Run));
        if (rows.Count != runs) throw new FormatException($"The slices hold {rows.Count} runs, not the {runs} of the ensemble.");
        var outcome = new EnsembleOutcome(settings, runs, rows, curves!);
        IReadOnlyList<string> written = [];
        // The files go into the folder the callback is handed, and their names come back through
        // the captured variable. The summary is printed only after the write has succeeded.
        OutputFolder.Write(outFolder, folder => written = outcome.WriteInto(folder));
        output.WriteLine($"Merged {shards.Count} slices of {runs} runs of {settings.LeftLabel} against {settings.RightLabel}.");
        output.Write(SummaryTable.ForEnsemble(outcome.Summary, settings.LeftLabel, settings.RightLabel, settings.Paired));
        return written;
    }

    private static IReadOnlyList<string> MergeSweep(List<(string Folder, ShardFile File)> shards, string outFolder, TextWriter output)
    {
        var settings = SweepSettings.FromJson(shards[0].File.Settings);
        var byValue = settings.Values.Select(_ => new List<EnsembleRow>()).ToArray();
        foreach (var (folder, file) in shards)
        {
            var own = Parse(folder, () => SweepOutcome.ParseRowsCsv(settings, RowsText(folder, SweepOutcome.RowsFileName, file)));
            // Rows number their runs within a value, while slices are dealt out over the whole
            // sweep. With 10 runs per value, run 4 of value index 2 is 2 * 10 + 4 = 24, which
            // belongs to slice 0 of 4.
            var global = own.SelectMany((rows, v) => rows.Select(r => v * settings.RunsPerValue + r.Run));
            CheckRuns(folder, file, global, settings.RunsRequested);
            for (var v = 0; v < byValue.Length; v++) byValue[v].AddRange(own[v]);
        }
        // Each value's list is sorted by itself, because run numbers repeat from one value to the
        // next.
        foreach (var rows in byValue) rows.Sort((a, b) => a.Run.CompareTo(b.Run));
        var outcome = new SweepOutcome(settings, byValue) { Provenance = shards[0].File.Settings["provenance"]?.AsObject() };
        if (outcome.RunsFinished != settings.RunsRequested)
            throw new FormatException($"The slices hold {outcome.RunsFinished} runs, not the {settings.RunsRequested} of the sweep.");
        IReadOnlyList<string> written = [];
        OutputFolder.Write(outFolder, folder => written = outcome.WriteInto(folder));
        output.WriteLine($"Merged {shards.Count} slices of a sweep of {settings.Parameter} over {settings.Values.Count} values.");
        output.Write(SweepCommand.Table(settings, outcome.Summaries));
        return written;
    }

    /// <summary>
    /// Adds the path of the rows file to parse errors that lack one. Messages from RowsText and
    /// BoundedFile already start with a quoted path, so the filter lets them through unchanged.
    /// </summary>
    private static T Parse<T>(string folder, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (FormatException e) when (!e.Message.StartsWith('\''))
        {
            throw new FormatException($"'{Path.Combine(folder, "runs.csv")}': {e.Message}", e);
        }
    }

    /// <summary>A slice's rows are exactly the runs the slice was given, each once.</summary>
    private static void CheckRuns(string folder, ShardFile file, IEnumerable<int> runs, int total)
    {
        var list = runs.ToList();
        var expected = file.Shard.Runs(total);
        // Sorting first makes the order of rows in the file irrelevant. Slice 1/4 of 10 runs must
        // hold 1, 5 and 9: rows 9, 1, 5 pass, while 1, 1, 9 have the right count but fail the
        // comparison.
        if (list.Count != expected.Count || !list.Order().SequenceEqual(expected))
            throw new FormatException($"'{folder}': its runs.csv does not hold exactly the runs of slice {file.Shard}.");
    }
}
