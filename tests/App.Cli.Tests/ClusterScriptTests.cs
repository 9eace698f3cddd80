using System.Diagnostics;
using System.Globalization;

namespace Vantor.App.Cli.Tests;

/// <summary>
/// The Slurm scripts in deploy/ run as a job array would run them (the array's variables set by
/// hand, no cluster needed) and merge to the files of the whole ensemble.
/// </summary>
public sealed class ClusterScriptTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private static string Deploy()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "deploy", "slurm"))) return Path.Combine(dir.FullName, "deploy");
        throw new DirectoryNotFoundException("deploy/ is not above " + AppContext.BaseDirectory);
    }

    private async Task<(int Code, string Output)> Bash(string script, Dictionary<string, string> env)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = temp.Path };
        psi.ArgumentList.Add(script);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var process = Process.Start(psi)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await process.WaitForExitAsync(limit.Token);
        return (process.ExitCode, await output + await errors);
    }

    [Fact]
    public async Task The_slurm_array_tasks_and_the_merge_write_the_files_of_the_whole_ensemble()
    {
        if (!OperatingSystem.IsLinux()) return;
        var left = temp.Scenario();
        var right = temp.Scenario("slow.json", j => j["actorSpeed"] = 0.6);
        var env = new Dictionary<string, string>
        {
            ["APP"] = Path.Combine(AppContext.BaseDirectory, "Vantor.App.dll"),
            ["RESULTS"] = temp["results"],
            ["LEFT"] = left,
            ["RIGHT"] = right,
            ["RUNS"] = "5",
            ["SEED"] = "17",
            ["RUN_SECONDS"] = "1.5",
            // As sbatch --array=0-2 sets them: no slice count given, the array's largest index is 2.
            ["SLURM_ARRAY_TASK_MAX"] = "2",
            ["SLURM_ARRAY_TASK_COUNT"] = "3",
            ["SLURM_CPUS_PER_TASK"] = "2",
        };
        var sbatch = Path.Combine(Deploy(), "slurm", "ensemble.sbatch");
        for (var i = 0; i < 3; i++)
        {
            env["SLURM_ARRAY_TASK_ID"] = i.ToString(CultureInfo.InvariantCulture);
            var slice = await Bash(sbatch, env);
            Assert.True(slice.Code == 0, slice.Output);
        }
        // Task 1 failed (its folder is gone) and is run again alone, as sbatch --array=1 runs it: an
        // array of one task with the largest index 1, another job id, the settings left out.
        Directory.Delete(temp["results/slice-1"], recursive: true);
        var rerun = new Dictionary<string, string>(env)
        {
            ["SLURM_ARRAY_TASK_ID"] = "1",
            ["SLURM_ARRAY_TASK_MAX"] = "1",
            ["SLURM_ARRAY_TASK_COUNT"] = "1",
            ["SLURM_ARRAY_JOB_ID"] = "99",
        };
        foreach (var setting in new[] { "LEFT", "RIGHT", "RUNS", "SEED", "RUN_SECONDS" }) rerun.Remove(setting);
        var again = await Bash(sbatch, rerun);
        Assert.True(again.Code == 0, again.Output);
        Assert.Contains("slice 1/3", again.Output);
        Assert.Contains("\"shard\": \"1/3\"", File.ReadAllText(Path.Combine(temp["results/slice-1"], "shard.json")));
        // A task beyond the ensemble's slices has nothing to run.
        var beyond = await Bash(sbatch, new Dictionary<string, string>(rerun) { ["SLURM_ARRAY_TASK_ID"] = "3", ["SLURM_ARRAY_TASK_MAX"] = "3" });
        Assert.Equal(2, beyond.Code);
        Assert.Contains("holds an ensemble of 3 slices", beyond.Output);
        env.Remove("SLURM_ARRAY_TASK_ID");

        var merge = await Bash(Path.Combine(Deploy(), "slurm", "merge.sbatch"), env);

        Assert.True(merge.Code == 0, merge.Output);
        Assert.Equal(0, Cli.Run("compare", "--left", left, "--right", right, "--runs", "5", "--seed", "17", "--seconds", "1.5", "--out", temp["whole"]).Code);
        var names = temp.Files("whole");
        Assert.Equal(["curves.csv", "ensemble.json", "ensemble.png", "runs.csv"], names);
        Assert.Equal(names, temp.Files("results/merged"));
        foreach (var name in names)
            Assert.Equal(File.ReadAllBytes(Path.Combine(temp["whole"], name)), File.ReadAllBytes(Path.Combine(temp["results/merged"], name)));
    }

    [Fact]
    public void The_kubernetes_jobs_slice_by_the_completion_index_and_merge_every_slice()
    {
        var job = File.ReadAllText(Path.Combine(Deploy(), "kubernetes", "ensemble-job.yaml"));
        var merge = File.ReadAllText(Path.Combine(Deploy(), "kubernetes", "merge-job.yaml"));

        Assert.Contains("completionMode: Indexed", job);
        Assert.Contains("--shard \"$JOB_COMPLETION_INDEX/$SHARDS\"", job);
        Assert.Contains("--out \"/results/ensemble/slice-$JOB_COMPLETION_INDEX\"", job);
        // The slice count, the completions and the parallelism are one number.
        var counts = new[] { "completions: ", "parallelism: " }.Select(k => job.Split(k)[1].Split('\n')[0].Trim()).ToList();
        Assert.All(counts, c => Assert.Equal(job.Split("value: \"")[1].Split('"')[0], c));
        Assert.Contains("merge /results/ensemble/slice-* --out /results/ensemble/merged", merge);
        // Workers from the container's own CPU limit, scenarios from the ConfigMap, and a failed index ends the job.
        Assert.Contains("--workers \"$WORKERS\"", job);
        Assert.Contains("resource: limits.cpu", job);
        Assert.Equal(job.Split("requests:\n              cpu: ")[1].Split('\n')[0], job.Split("limits:\n              cpu: ")[1].Split('\n')[0]);
        Assert.Contains("--left /scenarios/left.json --right /scenarios/right.json", job);
        Assert.Contains("name: vantor-scenarios", job);
        Assert.Contains("maxFailedIndexes: 0", job);
        var run = File.ReadAllText(Path.Combine(Deploy(), "kubernetes", "run.sh"));
        Assert.Contains("--for=condition=failed", run);
        Assert.Contains("configmap vantor-scenarios --from-file=left.json=", run);
    }

    [Fact]
    public void The_slurm_time_limit_signal_reaches_the_program_and_the_publish_folder_is_not_kept()
    {
        var sbatch = File.ReadAllText(Path.Combine(Deploy(), "slurm", "ensemble.sbatch"));
        // B: sends the signal to the batch script, which exec has made the program itself.
        Assert.Contains("#SBATCH --signal=B:TERM@120", sbatch);
        Assert.Contains("exec dotnet \"$APP\" compare", sbatch);
        Assert.Contains("publish/", File.ReadAllLines(Path.Combine(Deploy(), ".gitignore")));
        Assert.Contains("-r linux-x64", File.ReadAllText(Path.Combine(Deploy(), "Dockerfile")));
    }
}
