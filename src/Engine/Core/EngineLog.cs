using System.Text;

namespace Engine.Core;

public enum LogType { Info, Warning, Error, Exception }

public readonly record struct LogEntry(LogType Type, string Message, string? StackTrace, double RealTime);

/// <summary>
/// The engine log of one runtime. Callable from any thread; entries keep their order of arrival.
/// Tests read <see cref="Entries"/>; the app also mirrors to the console and a file.
/// </summary>
public sealed class EngineLog : IDisposable
{
    private readonly object gate = new();
    private readonly List<LogEntry> entries = new();
    private readonly Func<double> clock;
    private StreamWriter? file;

    public EngineLog(Func<double> clock) => this.clock = clock;

    /// <summary>
    /// Mirror entries to the console (the app turns this on; tests keep it quiet): warnings, errors and
    /// <see cref="Notice"/>s always, plain information (the services' and SDKs' own chatter) only when
    /// <see cref="Verbose"/>; the log file has every entry.
    /// </summary>
    public bool WriteToConsole { get; set; }

    /// <summary>Mirror plain information to the console too (--verbose).</summary>
    public bool Verbose { get; set; }

    /// <summary>How many entries are kept in memory; older ones are dropped first.</summary>
    public int Capacity { get; set; } = 10_000;

    public event Action<LogEntry>? EntryAdded;

    public void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
        }
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }

    public IEnumerable<string> Messages(LogType? type = null) =>
        Entries.Where(e => type is null || e.Type == type).Select(e => e.Message);

    public void Clear()
    {
        lock (gate) entries.Clear();
    }

    public void Info(string message) => Add(LogType.Info, message, null);

    /// <summary>Information meant for the user at the console, such as the seed that repeats a run.</summary>
    public void Notice(string message) => Add(LogType.Info, message, null, toConsole: true);
    public void Warning(string message) => Add(LogType.Warning, message, null);
    public void Error(string message) => Add(LogType.Error, message, null);

    public void Exception(Exception exception) =>
        Add(LogType.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.ToString());

    public void Add(LogType type, string message, string? stack) => Add(type, message, stack, toConsole: type != LogType.Info);

    private void Add(LogType type, string message, string? stack, bool toConsole)
    {
        var entry = new LogEntry(type, message, stack, clock());
        // A line carries the entry's level once, even where the message brings a tag of its own.
        var line = WithoutOwnTag(message);
        lock (gate)
        {
            entries.Add(entry);
            if (entries.Count > Capacity) entries.RemoveRange(0, entries.Count - Capacity);
            if (file is not null)
            {
                try
                {
                    file.WriteLine($"{DateTime.UtcNow:O} [{type}] {line}");
                    if (stack is not null) file.WriteLine(stack);
                }
                catch (IOException e)
                {
                    // A full disk must not take the app down with its log: go on with the console only.
                    try { file.Dispose(); } catch (IOException) { }
                    file = null;
                    Console.Error.WriteLine($"[Warning] The log file can no longer be written ({e.Message}); logging to the console only.");
                }
            }
            if (WriteToConsole && (toConsole || Verbose))
            {
                var writer = type is LogType.Error or LogType.Exception ? Console.Error : Console.Out;
                try
                {
                    writer.WriteLine(type == LogType.Info ? line : $"[{type}] {line}");
                    if (stack is not null) writer.WriteLine(stack);
                }
                catch (IOException)
                {
                    // A console that cannot be written (output to a full disk) leaves the file as the log.
                }
            }
        }
        EntryAdded?.Invoke(entry);
    }

    /// <summary>
    /// The message without a level tag of its own ("[INFO] ...", "[Error] ..."): the log writes the
    /// entry's level once, so a line never carries two tags.
    /// </summary>
    public static string WithoutOwnTag(string message)
    {
        foreach (var tag in OwnTags)
            if (message.StartsWith(tag, StringComparison.OrdinalIgnoreCase)) return message[tag.Length..].TrimStart();
        return message;
    }

    private static readonly string[] OwnTags = ["[INFO]", "[WARNING]", "[WARN]", "[ERROR]", "[EXCEPTION]"];

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
