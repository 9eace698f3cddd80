using System.Numerics;
using Engine.Android;
using Engine.Core;
using Engine.Rendering;
using Sdks.NativePopups;
using Vantor.Base.Framework.NativePopups;
using Vantor.Base.Framework.NativePopups.Domain;
using Vantor.Base.Framework.NativePopups.Infrastructure;

namespace Vantor.Base.Framework.Popups.Tests;

/// <summary>A drawing back end that only writes down what it was asked to draw; text is 10 px a character.</summary>
public sealed class RecordingDrawContext(int width, int height) : IDrawContext
{
    public List<(string Text, Vector2 At)> Texts { get; } = new();
    public List<(float X, float Y, float W, float H)> Rects { get; } = new();
    public int Width => width;
    public int Height => height;
    public void FillRect(float x, float y, float w, float h, Color color) => Rects.Add((x, y, w, h));
    /// <summary>
    /// Textures, triangles and clips are accepted and dropped, so the tests judge only texts and
    /// rectangles.
    /// </summary>
    public void DrawTexture(Texture texture, float x, float y, float w, float h, Color tint) { }
    public void DrawTriangles(ReadOnlySpan<Vector2> positions, ReadOnlySpan<Color> colors, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<int> indices, Texture? texture)
    { }
    public void DrawText(string text, float x, float y, float fontSize, Color color, bool bold) => Texts.Add((text, new Vector2(x, y)));
    /// <summary>
    /// Ten pixels a character whatever the font size or weight: "word" measures 40, which lets
    /// tests work out line widths from string lengths.
    /// </summary>
    public Vector2 MeasureText(string text, float fontSize, bool bold) => new(text.Length * 10, fontSize);
    public void PushClip(float x, float y, float w, float h) { }
    public void PopClip() { }
}

public class DesktopPopupPluginTests
{
    [Fact]
    public void A_click_on_a_drawn_button_answers_the_dialog_and_closes_the_popup()
    {
        using var host = Hosts.New();
        var popups = DesktopPopupManager.Register(new RecordingLinkOpener());
        var notes = new Notes<DialogResponse>();
        NativePopupsActionFactory.ShowNativeDialog().Execute("title", "the message", "yes", "no").Subscribe(notes);
        host.Step();

        // Buttons are numbered in the order of their labels, so 1 is "no".
        host.Click(popups.ButtonPointerPosition(1));
        host.Step();

        // One answer and then completion: the sequence must end after the click, so that a
        // subscriber is not left waiting.
        Assert.Equal(new[] { "next No", "completed" }, notes.Items);
        Assert.Empty(popups.Showing);
        // The scene object behind the dialog must be gone as well, not only the popup on the
        // screen.
        Assert.Null(SceneObject.FindByName("AndroidDialogPopup"));
    }

    [Fact]
    public void Clicks_beside_the_buttons_or_released_over_another_button_answer_nothing()
    {
        using var host = Hosts.New();
        var popups = DesktopPopupManager.Register(new RecordingLinkOpener());
        var notes = new Notes<TripleDialogResponse>();
        NativePopupsActionFactory.ShowNativeTripleDialog().Execute("t", "m", "a", "b", "c").Subscribe(notes);
        host.Step();

        host.Click(new Vector2(5, 5)); // on the backdrop
        // ToPointer needs the screen height to turn a point of the layout into a pointer position.
        host.Click(PopupLayout.ToPointer(PopupLayout.Text(1280, 720).Center, 720)); // on the message
        // Pressing on the first button and releasing on the third must choose neither: a click
        // counts only if both happen on the same button.
        host.Input.PressPointer(popups.ButtonPointerPosition(0));
        host.Step();
        host.Input.ReleasePointer(popups.ButtonPointerPosition(2));
        host.Step(3);

        Assert.Empty(notes.Items);
        Assert.Single(popups.Showing);
    }

    [Fact]
    public void The_newest_popup_takes_the_press_and_the_one_below_shows_again()
    {
        using var host = Hosts.New();
        var popups = DesktopPopupManager.Register(new RecordingLinkOpener());
        var message = new Notes<System.Reactive.Unit>();
        var dialog = new Notes<DialogResponse>();
        NativePopupsActionFactory.ShowNativeMessage().Execute("first", "m", "ok").Subscribe(message);
        NativePopupsActionFactory.ShowNativeDialog().Execute("second", "m", "yes", "no").Subscribe(dialog);
        host.Step();
        // Both popups are open; the one shown last is on top and is the only one that can be
        // answered.
        Assert.Equal("second", popups.Top?.Title);

        Assert.True(popups.PressButton("yes"));
        host.Step();
        Assert.Equal("first", popups.Top?.Title);
        // Press takes a button's index and reports whether there was one to press. The message has
        // a single button, so 3 is refused and 0 works.
        Assert.False(popups.Press(3));
        Assert.True(popups.Press(0));
        host.Step();

        Assert.Equal(new[] { "next Yes", "completed" }, dialog.Items);
        Assert.Equal(new[] { "next ()", "completed" }, message.Items);
        // With no popup left a press has no target and returns false instead of throwing.
        Assert.False(popups.Press(0));
    }

    [Fact]
    public void The_overlay_draws_above_the_app_the_texts_and_each_label_inside_its_button()
    {
        using var host = Hosts.New();
        var popups = DesktopPopupManager.Register(new RecordingLinkOpener());
        // Registering again in the same runtime returns the existing manager, so the overlay pass
        // is not added twice.
        Assert.Same(popups, DesktopPopupManager.Register());
        Assert.Single(host.Runtime.Render.Passes, p => p is PopupOverlayPass);
        Assert.True(popups.Overlay.Order > 1000);

        var idle = new RecordingDrawContext(1280, 720);
        popups.Overlay.Draw(idle);
        // With no popup open the overlay must draw no backdrop over the app.
        Assert.Empty(idle.Rects);

        AndroidNativePopups.ShowTripleDialog("Enjoying the app?", "Please take a moment to give us some feedback", "Yes, sure!", "Maybe later", "Never");
        host.Step(2);
        var context = new RecordingDrawContext(1280, 720);
        popups.Overlay.Draw(context);

        var texts = context.Texts.Select(t => t.Text).ToList();
        Assert.Contains("Enjoying the app?", texts);
        Assert.Contains("Please take a moment to give us some feedback", texts);
        var labels = new[] { "Yes, sure!", "Maybe later", "Never" };
        for (var i = 0; i < labels.Length; i++)
        {
            var at = context.Texts.Single(t => t.Text == labels[i]).At;
            // The recorded position is the text's top left corner; the one pixel added keeps a
            // label that starts exactly on the edge from depending on how Contains treats edges.
            Assert.True(PopupLayout.Button(1280, 720, 3, i).Contains(at + new Vector2(1, 1)), labels[i]);
        }
    }

    [Fact]
    public void Long_messages_wrap_to_the_box_width()
    {
        using var host = Hosts.New();
        var popups = DesktopPopupManager.Register(new RecordingLinkOpener());
        // Forty words joined by spaces make 199 characters, or 1990 pixels in this context, wider
        // than the whole 1280 pixel screen.
        var words = string.Join(" ", Enumerable.Repeat("word", 40));
        popups.ShowMessage("t", words, "ok");
        var context = new RecordingDrawContext(1280, 720);

        // The manager was called directly, so the popup can be drawn without a host step in
        // between.
        popups.Overlay.Draw(context);

        var width = PopupLayout.Text(1280, 720).Width;
        // The title and the button label do not start with "word", so only the message's lines are
        // kept.
        var lines = context.Texts.Where(t => t.Text.StartsWith("word", StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count > 1);
        Assert.All(lines, l => Assert.True(l.Text.Length * 10 <= width));
        // All 40 words must survive the wrapping. Splitting on a space would also count an empty
        // part, so a line with a space left at its end would fail too.
        Assert.Equal(40, lines.Sum(l => l.Text.Split(' ').Length));
    }

    [Theory]
    [InlineData("https://example.com/page?a=1")]
    [InlineData("http://example.com")]
    [InlineData("market://details?id=com.vantor.tests")]
    public void Web_and_store_links_go_to_the_opener(string link)
    {
        using var host = Hosts.New();
        var opener = new RecordingLinkOpener();
        DesktopPopupManager.Register(opener);

        AndroidNativePopups.RedirectToWebPage(link);
        AndroidNativePopups.RedirectToAppStoreRatingPage(link);
        // The links are not opened inside the call; the request waits for the host's next frames.
        Assert.Empty(opener.Opened);
        host.Step(2);

        // Both redirect calls accept web and store links alike, so the same link arrives twice.
        Assert.Equal(new[] { link, link }, opener.Opened);
    }

    /// <summary>
    /// The cases cover other schemes, text that reads like a command line option, a file path,
    /// white space inside a web link and an empty text.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("-a calc")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\nx")]
    [InlineData("ftp://example.com")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("")]
    public void Other_links_are_refused_with_a_warning(string link)
    {
        using var host = Hosts.New();
        var opener = new RecordingLinkOpener();
        var popups = DesktopPopupManager.Register(opener);

        AndroidNativePopups.RedirectToWebPage(link);
        host.Step(2);

        Assert.Empty(opener.Opened);
        // The manager's own list must stay empty as well, so a refused link is not recorded as
        // opened.
        Assert.Empty(popups.OpenedLinks);
        Assert.Contains(host.Runtime.Log.Messages(LogType.Warning), m => m.StartsWith("NativePopups: the web page was not opened", StringComparison.Ordinal));
    }

    [Fact]
    public void The_desktop_opener_passes_the_link_as_one_argument_without_a_shell()
    {
        // Only the start information is built, so no browser opens. The link holds characters a
        // shell would act on, and they must arrive unchanged.
        var start = new DesktopLinkOpener("xdg-open").CreateStartInfo("https://example.com/?q=a;b&c=$(x)");

        Assert.Equal("xdg-open", start.FileName);
        Assert.False(start.UseShellExecute);
        Assert.Equal(new[] { "https://example.com/?q=a;b&c=$(x)" }, start.ArgumentList);
        // ProcessStartInfo takes its arguments from either ArgumentList or Arguments, not both, so
        // the plain string has to stay empty.
        Assert.Equal("", start.Arguments);
    }

    [Fact]
    public void An_opener_that_cannot_start_is_a_warning_not_a_crash()
    {
        using var host = Hosts.New();
        // The random name makes sure that no such program exists, so starting it fails on any
        // machine.
        DesktopPopupManager.Register(new DesktopLinkOpener("/nonexistent/opener-" + Guid.NewGuid().ToString("N")));

        AndroidNativePopups.RedirectToWebPage("https://example.com");
        host.Step(2);

        Assert.Contains(host.Runtime.Log.Messages(LogType.Warning), m => m.StartsWith("NativePopups: the web page could not be opened", StringComparison.Ordinal));
        // The failure must be handled inside the plug-in: an exception entry would mean that it
        // had escaped into the runtime.
        Assert.DoesNotContain(host.Runtime.Log.Entries, e => e.Type == LogType.Exception);
    }

    [Fact]
    public void The_plug_in_class_keeps_its_contract()
    {
        using var host = Hosts.New();
        DesktopPopupManager.Register(new RecordingLinkOpener());

        // The plug-in's constructor takes no arguments, so even one must be refused as a Java
        // error.
        Assert.Throws<JavaCallException>(() => new JavaObjectProxy(DesktopPopupManager.ClassName, "unexpected"));
        using var plugin = new JavaObjectProxy(DesktopPopupManager.ClassName);
        // A dialog needs title, message and two button labels. This call lacks the last, the next
        // passes a number as the message, and the third names no known method.
        Assert.Throws<JavaCallException>(() => plugin.CallStatic("ShowDialogPopup", "t", "m", "yes"));
        Assert.Throws<JavaCallException>(() => plugin.CallStatic("ShowMessagePopup", "t", 3, "ok"));
        Assert.Throws<JavaCallException>(() => plugin.CallStatic("Unknown"));
        // A refused call must leave no popup behind.
        Assert.Empty(DesktopPopupManager.Current!.Showing);
    }
}
