using System.Text;
using System.Threading.Channels;
using Engine.Core;

namespace Sdks.Analytics;

/// <summary>
/// Appends lines to one file from any thread. Lines go through a queue to a single writer task, so they
/// are written off the caller's thread, in the order they were handed in, whole and never interleaved.
/// With no path the lines are dropped (the service then keeps its events in memory only).
/// </summary>
public sealed class EventLogFile
{
    private readonly Channel<Item> queue = Channel.CreateUnbounded<Item>(new UnboundedChannelOptions { SingleReader = true });
    private readonly EngineLog? log;
    private readonly UTF8Encoding encoding = new(encoderShouldEmitUTF8Identifier: false);
    private bool reportedFailure;

    public EventLogFile(string? path, EngineLog? log)
    {
        Path = path is null ? null : System.IO.Path.GetFullPath(path);
        this.log = log;
        if (Path is not null) _ = Task.Run(WriteLoop);
    }

    public string? Path { get; }

    public void Append(string line)
    {
        if (Path is null) return;
        if (line.Contains('\n') || line.Contains('\r')) line = line.Replace("\r", "\\r").Replace("\n", "\\n");
        queue.Writer.TryWrite(new Item(line, null));
    }

    /// <summary>Waits until every line appended before this call is in the file; false on time-out.</summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        if (Path is null) return true;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        queue.Writer.TryWrite(new Item(null, done));
        return done.Task.Wait(timeout ?? TimeSpan.FromSeconds(10));
    }

    private async Task WriteLoop()
    {
        var batch = new List<string>();
        var waiting = new List<TaskCompletionSource>();
        while (await queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (queue.Reader.TryRead(out var item))
            {
                if (item.Line is not null) batch.Add(item.Line);
                if (item.Flushed is not null) waiting.Add(item.Flushed);
            }
            if (batch.Count > 0) WriteBatch(batch);
            batch.Clear();
            foreach (var w in waiting) w.TrySetResult();
            waiting.Clear();
        }
    }

    // The file is opened per batch: no handle stays open between events, and a file removed or
    // rotated from outside is simply started again.
    private void WriteBatch(List<string> lines)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path!)!);
            using var stream = new FileStream(Path!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            using var writer = new StreamWriter(stream, encoding);
            foreach (var line in lines) writer.Write(line + "\n");
            writer.Flush();
            stream.Flush(flushToDisk: false);
            reportedFailure = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (reportedFailure) return;
            reportedFailure = true;
            log?.Warning($"Analytics events could not be written to {Path}: {e.Message}");
        }
    }

    private readonly record struct Item(string? Line, TaskCompletionSource? Flushed);
}
