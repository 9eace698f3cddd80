/*
 * Checks which control receives a pointer click and when a click counts at all. The `Button`
 * helper makes buttons that write their name into a log, and passing one log to several buttons
 * records who was clicked and in what order. `UiHost.Click` and `Drag` then send pointer input in
 * screen pixels through the headless host. Most tests lay controls over one another, so a wrong
 * routing shows up as a wrong or extra name in the log.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.UI.Tests;

public class PointerInputTests
{
    /// <summary>
    /// Without a `log` a new list is made and returned, ready to be handed to the next button. The
    /// handler captures `l`, a local that is never null and never reassigned.
    /// </summary>
    private static (Button Button, List<string> Log) Button(UiHost ui, Transform parent, string name, float x, float y, float w, float h, List<string>? log = null)
    {
        log ??= new List<string>();
        var b = UiHost.At(ControlFactory.CreateButton(parent, name, name), x, y, w, h);
        var l = log;
        b.OnClick.AddHandler(() => l.Add(name));
        return (b, log);
    }

    [Fact]
    public void A_click_reaches_only_the_topmost_button_under_the_pointer()
    {
        using var ui = new UiHost();
        var (_, log) = Button(ui, ui.Root, "back", 100, 100, 200, 100);
        Button(ui, ui.Root, "front", 150, 120, 50, 50, log);

        ui.Click(170, 140); // over both: the later sibling is drawn on top
        ui.Click(110, 110); // only the back one
        ui.Click(500, 500); // nothing

        Assert.Equal(new[] { "front", "back" }, log);
    }

    /// <summary>
    /// The host's own canvas exists first, but the "top" button is made before the "bottom" one at
    /// the same place. Sorting order 5 has to decide, not the order in which the buttons were made.
    /// </summary>
    [Fact]
    public void A_canvas_with_a_higher_sorting_order_takes_the_click_even_when_made_first()
    {
        using var ui = new UiHost();
        var top = ControlFactory.CreateCanvas("Top", sortingOrder: 5);
        var (_, log) = Button(ui, top.Transform, "top", 100, 100, 100, 100);
        Button(ui, ui.Root, "bottom", 100, 100, 100, 100, log);

        ui.Click(150, 150);

        Assert.Equal(new[] { "top" }, log);
    }

    [Fact]
    public void A_graphic_that_is_not_a_raycast_target_lets_the_click_through()
    {
        using var ui = new UiHost();
        var (_, log) = Button(ui, ui.Root, "under", 100, 100, 100, 100);
        // The cover has no click handler, so a click it stops leaves no trace. One entry after two
        // clicks shows that the first was swallowed and the second passed through.
        var cover = UiHost.At(ControlFactory.CreateImage(ui.Root, "cover", Color.White), 100, 100, 100, 100);

        ui.Click(150, 150);
        cover.CatchesPointer = false;
        ui.Click(150, 150);

        Assert.Equal(new[] { "under" }, log);
    }

    /// <summary>
    /// Of three clicks only the last, with both switches on again, may be logged. A "behind" in the
    /// log would mean that a switched-off button had let a click through.
    /// </summary>
    [Fact]
    public void A_disabled_or_non_interactable_button_ignores_clicks_and_still_blocks_what_lies_behind()
    {
        using var ui = new UiHost();
        var (_, log) = Button(ui, ui.Root, "behind", 100, 100, 100, 100);
        var (front, _) = Button(ui, ui.Root, "front", 100, 100, 100, 100, log);

        front.Enabled = false;
        ui.Click(150, 150);
        front.Enabled = true;
        front.AcceptsInput = false;
        ui.Click(150, 150);
        front.AcceptsInput = true;
        ui.Click(150, 150);

        Assert.Equal(new[] { "front" }, log);
    }

    [Fact]
    public void A_canvas_group_that_is_not_interactable_locks_the_buttons_below_it()
    {
        using var ui = new UiHost();
        var panel = ControlFactory.CreateRect(ui.Root, "panel");
        panel.Stretch();
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var (button, log) = Button(ui, panel, "inside", 100, 100, 100, 100);

        group.AcceptsInput = false;
        ui.Click(150, 150);
        Assert.Empty(log);
        // The button's own `AcceptsInput` is never touched, so its disabled state can only come
        // from the group above it.
        Assert.Equal(ControlState.Disabled, button.CurrentState);

        group.AcceptsInput = true;
        ui.Click(150, 150);
        Assert.Equal(new[] { "inside" }, log);
    }

    /// <summary>
    /// The press lands on `a` (x 100 to 200) and the release on `b` (x 300 to 400), so neither has
    /// both halves of a click.
    /// </summary>
    [Fact]
    public void Press_and_release_must_happen_over_the_same_button()
    {
        using var ui = new UiHost();
        var (_, log) = Button(ui, ui.Root, "a", 100, 100, 100, 100);
        Button(ui, ui.Root, "b", 300, 100, 100, 100, log);

        ui.Drag(new Vector2(150, 150), new Vector2(350, 150));

        Assert.Empty(log);
    }

    [Fact]
    public void An_inactive_button_is_neither_hit_nor_clicked()
    {
        using var ui = new UiHost();
        var (_, log) = Button(ui, ui.Root, "behind", 100, 100, 100, 100);
        var (front, _) = Button(ui, ui.Root, "front", 100, 100, 100, 100, log);
        // Unlike a disabled button, an inactive one no longer blocks: the click must reach the
        // button behind it.
        front.SceneObject.IsActive = false;

        ui.Click(150, 150);

        Assert.Equal(new[] { "behind" }, log);
    }

    [Fact]
    public void Clicks_follow_the_canvas_scale_factor()
    {
        using var ui = new UiHost();
        ui.Canvas.ScaleFactor = 2f;
        var (_, log) = Button(ui, ui.Root, "b", 100, 100, 50, 50); // 200..300 on screen

        // This point would be inside if the button's units were taken as pixels, but at scale 2
        // the button starts at 200, so only the second click hits.
        ui.Click(120, 120);
        ui.Click(250, 250);

        Assert.Equal(new[] { "b" }, log);
    }

    /// <summary>
    /// The toggle starts off, so two clicks report true and then false. Setting `IsOn` to the value
    /// it already has must add no third entry, and the graphic that marks the on state ends fully
    /// transparent.
    /// </summary>
    [Fact]
    public void A_toggle_flips_on_each_click_and_reports_the_new_value()
    {
        using var ui = new UiHost();
        var toggle = UiHost.At(ControlFactory.CreateToggle(ui.Root, "t", "Lockdown"), 100, 100, 200, 32);
        var values = new List<bool>();
        toggle.OnValueChanged.AddHandler(values.Add);

        ui.Click(110, 116);
        ui.Click(250, 116); // on the label: still the toggle
        toggle.IsOn = false; // unchanged: no event

        Assert.Equal(new[] { true, false }, values);
        Assert.Equal(0f, toggle.Graphic!.DrawnColor.A);
    }

    /// <summary>
    /// The helper's handler runs first, then the throwing one, then "after". The exception must
    /// arrive at the runtime's `UnhandledException` event exactly once and must not cut the chain
    /// of handlers short.
    /// </summary>
    [Fact]
    public void An_exception_in_a_click_listener_is_logged_and_the_other_listeners_still_run()
    {
        using var ui = new UiHost();
        var (button, log) = Button(ui, ui.Root, "b", 100, 100, 100, 100);
        var errors = new List<Exception>();
        ui.Host.Runtime.UnhandledException += errors.Add;
        button.OnClick.AddHandler(() => throw new InvalidOperationException("test exception"));
        button.OnClick.AddHandler(() => log.Add("after"));

        ui.Click(150, 150);

        Assert.Equal(new[] { "b", "after" }, log);
        Assert.Equal("test exception", Assert.Single(errors).Message);
    }
}
