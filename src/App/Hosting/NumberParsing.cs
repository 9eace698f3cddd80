using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Vantor.App.Hosting;

/// <summary>
/// How every number on the command line is read: in the invariant culture, with a point for decimals
/// and no group separators, so "1,5" is refused instead of read as 15 (or as 1.5 on another machine).
/// A value that is not a number is told in words ("a number"), not by the name of a .NET type.
/// </summary>
public static class NumberParsing
{
    private const NumberStyles Decimal = NumberStyles.Float;
    private const NumberStyles Whole = NumberStyles.Integer;

    /// <summary>Gives every numeric option of the command and its subcommands the invariant parsing.</summary>
    public static void Apply(Command command)
    {
        foreach (var option in command.Options)
        {
            switch (option)
            {
                case Option<double?> o: o.CustomParser = r => Read<double>(r, o.Name, s => double.TryParse(s, Decimal, CultureInfo.InvariantCulture, out var v) ? v : (double?)null, "a number"); break;
                case Option<double> o: o.CustomParser = r => Read<double>(r, o.Name, s => double.TryParse(s, Decimal, CultureInfo.InvariantCulture, out var v) ? v : (double?)null, "a number") ?? 0; break;
                case Option<float?> o: o.CustomParser = r => Read<float>(r, o.Name, s => float.TryParse(s, Decimal, CultureInfo.InvariantCulture, out var v) ? v : (float?)null, "a number"); break;
                case Option<int?> o: o.CustomParser = r => Read<int>(r, o.Name, s => int.TryParse(s, Whole, CultureInfo.InvariantCulture, out var v) ? v : (int?)null, WholeNumber); break;
                case Option<int> o: o.CustomParser = r => Read<int>(r, o.Name, s => int.TryParse(s, Whole, CultureInfo.InvariantCulture, out var v) ? v : (int?)null, WholeNumber) ?? 0; break;
                case Option<bool> o: o.CustomParser = r => r.Tokens.Count == 0 || (Read<bool>(r, o.Name, s => bool.TryParse(s, out var v) ? v : (bool?)null, "true or false") ?? false); break;
                case Option<bool?> o: o.CustomParser = r => r.Tokens.Count == 0 ? true : Read<bool>(r, o.Name, s => bool.TryParse(s, out var v) ? v : (bool?)null, "true or false"); break;
            }
        }
        foreach (var sub in command.Subcommands) Apply(sub);
    }

    private static readonly string WholeNumber =
        $"a whole number from {int.MinValue.ToString(CultureInfo.InvariantCulture)} to {int.MaxValue.ToString(CultureInfo.InvariantCulture)}";

    private static T? Read<T>(ArgumentResult result, string name, Func<string, T?> parse, string expected) where T : struct
    {
        if (result.Tokens.Count == 0) return null;
        var text = result.Tokens[^1].Value;
        if (parse(text) is { } value) return value;
        var hint = text.Contains(',', StringComparison.Ordinal) ? " (decimals take a point, and numbers no group separators)" : "";
        result.AddError($"{name} must be {expected}, not '{text}'{hint}.");
        return null;
    }
}
