/*
 * Presses the popup tester's buttons in a headless app, answers the native popup that appears and
 * checks the response label. A press does not open the popup at once, so each test steps a frame
 * before reading the top popup, and steps again after the answer so that it can reach the label.
 * The rate-us test also follows the stored settings, which decide whether the prompt may appear
 * again.
 */
using Engine.Core;
using Engine.Storage;
using Vantor.Example.NativePopupsDebug.EngineDelivery;

namespace Vantor.Example.Tests;

public class PopupTesterTests
{
    private static Engine.UI.Text Response(DebugApp app) => app.Find<Engine.UI.Text>("ResponseText");

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_dialog_answered_no_shows_No(int width, int height)
    {
        using var app = new DebugApp(DebugScenes.PopupTester, width: width, height: height);
        Assert.Equal(PopupTesterScene.NoAnswerText, Response(app).Content);

        app.Click("DialogButton");
        app.Host.Step(); // the plug-in is called on its UI thread, in a later frame
        var popup = app.Popups.Top;
        Assert.NotNull(popup);
        Assert.Equal(("title", "the message"), (popup.Title, popup.Message));
        Assert.Equal(new[] { "yes", "no" }, popup.Buttons);

        // Index 1 is "no" in the button list checked above. The answer is given by a pointer click
        // at the button's position, so running at two screen sizes also tests where the popup
        // places its buttons.
        app.Host.Click(app.Popups.ButtonPointerPosition(1));
        // Waits up to 10 frames for the label to leave its starting text, since the answer need
        // not arrive in the frame of the click.
        Assert.True(app.Host.StepUntil(() => Response(app).Content != PopupTesterScene.NoAnswerText, 10));

        Assert.Equal("No", Response(app).Content);
        Assert.Empty(app.Popups.Showing);
    }

    [Theory]
    [InlineData("rate", "Positive")]
    [InlineData("remind", "Neutral")]
    [InlineData("decline", "Negative")]
    public void The_triple_dialog_shows_the_name_of_the_answer(string label, string shown)
    {
        using var app = new DebugApp(DebugScenes.PopupTester);

        app.Click("TripleDialogButton");
        app.Host.Step();
        Assert.Equal(new[] { "rate", "remind", "decline" }, app.Popups.Top!.Buttons);
        // Pressing by label returns whether it worked, so a missing button fails here and not at
        // the label check.
        Assert.True(app.Popups.PressButton(label));
        app.Host.Step(3);

        Assert.Equal(shown, Response(app).Content);
        // The tester's own triple dialog is not the rate-us prompt: nothing is stored or opened.
        Assert.False(StoredSettings.HasKey("rs"));
        Assert.Empty(app.Links.Opened);
    }

    [Fact]
    public void The_message_shows_ok_whatever_button_text_comes_back()
    {
        using var app = new DebugApp(DebugScenes.PopupTester);

        app.Click("MessageButton");
        app.Host.Step();
        Assert.Equal(new[] { "ok" }, app.Popups.Top!.Buttons);
        // The popup's single button is at index 0.
        Assert.True(app.Popups.Press(0));
        app.Host.Step(3);

        Assert.Equal("ok", Response(app).Content);
    }

    [Fact]
    public void After_the_prompt_was_declined_the_rate_us_button_shows_nothing_and_keeps_the_label()
    {
        using var app = new DebugApp(DebugScenes.PopupTester);
        // Building the tester built the rate-us action, which counted this session.
        Assert.Equal(1, StoredSettings.GetInt("sc"));

        app.Click("RateUsButton");
        app.Host.Step();
        Assert.Equal("Enjoying the app?", app.Popups.Top!.Title);
        Assert.True(app.Popups.PressButton("Never"));
        app.Host.Step(3);
        // Declining stores 1 under "rs" but leaves the label alone, unlike the tester's own
        // dialogs, which write their answer there.
        Assert.Equal(1, StoredSettings.GetInt("rs"));
        Assert.Equal(PopupTesterScene.NoAnswerText, Response(app).Content);

        app.Click("RateUsButton");
        app.Host.Step(3);

        Assert.Empty(app.Popups.Showing);
        Assert.Equal(PopupTesterScene.NoAnswerText, Response(app).Content);
        // Takes the newest line that starts with "Trying", so that a line logged by the first
        // press cannot stand in for the second one's refusal.
        Assert.Equal("Trying to show rate, should?: False", app.Host.Runtime.Log.Messages(LogType.Info).Last(m => m.StartsWith("Trying", StringComparison.Ordinal)));
        Assert.Empty(app.Links.Opened);
    }
}
