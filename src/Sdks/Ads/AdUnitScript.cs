namespace Sdks.Ads;

/// <summary>
/// The answers of one ad kind: queued answers are used first, one per load request, then the default.
/// </summary>
public sealed class AdUnitScript
{
    private readonly object gate = new();
    private readonly Queue<AdFill> next = new();
    private AdFill defaultFill;

    internal AdUnitScript(AdFill defaultFill) => this.defaultFill = defaultFill;

    public AdFill Default
    {
        get { lock (gate) return defaultFill; }
        set { lock (gate) defaultFill = value ?? throw new ArgumentNullException(nameof(value)); }
    }

    public void Enqueue(params AdFill[] answers)
    {
        lock (gate)
            foreach (var a in answers) next.Enqueue(a);
    }

    internal AdFill Next()
    {
        lock (gate) return next.TryDequeue(out var a) ? a : defaultFill;
    }
}
