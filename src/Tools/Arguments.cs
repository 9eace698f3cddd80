using System.Diagnostics.CodeAnalysis;
using System.Globalization;

/// <summary>
/// Launch options of the process as a table of named options. Every word that begins with a dash is an
/// option; the word after it is its value unless that word is itself an option.
/// </summary>
public sealed class Arguments
{
    private readonly Dictionary<string, string> parsedArgs;

    /// <summary>Reads the command line of the running process.</summary>
    public Arguments()
        : this(Environment.GetCommandLineArgs())
    {
    }

    /// <summary>
    /// Reads the given command line. Its first element is taken to be the program's own path, as the
    /// platform reports it; being no option, it is ignored like any other stray word.
    /// </summary>
    /// <exception cref="ArgumentException">Two options share a name.</exception>
    public Arguments(IEnumerable<string> commandLineArgs)
    {
        ArgumentNullException.ThrowIfNull(commandLineArgs);
        var words = commandLineArgs.ToArray();
        if (words.Any(w => w is null))
        {
            throw new ArgumentException("The command line holds a null word.", nameof(commandLineArgs));
        }

        // ToDictionary throws on a repeated name on purpose: silently keeping either value would hide a
        // mistake in the launch command.
        parsedArgs = words
            .Select((word, i) => KVP(word, i + 1 < words.Length ? words[i + 1] : string.Empty))
            .Select(pair => IsArg(pair.Value) ? KVP(pair.Key, string.Empty) : pair)
            .Where(pair => IsArg(pair.Key))
            .ToDictionary(pair => pair.Key[1..], pair => pair.Value, StringComparer.Ordinal);
    }

    /// <summary>The value of option <paramref name="arg"/> (named without its dash), or the default.</summary>
    [return: NotNullIfNotNull(nameof(defaultValue))]
    public string? GetString(string arg, string? defaultValue) =>
        parsedArgs.TryGetValue(arg, out var value) ? value : defaultValue;

    /// <summary>
    /// The value of option <paramref name="arg"/> as a decimal 32-bit integer: ASCII digits with an optional
    /// leading minus sign and nothing else (no spaces, no plus sign, no separators). The default when the
    /// option is absent, its value is not such a number, or the number does not fit.
    /// </summary>
    public int GetInt(string arg, int defaultValue) =>
        parsedArgs.TryGetValue(arg, out var value)
        && IsDecimalInteger(value)
        && int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number)
            ? number
            : defaultValue;

    /// <summary>Whether option <paramref name="arg"/> was given, with or without a value.</summary>
    public bool GetBool(string arg) => parsedArgs.ContainsKey(arg);

    private static bool IsDecimalInteger(string text)
    {
        var digits = text.StartsWith('-') ? text.AsSpan(1) : text.AsSpan();
        return digits.Length > 0 && !digits.ContainsAnyExceptInRange('0', '9');
    }

    private static bool IsArg(string str) => str.StartsWith('-');

    private static KeyValuePair<string, string> KVP(string key, string value) => new(key, value);
}
