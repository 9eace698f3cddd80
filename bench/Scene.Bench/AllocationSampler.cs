using System.Diagnostics.Tracing;

namespace Vantor.Scene.Bench;

/// <summary>
/// Which types the run allocates: the runtime reports a sample about every 100 KB allocated, with the
/// type of the object that crossed the mark, so types seen often are those allocated the most.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, int> samples = new();
    private bool recording;

    public void Begin()
    {
        lock (samples) samples.Clear();
        recording = true;
    }

    public Dictionary<string, int> End()
    {
        recording = false;
        lock (samples) return new Dictionary<string, int>(samples);
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    /// <summary>Full collections seen while recording, with the reason the runtime gave (its GC reason code).</summary>
    public List<string> FullCollections { get; } = new();

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (recording && e.EventName is { } name && name.StartsWith("GCStart") && e.PayloadNames is { } names)
        {
            var depth = names.IndexOf("Depth") is >= 0 and var d ? Convert.ToInt32(e.Payload![d]) : -1;
            var reason = names.IndexOf("Reason") is >= 0 and var r ? Convert.ToInt32(e.Payload![r]) : -1;
            if (depth == 2) lock (samples) FullCollections.Add($"gen2 GC, reason code {reason}");
        }
        if (!recording || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick") || e.PayloadNames is null) return;
        var index = e.PayloadNames.IndexOf("TypeName");
        if (index < 0 || e.Payload?[index] is not string type) return;
        lock (samples) samples[type] = samples.GetValueOrDefault(type) + 1;
    }
}
