/*
 * Follows the rating prompt from the decision to ask, through the player's answer, to its effects
 * on metrics, stored state, log and store link. The nested Flow class wires the real action and
 * repository to a desktop popup manager, with recorders that write into one shared journal.
 * Because the journal is a single list, a test can check the order of effects across these parts.
 * A typical test calls Execute, steps a frame so that the popup shows, presses a button by its
 * label and then compares the journal and the settings.
 */
using Engine.Core;
using Engine.Reactive;
using Engine.Storage;
using Sdks.NativePopups;
using Vantor.Base.Framework.Metrics.Domain;
using Vantor.Base.Framework.NativePopups.Domain;
using Vantor.Base.Framework.NativePopups.Domain.Actions;
using Vantor.Base.Framework.NativePopups.Infrastructure;

namespace Vantor.Base.Framework.Popups.Tests;

/// <summary>Passes every call on to the stored-settings repository and writes the answers into a journal.</summary>
public sealed class JournalingRepository(RateStateRepository inner, List<string> journal) : RateStateRepository
{
    public bool CouldRateNow() => inner.CouldRateNow();
    /// <summary>
    /// The entry is written before the inner call, so its place in the journal shows when the
    /// action asked for storage relative to the other effects.
    /// </summary>
    public void RateAccepted() { journal.Add("store accepted"); inner.RateAccepted(); }
    public void RateDeclined() { journal.Add("store declined"); inner.RateDeclined(); }
    public void RateSnoozed(int sessionsToSnooze) { journal.Add($"store snoozed {sessionsToSnooze}"); inner.RateSnoozed(sessionsToSnooze); }
    public int GetSessionCount() => inner.GetSessionCount();
}

/// <summary>
/// Records the link without opening anything, in the same list as the other recorders so that their
/// order can be compared.
/// </summary>
public sealed class JournalingOpener(List<string> journal) : ILinkOpener
{
    public void Open(string link) => journal.Add($"open {link}");
}

public class RateUsFlowTests
{
    private sealed class Flow : IDisposable
    {
        /// <summary>
        /// The host has to exist first, because the popup manager, the log and the settings are
        /// used on its runtime. Building the repository counts a session at once, so "sc" is
        /// already 1 before Execute is called.
        /// </summary>
        public Flow(int sessionsToSnooze = 6)
        {
            Host = Hosts.New();
            Popups = DesktopPopupManager.Register(new JournalingOpener(Journal));
            Host.Runtime.Log.EntryAdded += e =>
            {
                // Info lines that start with the market scheme are the ones kept, which places the
                // logging step between storing and opening. Other log lines would upset the exact
                // journal comparisons.
                if (e.Type == LogType.Info && e.Message.StartsWith("market://", StringComparison.Ordinal)) Journal.Add($"log {e.Message}");
            };
            Action = new TryToShowNativeRateUsPopup(new ShowNativeTripleDialog(),
                new JournalingRepository(new EngineRateStateRepository(), Journal), sessionsToSnooze,
                new BaseMetrics(new MetricsAdapter[] { new RecordingMetrics(Journal) }));
        }

        public Engine.Hosting.HeadlessHost Host { get; }
        public DesktopPopupManager Popups { get; }
        /// <summary>
        /// Property initialisers run before the constructor body, so the list exists when the
        /// recorders receive it there.
        /// </summary>
        public List<string> Journal { get; } = new();
        public TryToShowNativeRateUsPopup Action { get; }

        public IEnumerable<string> RateLogLines => Host.Runtime.Log.Messages(LogType.Info).Where(m => m.StartsWith("Trying to show rate", StringComparison.Ordinal));

        /// <summary>
        /// Fails at once if the label is not showing, so a missing popup is not mistaken for a
        /// missing effect. The five frames let the answer travel through the stream to metrics,
        /// storage and link.
        /// </summary>
        public void Answer(string label)
        {
            Assert.True(Popups.PressButton(label), $"no button '{label}' showing");
            Host.Step(5);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_first_call_ever_counts_the_session_logs_true_and_shows_the_prompt_texts_in_order()
    {
        using var flow = new Flow();
        Assert.Equal(1, StoredSettings.GetInt("sc"));

        Assert.True(flow.Action.Execute());
        flow.Host.Step();

        Assert.Equal(new[] { "Trying to show rate, should?: True" }, flow.RateLogLines);
        var popup = Assert.Single(flow.Popups.Showing);
        Assert.Equal(PopupKind.TripleDialog, popup.Kind);
        Assert.Equal("Enjoying the app?", popup.Title);
        Assert.Equal("Please take a moment to give us some feedback and support future updates!", popup.Message);
        Assert.Equal(new[] { "Yes, sure!", "Maybe later", "Never" }, popup.Buttons);
    }

    [Fact]
    public void Yes_sends_the_metric_then_stores_then_logs_the_link_then_opens_the_store()
    {
        using var flow = new Flow();
        flow.Action.Execute();
        flow.Host.Step();

        flow.Answer("Yes, sure!");

        Assert.Equal(new[]
        {
            "metric select Positive rateUs",
            "store accepted",
            "log market://details?id=com.vantor.tests",
            "open market://details?id=com.vantor.tests",
        }, flow.Journal);
        Assert.Equal(2, StoredSettings.GetInt("rs"));
    }

    /// <summary>
    /// With a snooze of 4 in session 1, "Maybe later" stores state 3 and the limit 1 + 4 = 5.
    /// "Never" stores state 1 and leaves the limit reading as 0.
    /// </summary>
    [Theory]
    [InlineData("Maybe later", "metric select Neutral rateUs|store snoozed 4", 3, 5)]
    [InlineData("Never", "metric select Negative rateUs|store declined", 1, 0)]
    public void Other_answers_are_reported_and_stored_without_opening_anything(string label, string journal, int rateState, int snoozedUntil)
    {
        using var flow = new Flow(sessionsToSnooze: 4);
        flow.Action.Execute();
        flow.Host.Step();

        flow.Answer(label);

        Assert.Equal(journal, string.Join("|", flow.Journal));
        Assert.Equal((rateState, snoozedUntil), (StoredSettings.GetInt("rs"), StoredSettings.GetInt("rss")));
        Assert.Empty(flow.Popups.OpenedLinks);
    }

    [Theory]
    [InlineData("Yes, sure!")]
    [InlineData("Never")]
    public void After_a_final_answer_the_prompt_is_refused_and_nothing_shows(string label)
    {
        using var flow = new Flow();
        flow.Action.Execute();
        flow.Host.Step();
        flow.Answer(label);

        // Execute returns the decision itself, so false means that no popup was requested. A
        // refused call still writes its log line, hence the two False lines expected below.
        Assert.False(flow.Action.Execute());
        Assert.False(flow.Action.Execute());
        flow.Host.Step(3);

        Assert.Equal(new[] { "Trying to show rate, should?: True", "Trying to show rate, should?: False", "Trying to show rate, should?: False" },
            flow.RateLogLines);
        Assert.Empty(flow.Popups.Showing);
        Assert.Null(SceneObject.FindByName("AndroidTripleDialog"));
    }

    [Fact]
    public void A_report_outside_the_buttons_leaves_the_state_as_it_was()
    {
        using var flow = new Flow();
        flow.Action.Execute();
        flow.Host.Step();

        // Index 3 lies past the three buttons, 0 to 2. It is sent straight to the receiver because
        // PressButton works by label and there is no label for it.
        flow.Host.Runtime.CallOnObject("AndroidTripleDialog", "OnTripleDialogCallBack", "3");
        flow.Host.Step(3);

        Assert.Empty(flow.Journal);
        // The key must be absent, not merely zero: nothing was stored, so the prompt still counts
        // as never answered and may be shown again in the same session.
        Assert.False(StoredSettings.HasKey("rs"));
        Assert.True(flow.Action.Execute());
    }

    [Fact]
    public void Without_the_plug_in_nothing_is_answered_stored_or_reported_and_the_prompt_may_show_again()
    {
        using var host = Hosts.New();
        var journal = new List<string>();
        // No popup manager is registered on this host, so the plug-in class cannot be found. The
        // repository is used without its journaling wrapper, which is why stored state is checked
        // through the settings key.
        var action = new TryToShowNativeRateUsPopup(new ShowNativeTripleDialog(), new EngineRateStateRepository(), 6,
            new BaseMetrics(new MetricsAdapter[] { new RecordingMetrics(journal) }));

        // True means that asking was allowed, not that a popup appeared: the missing plug-in shows
        // up as a warning in the log.
        Assert.True(action.Execute());
        host.Step(10);

        Assert.Contains("java.lang.ClassNotFoundException: com.vantor.nativepopups.PopupManager", host.Runtime.Log.Messages(LogType.Warning));
        Assert.Empty(journal);
        Assert.False(StoredSettings.HasKey("rs"));
        Assert.True(action.Execute());
    }
}
