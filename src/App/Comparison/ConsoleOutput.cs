using Spectre.Console;

namespace Vantor.App.Comparison;

/// <summary>
/// The console the analysis commands draw tables and progress on. On a terminal it may use colour and
/// redraw a line; anywhere else (a pipe, a log file, a test's string writer) it writes plain text with
/// no escape codes, at a fixed width wide enough for a table of long scenario paths.
/// </summary>
public static class ConsoleOutput
{
    /// <summary>Width of the text when the output is not a terminal.</summary>
    public const int PlainWidth = 200;

    public static IAnsiConsole For(TextWriter writer, bool terminal) => AnsiConsole.Create(new AnsiConsoleSettings
    {
        Ansi = terminal ? AnsiSupport.Detect : AnsiSupport.No,
        ColorSystem = terminal ? ColorSystemSupport.Detect : ColorSystemSupport.NoColors,
        Interactive = terminal ? InteractionSupport.Yes : InteractionSupport.No,
        Out = terminal ? new AnsiConsoleOutput(writer) : new PlainOutput(writer),
    });

    private sealed class PlainOutput(TextWriter writer) : IAnsiConsoleOutput
    {
        public TextWriter Writer => writer;
        public bool IsTerminal => false;
        public int Width => PlainWidth;
        public int Height => 50;
        public void SetEncoding(System.Text.Encoding encoding) { }
    }
}
