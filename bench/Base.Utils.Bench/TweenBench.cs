using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Vantor.Base.Utils.easings;
using Vantor.Base.Utils.RxTweener;

namespace Vantor.Base.Utils.Bench;

/// <summary>
/// One headless frame with a number of running tweens. The cost of one tween frame is the
/// difference to the run without tweens, divided by the number of tweens.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    private HeadlessHost? host;
    private readonly List<IDisposable> subscriptions = new();

    [Params(0, 1000)]
    public int Tweens { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(frameDelta: 1f / 60f);
        for (var i = 0; i < Tweens; i++)
        {
            // Long enough that no tween ends during the run.
            subscriptions.Add(RxTween.Make(0f, 1f, 1e9f, Easings.CubicInOut).Subscribe(static _ => { }));
        }

        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        subscriptions.ForEach(s => s.Dispose());
        subscriptions.Clear();
        host?.Dispose();
    }

    [Benchmark]
    public void Frame() => host!.Step();
}
