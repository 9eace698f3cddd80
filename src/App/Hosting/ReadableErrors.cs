using System.Text;
using System.Text.RegularExpressions;

namespace Vantor.App.Hosting;

/// <summary>
/// The writer of error lines: a quoted value longer than <see cref="MaxQuoted"/> characters (a pasted
/// file, a runaway argument) is cut to that length and "…", so that a line still names the input and
/// stays readable instead of filling the terminal.
/// </summary>
public sealed partial class ReadableErrors(TextWriter inner) : TextWriter
{
    /// <summary>The longest quoted value an error line shows in full.</summary>
    public const int MaxQuoted = 120;

    private readonly StringBuilder line = new();

    public override Encoding Encoding => inner.Encoding;

    public override void Write(char value)
    {
        if (value == '\n')
        {
            inner.WriteLine(Shorten(line.ToString().TrimEnd('\r')));
            line.Clear();
            return;
        }
        line.Append(value);
    }

    public override void Write(string? value)
    {
        foreach (var c in value ?? "") Write(c);
    }

    public override void WriteLine(string? value)
    {
        Write(value);
        Write('\n');
    }

    public override void Flush()
    {
        if (line.Length > 0)
        {
            inner.Write(Shorten(line.ToString()));
            line.Clear();
        }
        inner.Flush();
    }

    /// <summary>The line with every quoted value longer than <see cref="MaxQuoted"/> cut.</summary>
    public static string Shorten(string text) =>
        Quoted().Replace(text, m => "'" + m.Groups[1].Value[..MaxQuoted] + "…'");

    [GeneratedRegex("'([^'\\n]{121,})'")]
    private static partial Regex Quoted();

    protected override void Dispose(bool disposing)
    {
        if (disposing) Flush();
        base.Dispose(disposing);
    }
}
