/*
 * Checks the text field from focus through typing to submitting. The helpers `Type` and `Tap` feed
 * keyboard input to the headless host and step it, because input takes effect when a frame runs. A
 * field must first be focused by a click, and (150, 118) lies inside the one that `MakeField`
 * places at x 100 to 340 and y 100 to 136.
 */
using Engine.Input;

namespace Engine.UI.Tests;

public sealed class TextFieldTests
{
    private static TextField MakeField(UiHost ui, int maxLength = 40)
    {
        var field = UiHost.At(ControlFactory.CreateTextField(ui.Root, "name", "Name"), 100, 100, 240, 36);
        field.MaxLength = maxLength;
        // Only ASCII letters and digits, space, hyphen and underscore pass, so "ü" and "ß" are
        // refused although they are letters.
        field.Accepts = c => char.IsAsciiLetterOrDigit(c) || c is ' ' or '-' or '_';
        ui.Host.Step();
        return field;
    }

    private static void Type(UiHost ui, string text)
    {
        ui.Host.Input.TypeText(text);
        ui.Host.Step();
    }

    /// <summary>
    /// Press and release get a frame each, so repeated taps of the same key count as separate
    /// presses.
    /// </summary>
    private static void Tap(UiHost ui, Key key)
    {
        ui.Host.Input.PressKey(key);
        ui.Host.Step();
        ui.Host.Input.ReleaseKey(key);
        ui.Host.Step();
    }

    [Fact]
    public void Typing_reaches_the_field_only_after_a_click_on_it_and_stops_after_a_click_elsewhere()
    {
        using var ui = new UiHost();
        var field = MakeField(ui);
        Type(ui, "early");
        Assert.Equal("", field.Value);
        // While empty and without focus the label shows the placeholder; with focus it shows the
        // value followed by a "|" as the caret, which must never get into `Value`.
        Assert.Equal("Name", field.Label!.Content);

        ui.Click(150, 118);
        Assert.True(field.IsFocused);
        Type(ui, "Class 3b");
        Assert.Equal("Class 3b", field.Value);
        Assert.Equal("Class 3b|", field.Label.Content);

        ui.Click(700, 500);
        Assert.False(field.IsFocused);
        Type(ui, "late");
        Assert.Equal("Class 3b", field.Value);
        Assert.Equal("Class 3b", field.Label.Content);
    }

    [Theory]
    [InlineData("a/b.c", "abc")]
    [InlineData("x\ty\nz", "xyz")]
    [InlineData("Grüße_1", "Gre_1")]
    [InlineData("<b>bold</b>", "bboldb")]
    [InlineData("0123456789abcdefghij", "0123456789abcd")]
    public void Refused_characters_are_dropped_and_the_text_stops_at_its_limit(string typed, string kept)
    {
        using var ui = new UiHost();
        var field = MakeField(ui, maxLength: 14);
        ui.Click(150, 118);
        Type(ui, typed);
        Assert.Equal(kept, field.Value);
        // A full field takes nothing more, one with room still does.
        Assert.Equal(kept.Length < 14, field.Type('z'));
    }

    [Fact]
    public void Backspace_removes_the_last_character_and_Enter_submits_and_gives_the_keyboard_back()
    {
        using var ui = new UiHost();
        var field = MakeField(ui);
        var submitted = new List<string>();
        field.OnSubmit.AddHandler(submitted.Add);
        ui.Click(150, 118);
        Type(ui, "ab");
        Tap(ui, Key.Backspace);
        Tap(ui, Key.Backspace);
        // The third Backspace meets an empty field and must do nothing.
        Tap(ui, Key.Backspace);
        Assert.Equal("", field.Value);
        Type(ui, "lesson");
        Tap(ui, Key.Return);
        Assert.Equal(["lesson"], submitted);
        Assert.False(field.IsFocused);
        // After Return the field has lost focus but kept its text, so this key press must not
        // shorten "lesson".
        Tap(ui, Key.Backspace);
        Assert.Equal("lesson", field.Value);
    }

    /// <summary>
    /// No click is needed here, as the setter itself filters. Refused characters go before the cut:
    /// "abcdef" is trimmed to "abcde", whereas cutting "a.b.c" first would leave "abc".
    /// </summary>
    [Fact]
    public void A_value_set_from_code_keeps_the_same_rules()
    {
        using var ui = new UiHost();
        var field = MakeField(ui, maxLength: 5);
        field.Value = "a.b.c.d.e.f";
        Assert.Equal("abcde", field.Value);
    }
}
