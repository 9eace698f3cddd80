/*
 * Checks that session counting and snoozing survive app restarts. LaunchApp stands for one run of
 * the app: it opens a host on a shared data directory, registers the popups, boots, asks for the
 * rating prompt and closes the host again. What carries over between runs is the settings stored
 * in that directory.
 */
using Engine.Storage;
using Sdks.NativePopups;
using Vantor.Base.Framework.NativePopups;

namespace Vantor.Base.Framework.Popups.Tests;

public class RateUsRestartTests
{
    private sealed record Launch(bool Asked, bool Showing, int Sessions);

    private static Launch LaunchApp(string dataDir, Action<DesktopPopupManager>? whileRunning = null)
    {
        using var host = Hosts.New(dataDir);
        var popups = DesktopPopupManager.Register(new RecordingLinkOpener());
        Boot.Run(host);

        var asked = NativePopupsActionFactory.TryToShowNativeRateUsPopup().Execute();
        host.Step(2);
        // The state is captured before the callback runs, since the callback may press a button
        // and close the popup.
        var launch = new Launch(asked, popups.Top?.Title == "Enjoying the app?", NativePopupsActionFactory.GetSessionCount().Execute());
        whileRunning?.Invoke(popups);
        // Gives an answer from the callback time to reach the settings before the host is
        // disposed.
        host.Step(3);
        return launch;
    }

    [Fact]
    public void Maybe_later_snoozes_the_prompt_through_five_restarts_and_it_shows_on_the_sixth()
    {
        using var dir = new TempDir();

        var first = LaunchApp(dir.Path, popups => Assert.True(popups.PressButton("Maybe later")));
        Assert.Equal(new Launch(true, true, 1), first);

        // ToList forces the six launches to run here, one after another. The first launch stored 1
        // + 6 = 7 as its limit, so sessions 2 to 6 are refused and session 7 asks.
        var later = Enumerable.Range(0, 6).Select(_ => LaunchApp(dir.Path)).ToList();

        Assert.Equal(new[] { 2, 3, 4, 5, 6, 7 }, later.Select(l => l.Sessions));
        Assert.All(later.Take(5), l => Assert.False(l.Asked || l.Showing));
        Assert.True(later[5].Asked && later[5].Showing);

        // This host neither boots nor asks the factory for anything, so the count still reads 7 as
        // the last launch left it.
        using var host = Hosts.New(dir.Path);
        Assert.Equal((7, 3, 7), (StoredSettings.GetInt("sc"), StoredSettings.GetInt("rs"), StoredSettings.GetInt("rss")));
    }

    [Fact]
    public void The_factory_counts_one_session_per_launch_and_needs_the_boot_first()
    {
        using var host = Hosts.New();
        Assert.Throws<InvalidOperationException>(() => NativePopupsActionFactory.TryToShowNativeRateUsPopup());
        // The refused request must leave the count unwritten, or this launch could be counted
        // twice.
        Assert.False(StoredSettings.HasKey("sc"));

        Boot.Run(host);
        var action = NativePopupsActionFactory.TryToShowNativeRateUsPopup();

        Assert.Same(action, NativePopupsActionFactory.TryToShowNativeRateUsPopup());
        // The prompt action and the session counter rest on the same count, so using both in one
        // launch raises it by one.
        Assert.Equal(1, NativePopupsActionFactory.GetSessionCount().Execute());
        Assert.Equal(1, StoredSettings.GetInt("sc"));
    }
}
