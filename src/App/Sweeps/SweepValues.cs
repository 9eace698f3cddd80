using System.Globalization;

namespace Vantor.App.Sweeps;

/// <summary>
/// The values of a sweep as typed: a comma-separated list whose items are numbers or inclusive ranges
/// FROM:TO:STEP, e.g. "0,0.25,0.5" or "0:0.9:0.1" or "10,20:50:10".
/// </summary>
public static class SweepValues
{
    /// <summary>A sweep of more values than this is refused; it would be a typo, not a plan.</summary>
    public const int MaxValues = 1000;

    public static IReadOnlyList<double>? Parse(string text, out string? problem)
    {
        problem = null;
        var values = new List<double>();
        foreach (var raw in text.Split(','))
        {
            var item = raw.Trim();
            var parts = item.Split(':');
            if (parts.Length == 1 && Number(parts[0]) is { } single)
            {
                values.Add(single);
            }
            else if (parts.Length == 3 && Number(parts[0]) is { } from && Number(parts[1]) is { } to && Number(parts[2]) is { } step)
            {
                if (!(step > 0) || to < from)
                {
                    problem = $"the range '{item}' needs FROM <= TO and a positive STEP.";
                    return null;
                }
                var count = Math.Floor((to - from) / step + 1e-9) + 1;
                if (values.Count + count > MaxValues)
                {
                    problem = $"more than {MaxValues} values.";
                    return null;
                }
                // Each value from its index, rounded to ten decimals, so that 0.1 steps read 0.3 and not 0.30000000000000004.
                for (var k = 0; k < (int)count; k++) values.Add(Math.Round(from + k * step, 10));
            }
            else
            {
                problem = $"'{item}' is neither a number nor a range FROM:TO:STEP.";
                return null;
            }
            if (values.Count > MaxValues)
            {
                problem = $"more than {MaxValues} values.";
                return null;
            }
        }
        if (values.Distinct().Count() != values.Count)
        {
            problem = "a value is given twice.";
            return null;
        }
        return values;
    }

    public static string Format(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static double? Number(string text) =>
        double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : null;
}
