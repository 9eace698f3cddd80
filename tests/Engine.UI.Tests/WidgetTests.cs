/*
 * Drives sliders, dropdowns and modal windows with simulated pointer input and checks their
 * events, state and hit order. The Make helpers place a control at known pixels of a 1280 by 720
 * screen measured from the lower-left corner, and the clicks are computed from those places and
 * the default sizes of the controls. State such as IsOn changes at once, while opening and closing
 * take some time, so tests step the host by a fraction of a second before they rely on a list or
 * window being fully there or gone.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.UI.Tests;

public class WidgetTests
{
    // The default slider's handle area spans 10 units in from each end: a 220 wide slider at x = 100
    // maps 110..310 onto the range.
    private static Slider MakeSlider(UiHost ui, float min, float max, bool whole)
    {
        // The third number is the starting value, so the slider begins at its minimum.
        var slider = ControlFactory.CreateSlider(ui.Root, "slider", min, max, min, whole);
        return UiHost.At(slider, 100, 100, 220, 24);
    }

    [Fact]
    public void Dragging_a_slider_reports_each_new_value_and_ends_at_the_release_point()
    {
        using var ui = new UiHost();
        var slider = MakeSlider(ui, 0, 100, whole: false);
        var values = new List<float>();
        slider.OnValueChanged.AddHandler(values.Add);

        // The press at 110 maps to 0, the value already set, so it raises nothing. Then (160 -
        // 110) / 200 gives 25 and 260 gives 75, while 400 lies beyond the end and is clamped to
        // 100.
        ui.Drag(new Vector2(110, 112), new Vector2(160, 112), new Vector2(260, 112), new Vector2(400, 112));

        Assert.Equal(new[] { 25f, 75f, 100f }, values);
        Assert.Equal(100f, slider.Value);
        Assert.False(slider.IsDragging);
        // The fill spans the track up to the value, the handle sits at its end.
        Assert.Equal(1f, slider.FillRect!.UpperRightAnchor.X);
        Assert.Equal(1f, slider.HandleRect!.LowerLeftAnchor.X);
    }

    [Fact]
    public void A_press_on_a_slider_jumps_to_the_press_point_and_whole_numbers_round()
    {
        using var ui = new UiHost();
        var slider = MakeSlider(ui, 10, 20, whole: true);
        var values = new List<float>();
        slider.OnValueChanged.AddHandler(values.Add);

        ui.Click(110 + 200 * 0.33f, 112); // 13.3 rounds to 13
        ui.Click(110 + 200 * 0.34f, 112); // 13.4: still 13, so no event

        Assert.Equal(new[] { 13f }, values);
        // The normalized value follows the rounded number, (13 - 10) / 10 = 0.3, not the pointer's
        // 0.33 or 0.34.
        Assert.Equal(0.3f, slider.NormalizedValue, 5);
    }

    [Theory]
    [InlineData(-5f, 0f)]
    [InlineData(150f, 100f)]
    [InlineData(49.9f, 49.9f)]
    public void Setting_a_slider_value_clamps_it_to_the_range(float set, float expected)
    {
        using var ui = new UiHost();
        var slider = MakeSlider(ui, 0, 100, whole: false);
        slider.Value = set;
        Assert.Equal(expected, slider.Value, 4);
    }

    [Fact]
    public void A_disabled_slider_does_not_move()
    {
        using var ui = new UiHost();
        var slider = MakeSlider(ui, 0, 100, whole: false);
        slider.AcceptsInput = false;
        // On an enabled slider this drag would end at (300 - 110) / 200, a value of 95.
        ui.Drag(new Vector2(110, 112), new Vector2(300, 112));
        Assert.Equal(0f, slider.Value);
    }

    /// <summary>
    /// The button covers 100..320 across and 500..536 up, so (150, 518) hits it and the list's
    /// first row starts at y = 500.
    /// </summary>
    private static Dropdown MakeDropdown(UiHost ui) =>
        UiHost.At(ControlFactory.CreateDropdown(ui.Root, "dd", new[] { "Free", "Lockdown", "Distancing", "Custom" }), 100, 500, 220, 36);

    [Fact]
    public void Choosing_an_item_of_an_open_dropdown_raises_its_index_and_closes_the_list()
    {
        using var ui = new UiHost();
        var dropdown = MakeDropdown(ui);
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddHandler(chosen.Add);

        ui.Click(150, 518); // opens; the list hangs below: items of 32 from y = 500 down
        Assert.True(dropdown.IsOn);
        // Lets the list finish opening before the next click aims at one of its rows.
        ui.Host.StepSeconds(0.2);
        // Two rows of 32 lie above and 16 is half a row, so the click goes to y = 420, the middle
        // of index 2.
        ui.Click(150, 500 - 2 * 32 - 16); // the third item

        Assert.Equal(new[] { 2 }, chosen);
        Assert.Equal(2, dropdown.Value);
        Assert.False(dropdown.IsOn);
        Assert.Equal("Distancing", dropdown.CaptionText!.Content);
        ui.Host.StepSeconds(0.3);
        // IsOn is already false right after the choice, but the list object is gone only once the
        // closing time has passed.
        Assert.Null(dropdown.ListRoot);
    }

    [Fact]
    public void Choosing_the_selected_item_again_raises_the_event_again()
    {
        using var ui = new UiHost();
        var dropdown = MakeDropdown(ui);
        // Selects index 3 without raising the event, so the single entry expected below can only
        // come from the click.
        dropdown.SetValueSilently(3);
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddHandler(chosen.Add);

        dropdown.Show();
        ui.Host.StepSeconds(0.2);
        ui.Click(150, 500 - 3 * 32 - 16);

        // Unlike the slider, which stays silent when its value does not change, the dropdown
        // reports each choice of an item, even the current one.
        Assert.Equal(new[] { 3 }, chosen);
    }

    [Fact]
    public void The_open_list_takes_the_pointer_alone_and_a_press_elsewhere_only_closes_it()
    {
        using var ui = new UiHost();
        var (other, clicks) = (UiHost.At(ControlFactory.CreateButton(ui.Root, "other", "other"), 600, 100, 100, 100), new List<string>());
        other.OnClick.AddHandler(() => clicks.Add("other"));
        var dropdown = MakeDropdown(ui);
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddHandler(chosen.Add);

        // Animate toggles: it opens a closed list here and closes an open one in a later test.
        dropdown.Animate();
        ui.Host.StepSeconds(0.2);
        // This point lies on the other button, far outside the list. The open list still takes the
        // press and spends it on closing, so neither handler runs.
        ui.Click(650, 150);

        Assert.Empty(clicks);
        Assert.Empty(chosen);
        Assert.False(dropdown.IsOn);
        // After the closing time nothing covers the button any more and the same click gets
        // through.
        ui.Host.StepSeconds(0.3);
        ui.Click(650, 150);
        Assert.Equal(new[] { "other" }, clicks);
    }

    [Fact]
    public void A_dropdown_whose_button_is_disabled_cannot_be_opened_and_animate_closes_an_open_one()
    {
        using var ui = new UiHost();
        var dropdown = MakeDropdown(ui);

        dropdown.Button.Enabled = false;
        ui.Click(150, 518);
        Assert.False(dropdown.IsOn);

        dropdown.Button.Enabled = true;
        ui.Click(150, 518);
        Assert.True(dropdown.IsOn);
        // The list was opened by a click after the button was enabled again, so this call finds it
        // open and closes it.
        dropdown.Animate();
        Assert.False(dropdown.IsOn);
    }

    [Fact]
    public void The_list_is_drawn_above_other_canvases()
    {
        using var ui = new UiHost();
        var dropdown = MakeDropdown(ui);
        // This canvas sorts at 100 and is filled by a panel, so a list drawn at its own canvas's
        // order would be covered at the tested point.
        var high = ControlFactory.CreateCanvas("High", sortingOrder: 100);
        ControlFactory.CreatePanel(high.Transform, "cover", Color.Black);

        dropdown.Show();
        ui.Host.StepSeconds(0.2);
        // Asks the dispatcher what lies under the middle of the first row, y = 484, without
        // pressing anything.
        var hit = PointerDispatcher.Current.HitTest(new Vector2(150, 500 - 16));

        Assert.Equal("Item 0: Free", hit.SceneObject!.Name);
    }

    /// <summary>
    /// Returns a closed modal and one log shared by three handlers, so a test can check the order
    /// of events as well as their number. The button behind covers 0..200 by 0..100, outside the
    /// window but under the backdrop.
    /// </summary>
    private static (ModalWindow Modal, List<string> Log) MakeModal(UiHost ui)
    {
        var log = new List<string>();
        var behind = UiHost.At(ControlFactory.CreateButton(ui.Root, "behind", "behind"), 0, 0, 200, 100);
        behind.OnClick.AddHandler(() => log.Add("behind"));
        var modal = ControlFactory.CreateModalWindow(ui.Root, "modal", "Left custom configuration");
        modal.OnConfirm.AddHandler(() => log.Add("confirm"));
        modal.OnCancel.AddHandler(() => log.Add("cancel"));
        return (modal, log);
    }

    // The default window is 520 × 400 in the middle of 1280 × 720: x 380..900, y 160..560; OK at the lower right.
    private static readonly Vector2 OkButton = new(900 - 16 - 70, 160 + 12 + 22);

    [Fact]
    public void Nothing_behind_an_open_modal_takes_a_click_and_the_backdrop_dismisses_it()
    {
        using var ui = new UiHost();
        var (modal, log) = MakeModal(ui);
        // Shows that the button can be reached while the modal is closed; without this, the later
        // silence would prove nothing.
        ui.Click(100, 50);
        Assert.Equal(new[] { "behind" }, log);

        modal.OpenWindow();
        ui.Host.StepSeconds(0.3);
        ui.Click(100, 50); // on the backdrop, above the button

        // Dismissing through the backdrop counts as a cancel, and the button underneath gets no
        // click.
        Assert.Equal(new[] { "behind", "cancel" }, log);
        Assert.False(modal.IsOn);
        ui.Host.StepSeconds(0.3);
        // The object is switched off only after the closing time, although IsOn fell at once; from
        // then on clicks reach the button again.
        Assert.False(modal.SceneObject.IsActive);
        ui.Click(100, 50);
        Assert.Equal(new[] { "behind", "cancel", "behind" }, log);
    }

    [Fact]
    public void Confirm_closes_the_modal_only_when_configured_to()
    {
        using var ui = new UiHost();
        var (modal, log) = MakeModal(ui);
        modal.CloseOnConfirm = false;
        modal.OpenWindow();
        ui.Host.StepSeconds(0.3);

        // OkButton works out to (814, 194). The window stays open after this click, so the same
        // point can be pressed a second time.
        ui.Click(OkButton.X, OkButton.Y);
        Assert.True(modal.IsOn);
        modal.CloseOnConfirm = true;
        ui.Click(OkButton.X, OkButton.Y);

        // Closing through the confirm button logs no cancel.
        Assert.Equal(new[] { "confirm", "confirm" }, log);
        Assert.False(modal.IsOn);
    }

    [Fact]
    public void Clicks_inside_the_window_do_not_dismiss_it_and_the_backdrop_can_be_told_not_to()
    {
        using var ui = new UiHost();
        var (modal, log) = MakeModal(ui);
        modal.CloseOnBackgroundClick = false;
        modal.OpenWindow();
        ui.Host.StepSeconds(0.3);

        ui.Click(640, 400); // inside the window, on no control
        ui.Click(100, 50); // on the backdrop

        Assert.Empty(log);
        Assert.True(modal.IsOn);
    }

    [Fact]
    public void A_dropdown_inside_an_open_modal_still_opens_and_chooses()
    {
        using var ui = new UiHost();
        var (modal, log) = MakeModal(ui);
        var dropdown = ControlFactory.CreateDropdown(modal.WindowPanel!, "dd", new[] { "a", "b" });
        // The panel's corner is at (380, 160), so the local place (20, 300) becomes (400, 460) on
        // screen.
        UiHost.At(dropdown, 20, 300, 200, 36); // window-local: x 400..600, y 460..496 on screen
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddHandler(chosen.Add);
        modal.OpenWindow();
        ui.Host.StepSeconds(0.3);

        ui.Click(450, 478);
        ui.Host.StepSeconds(0.2);
        // The second row spans 428 down to 396, so its middle is y = 412.
        ui.Click(450, 460 - 32 - 16);

        Assert.Equal(new[] { 1 }, chosen);
        // The modal takes neither click on the dropdown as a confirm or a dismissal.
        Assert.Empty(log);
        Assert.True(modal.IsOn);
    }

    [Fact]
    public void A_modal_without_a_backdrop_still_keeps_clicks_from_what_lies_around_it()
    {
        using var ui = new UiHost();
        var clicks = new List<string>();
        var behind = UiHost.At(ControlFactory.CreateButton(ui.Root, "behind", "behind"), 0, 0, 200, 100);
        behind.OnClick.AddHandler(() => clicks.Add("behind"));
        var root = ControlFactory.CreateRect(ui.Root, "bare modal");
        root.Stretch();
        var panel = UiHost.At(ControlFactory.CreateImage(root, "panel", Color.White), 500, 300, 200, 100);
        // The modal sits on a stretched rectangle without an image, so no visible backdrop exists
        // to catch the pointer. The panel covers 500..700 by 300..400, and the click at (100, 50)
        // falls beside it, over the button.
        var modal = root.SceneObject.AddComponent<ModalWindow>();
        modal.WindowPanel = panel.LayoutRect;
        modal.CloseOnBackgroundClick = false;
        modal.OpenWindow();
        ui.Host.StepSeconds(0.3);

        ui.Click(100, 50);
        Assert.Empty(clicks);
        Assert.True(modal.IsOn);

        modal.CloseOnBackgroundClick = true;
        ui.Click(100, 50);
        Assert.False(modal.IsOn);
        // The click that dismisses the modal is used up as well; the button must not receive it in
        // the same press.
        Assert.Empty(clicks);
    }
}
