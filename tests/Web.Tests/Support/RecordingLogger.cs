/*
 * Keeps log records in memory under one lock, so writers on other threads can log while a test
 * reads.
 */
using Quorbel.Web.Client.Loggers;

namespace Quorbel.Web.Tests.Support;

internal sealed class RecordingLogger : ILogger
{
    private readonly List<(string Tag, string Message)> records = new();

    public IReadOnlyList<(string Tag, string Message)> Records
    {
        // Returns a copy, so later writes do not disturb a caller's enumeration.
        get { lock (records) return records.ToArray(); }
    }

    public IReadOnlyList<string> Messages => Records.Select(r => r.Message).ToArray();

    public void Write(string tag, string message)
    {
        lock (records) records.Add((tag, message));
    }
}
