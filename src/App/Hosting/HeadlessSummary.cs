using System.Globalization;
using Vantor.App.Comparison;

namespace Vantor.App.Hosting;

/// <summary>
/// The lines a headless run of the simulation screen ends with: for each half its scenario, its
/// population, the peak of the infected and the counts at the end, so a run without a window still
/// tells what happened.
/// </summary>
public static class HeadlessSummary
{
    public static void Write(TextWriter output)
    {
        foreach (var recorder in RunRecorders.Current)
        {
            if (recorder.Rows.Count == 0) continue;
            var name = recorder.Config?.Name is { Length: > 0 } n ? Path.GetFileNameWithoutExtension(n.Replace('\\', '/').Split('/')[^1]) : "?";
            var peak = recorder.Rows.MaxBy(r => r.Infected);
            var last = recorder.Rows[^1];
            var dead = last.Dead > 0 ? string.Create(CultureInfo.InvariantCulture, $", {last.Dead} dead") : "";
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{(recorder.LeftSide ? "Left" : "Right")} half, {name}: {last.Total} agents, peak {peak.Infected} infected at {peak.Time:0.00} s; at the end {last.Healthy} healthy, {last.Infected} infected, {last.Healed} healed{dead}."));
        }
    }
}
