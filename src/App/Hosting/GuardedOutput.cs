using System.Text;

namespace Vantor.App.Hosting;

/// <summary>
/// The standard output as the commands see it: a write that fails (the output redirected to a full
/// disk, a closed pipe) is noted and the rest is dropped, so that the run goes on, its files are kept,
/// and the program says at the end that it was the output stream, not the data folder, that failed.
/// </summary>
public sealed class GuardedOutput(TextWriter inner) : TextWriter
{
    /// <summary>Why the output could not be written; null while it can.</summary>
    public string? Failure { get; private set; }

    public override Encoding Encoding => inner.Encoding;

    public override IFormatProvider FormatProvider => inner.FormatProvider;

    public override void Write(char value) => Guard(() => inner.Write(value));

    public override void Write(string? value) => Guard(() => inner.Write(value));

    public override void Write(char[] buffer, int index, int count) => Guard(() => inner.Write(buffer, index, count));

    public override void WriteLine(string? value) => Guard(() => inner.WriteLine(value));

    public override void WriteLine() => Guard(inner.WriteLine);

    public override void Flush() => Guard(inner.Flush);

    private void Guard(Action write)
    {
        if (Failure is not null) return;
        try
        {
            write();
        }
        catch (IOException e)
        {
            Failure = e.Message;
        }
    }
}
