using Engine.Core;
using Vantor.Base.Framework;
using Vantor.Example.AdsDebug.EngineDelivery;
using Vantor.Example.AdsDebug.Presentation;

namespace Vantor.Example;

/// <summary>Wires the ads debug panel to the services the boot object built.</summary>
public sealed class ExampleInit : ScriptComponent
{
    public EngineAdsDebugView? adsDebugView;

    public override void OnFirstFrame() => InitializeServices();

    private void InitializeServices()
    {
        var view = adsDebugView ?? throw new InvalidOperationException($"{nameof(ExampleInit)} on '{Name}' has no adsDebugView set in its scene.");
        var debugLines = BaseInit.OnAdDebugCallback;
        var adShower = BaseInit.AdShower;
        // What failed at boot is the first thing to see on a debug panel; without it the panel would
        // just stay silent.
        foreach (var failure in BaseInit.BootFailures) view.AppendStatus("Failed at boot: " + failure);
        if (BaseInit.AppBaseConfig is null)
            throw new InvalidOperationException("The ads debug panel needs the boot's ad services: load this scene from the boot scene.");
        if (debugLines is null || adShower is null)
        {
            view.AppendStatus("The ad services did not start, so the ad buttons do nothing.");
            return;
        }
        // Not stored: the presenter's subscriptions keep it for the rest of the run.
        _ = new AdsDebugPresenter(view, debugLines, adShower);
    }
}
