/*
 * Runs the native popup actions on a headless host against a recording plug-in and checks what
 * goes out and what comes back as a stream. A test calls Execute, steps a frame so that the
 * plug-in call is made, then plays the plug-in's part by calling a named scene object with a
 * button index as text. Notes turns the stream's deliveries into strings, so values and their
 * order can be compared in one assertion. Further tests cover the factory's shared instances, a
 * runtime without the plug-in and a subscriber that comes late.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Reactive;
using Vantor.Base.Framework.NativePopups;
using Vantor.Base.Framework.NativePopups.Domain;
using Vantor.Base.Framework.NativePopups.Domain.Actions;

namespace Vantor.Base.Framework.Popups.Tests;

/// <summary>What a stream delivered, in order: "next X", "completed" or "error".</summary>
public sealed class Notes<T> : IObserver<T>
{
    public List<string> Items { get; } = new();
    public void OnNext(T value) => Items.Add($"next {value}");
    public void OnCompleted() => Items.Add("completed");
    public void OnError(Exception error) => Items.Add($"error {error.Message}");
}

public class PopupActionTests
{
    /// <summary>
    /// Plays the plug-in's reply: calls the method on the receiver with this name, then steps one
    /// frame so that work left for the next frame has run before the caller asserts. The index
    /// travels as text, which lets the tests also send reports that are not numbers.
    /// </summary>
    private static void Answer(HeadlessHost host, string objectName, string method, string buttonIndex)
    {
        host.Runtime.CallOnObject(objectName, method, buttonIndex);
        host.Step();
    }

    [Theory]
    [InlineData("0")]
    [InlineData("7")]
    [InlineData("not a number")]
    public void A_message_yields_one_empty_value_and_completes_whatever_the_plug_in_reports(string report)
    {
        using var host = Hosts.New();
        var plugin = new RecordingPopupPlugin(host.Runtime);
        var notes = new Notes<System.Reactive.Unit>();

        NativePopupsActionFactory.ShowNativeMessage().Execute("title", "the message", "ok").Subscribe(notes);
        host.Step();
        Assert.Single(plugin.Calls);
        Answer(host, "AndroidMessagePopup", "OnMessagePopUpCallBack", report);
        // The same report is sent twice, yet the expected list holds one value and one completion,
        // so a repeated callback must add nothing.
        Answer(host, "AndroidMessagePopup", "OnMessagePopUpCallBack", report);

        Assert.Equal(new[] { "next ()", "completed" }, notes.Items);
        Assert.Null(SceneObject.FindByName("AndroidMessagePopup"));
    }

    /// <summary>
    /// Indexes 0 and 1 map to Yes and No. A number without a button (5, -1, 40000) or a word
    /// expects an empty string, meaning that no value, completion or error reached the subscriber.
    /// </summary>
    [Theory]
    [InlineData("0", "next Yes|completed")]
    [InlineData("1", "next No|completed")]
    [InlineData("5", "")]
    [InlineData("-1", "")]
    [InlineData("40000", "")]
    [InlineData("yes", "")]
    public void A_dialog_maps_the_reported_index_and_always_removes_its_receiver(string report, string expected)
    {
        using var host = Hosts.New();
        // Constructing the recorder on the runtime is enough for the plug-in to be found, so the
        // instance itself can be discarded.
        _ = new RecordingPopupPlugin(host.Runtime);
        var notes = new Notes<DialogResponse>();

        NativePopupsActionFactory.ShowNativeDialog().Execute("title", "the message", "yes", "no").Subscribe(notes);
        host.Step();
        Assert.NotNull(SceneObject.FindByName("AndroidDialogPopup"));
        Answer(host, "AndroidDialogPopup", "OnDialogPopUpCallBack", report);
        host.Step(3);

        Assert.Equal(expected, string.Join("|", notes.Items));
        // Replies are addressed by object name, so a receiver left behind would share its name
        // with that of the next dialog.
        Assert.Null(SceneObject.FindByName("AndroidDialogPopup"));
        // A report that cannot be mapped has to be absorbed quietly, without an exception
        // surfacing in the runtime's log.
        Assert.DoesNotContain(host.Runtime.Log.Entries, e => e.Type == LogType.Exception);
    }

    /// <summary>
    /// The indexes follow the order of the labels passed to Execute: 0 for rate, 1 for remind, 2
    /// for decline. 3 is the first index past the last button, so the stream stays silent while the
    /// receiver is still removed.
    /// </summary>
    [Theory]
    [InlineData("0", "next Positive|completed")]
    [InlineData("1", "next Neutral|completed")]
    [InlineData("2", "next Negative|completed")]
    [InlineData("3", "")]
    [InlineData("", "")]
    public void A_triple_dialog_maps_the_reported_index_and_always_removes_its_receiver(string report, string expected)
    {
        using var host = Hosts.New();
        _ = new RecordingPopupPlugin(host.Runtime);
        var notes = new Notes<TripleDialogResponse>();

        NativePopupsActionFactory.ShowNativeTripleDialog().Execute("title", "the message", "rate", "remind", "decline").Subscribe(notes);
        host.Step();
        Answer(host, "AndroidTripleDialog", "OnTripleDialogCallBack", report);
        host.Step(3);

        Assert.Equal(expected, string.Join("|", notes.Items));
        Assert.Null(SceneObject.FindByName("AndroidTripleDialog"));
    }

    [Fact]
    public void The_plug_in_gets_the_title_the_message_and_the_labels_in_parameter_order_on_the_main_thread_in_a_later_frame()
    {
        using var host = Hosts.New();
        var plugin = new RecordingPopupPlugin(host.Runtime);
        // Moves past the first frame, so that the number read next is a baseline for the calls
        // made below.
        host.Step();
        var frame = host.FrameCount;

        // Nobody subscribes to the returned streams, so the recorded calls show that Execute
        // itself starts the popup.
        NativePopupsActionFactory.ShowNativeMessage().Execute("T1", "M1", "OK");
        NativePopupsActionFactory.ShowNativeDialog().Execute("T2", "M2", "Y", "N");
        NativePopupsActionFactory.ShowNativeTripleDialog().Execute("T3", "M3", "P", "U", "G");
        // Execute returns before the plug-in is reached; the calls go out during the step that
        // follows.
        Assert.Empty(plugin.Calls);
        host.Step();

        Assert.Equal(new[]
        {
            "ShowMessagePopup(T1|M1|OK)",
            "ShowDialogPopup(T2|M2|Y|N)",
            "ShowTripleDialog(T3|M3|P|U|G)",
        }, plugin.Calls.Select(c => $"{c.Method}({string.Join("|", c.Args)})"));
        Assert.All(plugin.Calls, c => Assert.All(c.Args, a => Assert.IsType<string>(a)));
        Assert.All(plugin.Calls, c => Assert.True(c.OnMainThread && c.Frame > frame));
        // One plug-in object per call, built without constructor arguments.
        Assert.Equal(3, plugin.Constructions.Count);
        Assert.All(plugin.Constructions, Assert.Empty);
    }

    [Fact]
    public void The_factory_hands_out_one_instance_of_each_action()
    {
        using var host = Hosts.New();
        Assert.Same(NativePopupsActionFactory.ShowNativeMessage(), NativePopupsActionFactory.ShowNativeMessage());
        Assert.Same(NativePopupsActionFactory.ShowNativeDialog(), NativePopupsActionFactory.ShowNativeDialog());
        Assert.Same(NativePopupsActionFactory.ShowNativeTripleDialog(), NativePopupsActionFactory.ShowNativeTripleDialog());
        Assert.Same(NativePopupsActionFactory.GetSessionCount(), NativePopupsActionFactory.GetSessionCount());

        // Another app (runtime) builds its own.
        var first = NativePopupsActionFactory.ShowNativeDialog();
        // Creating a second host makes its runtime the current one, so the same factory call now
        // builds a new action although the first host has not been disposed.
        using var other = Hosts.New();
        Assert.NotSame(first, NativePopupsActionFactory.ShowNativeDialog());
    }

    [Fact]
    public void Without_the_plug_in_each_action_returns_a_silent_stream_and_logs_a_warning()
    {
        using var host = Hosts.New();
        var notes = new List<string>();

        // No recorder is built on this runtime, so the lookup of the plug-in class fails once for
        // each of the three actions.
        var message = new ShowNativeMessage().Execute("t", "m", "ok");
        var dialog = new ShowNativeDialog().Execute("t", "m", "y", "n");
        var triple = new ShowNativeTripleDialog().Execute("t", "m", "a", "b", "c");
        message.Subscribe(_ => notes.Add("message"), _ => notes.Add("error"), () => notes.Add("done"));
        dialog.Subscribe(_ => notes.Add("dialog"), _ => notes.Add("error"), () => notes.Add("done"));
        triple.Subscribe(_ => notes.Add("triple"), _ => notes.Add("error"), () => notes.Add("done"));
        // Thirty frames give a delayed value, error or completion time to show up; the list has to
        // stay empty throughout.
        host.Step(30);

        var warnings = host.Runtime.Log.Messages(LogType.Warning).ToList();
        Assert.Equal(3, warnings.Count(w => w == "java.lang.ClassNotFoundException: com.vantor.nativepopups.PopupManager"));
        Assert.Empty(notes);
        // Nothing was shown, so nothing removes the receivers either.
        Assert.NotNull(SceneObject.FindByName("AndroidDialogPopup"));
        Assert.DoesNotContain(host.Runtime.Log.Entries, e => e.Type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public void A_subscriber_that_comes_after_the_answer_sees_only_the_completion()
    {
        using var host = Hosts.New();
        _ = new RecordingPopupPlugin(host.Runtime);
        var stream = new ShowNativeDialog().Execute("t", "m", "y", "n");
        host.Step();
        Answer(host, "AndroidDialogPopup", "OnDialogPopUpCallBack", "0");

        // The dialog was answered while nobody listened. The value is not replayed to a later
        // subscriber but the completion is, so this observer gets "completed" without a "next Yes"
        // before it.
        var late = new Notes<DialogResponse>();
        stream.Subscribe(late);

        Assert.Equal(new[] { "completed" }, late.Items);
    }
}
