using Engine.Core;
using Vantor.Example.Shared.EngineDelivery;

namespace Vantor.Example.Tests;

public class CrashButtonTests
{
    [Fact]
    public void Each_press_raises_one_test_exception_that_the_engine_logs_and_the_app_goes_on()
    {
        using var app = new DebugApp(DebugScenes.AdsDebug);
        var caught = new List<Exception>();
        app.Host.Runtime.UnhandledException += caught.Add;

        app.Click("CrashButton");
        Assert.Single(caught);
        app.Click("CrashButton");

        Assert.Equal(2, caught.Count);
        Assert.All(caught, e => Assert.Equal(CrashButton.Message, e.Message));
        Assert.Equal("test exception", CrashButton.Message);
        Assert.Equal(2, app.Host.Runtime.Log.Entries.Count(e => e.Type == LogType.Exception && e.Message.Contains("test exception", StringComparison.Ordinal)));
        // The button turned the cloud service's log level to debug, so its crash reporting wrote each one.
        Assert.Equal(Sdks.Cloud.CloudLogLevel.Debug, Sdks.Cloud.CloudApp.LogLevel);
        Assert.Equal(2, app.Host.Runtime.Log.Messages(LogType.Info).Count(m => m == "Crash report: Exception: test exception"));

        // The frame went on after each crash: the rest of the panel still answers.
        var framesBefore = app.Host.FrameCount;
        app.Click("ButtonRewardedShow");
        Assert.Equal(framesBefore + 2, app.Host.FrameCount);
        Assert.Contains("mon_rewardedvideo_show_failed", app.MetricEvents);
    }
}
