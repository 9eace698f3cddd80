/*
 * Starts the app with an empty Android mediation id and checks that the boot still reaches the ads
 * scene, where the panel names the failed service and says the buttons do nothing. The failure
 * must be reported as panel text and not as a logged exception.
 */
using Engine.Core;
using Vantor.Example.AdsDebug.EngineDelivery;

namespace Vantor.Example.Tests;

public class BootFailurePanelTests
{
    [Fact]
    public void When_the_mediation_service_failed_at_boot_the_ads_panel_says_what_failed_instead_of_staying_silent()
    {
        using var app = new DebugApp(DebugScenes.AdsDebug, edit: c => c.MediationAndroidAppId = "");
        var view = app.Find<EngineAdsDebugView>("AdsDebugPanel");
        app.Host.Step();

        // Dropping empty entries removes the panel's own line feeds, leaving just the status lines
        // to search.
        var lines = view.statusText!.Content.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.StartsWith("Failed at boot: Ad mediation: ", StringComparison.Ordinal));
        Assert.Contains("The ad services did not start, so the ad buttons do nothing.", lines);
        Assert.True(view.SceneObject.IsActiveInTree);
        Assert.Empty(app.Host.Runtime.Log.Messages(LogType.Exception));
    }
}
