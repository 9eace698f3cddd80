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

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!recording || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick") || e.PayloadNames is null) return;
        var index = e.PayloadNames.IndexOf("TypeName");
        if (index < 0 || e.Payload?[index] is not string type) return;
        lock (samples) samples[type] = samples.GetValueOrDefault(type) + 1;
    }
}
