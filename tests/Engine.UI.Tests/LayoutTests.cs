/*
 * Checks how anchors, offsets, canvas scale and layout groups turn into rectangles on the screen.
 * Expected values are worked out from the 1280 × 720 screen of `UiHost`, with the origin at the
 * lower left and y pointing up. `LayoutRectMath.GetScreenRect` gives the final place, and
 * `AssertRect` compares it with a small tolerance. Plain property changes are read back at once,
 * whereas the tests of a resized screen and of the layout group run `Host.Step` before they look.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.UI.Tests;

public class LayoutTests
{
    /// <summary>
    /// `half` is anchored to the right half of the screen: 1280 / 2 - 20 = 620 wide and 720 - 20 =
    /// 700 high. The 20 is shared between opposite sides, so it spans x 650 to 1270 and y 10 to
    /// 710.
    /// </summary>
    [Fact]
    public void Anchors_and_size_delta_follow_the_parent_through_nested_rectangles()
    {
        using var ui = new UiHost();
        var half = ControlFactory.CreateRect(ui.Root, "half");
        half.LowerLeftAnchor = new Vector2(0.5f, 0f);
        half.UpperRightAnchor = new Vector2(1f, 1f);
        half.SizeBeyondAnchors = new Vector2(-20f, -20f);
        var corner = ControlFactory.CreateRect(half, "corner");
        corner.LowerLeftAnchor = corner.UpperRightAnchor = new Vector2(1f, 1f);
        corner.Pivot = new Vector2(1f, 1f);
        corner.SizeBeyondAnchors = new Vector2(50f, 30f);
        corner.AnchoredPosition = new Vector2(-5f, -5f);

        Assert.Equal(new Vector2(620f, 700f), half.Rect.Size);
        var screen = LayoutRectMath.GetScreenRect(corner);
        // The corner's pivot is its own upper right, so that point lies 5 inside the parent's
        // corner at (1270, 710), and the size is then subtracted to reach the lower left.
        AssertRect(new Rect(1270 - 5 - 50, 710 - 5 - 30, 50, 30), screen);

        // The screen grows: everything anchored follows.
        ui.Host.Runtime.SetScreenSize(1920, 1080);
        ui.Host.Step();
        AssertRect(new Rect(1910 - 5 - 50, 1070 - 5 - 30, 50, 30), LayoutRectMath.GetScreenRect(corner));
    }

    /// <summary>
    /// A local position counts from the parent's pivot in the centre, an anchored position from the
    /// anchor, here the parent's lower-left corner at (-640, -360). Going back, -600 + 640 = 40 and
    /// -300 + 360 = 60.
    /// </summary>
    [Fact]
    public void Setting_the_local_position_moves_the_anchored_position_and_back()
    {
        using var ui = new UiHost();
        var panel = ControlFactory.CreateRect(ui.Root, "panel");
        panel.LowerLeftAnchor = panel.UpperRightAnchor = new Vector2(0f, 0f);
        panel.AnchoredPosition = new Vector2(100f, 50f);

        Assert.Equal(new Vector3(-640f + 100f, -360f + 50f, 0f), panel.LocalPosition);
        panel.LocalPosition = new Vector3(-600f, -300f, 2f);
        Assert.Equal(new Vector2(40f, 60f), panel.AnchoredPosition);
        panel.AnchoredPosition = Vector2.Zero;
        // Setting the two-dimensional anchored position must leave the depth of 2 alone.
        Assert.Equal(new Vector3(-640f, -360f, 2f), panel.LocalPosition);
    }

    [Fact]
    public void Reparenting_without_keeping_the_world_place_keeps_the_layout_values()
    {
        using var ui = new UiHost();
        var left = ControlFactory.CreateRect(ui.Root, "left");
        // The two panels split the screen at x = 640: `left` is inset by 640 on its right side,
        // `right` by 640 on its left.
        left.Stretch(0, 640, 0, 0);
        var right = ControlFactory.CreateRect(ui.Root, "right");
        right.Stretch(640, 0, 0, 0);
        var item = ControlFactory.CreateRect(left, "item");
        item.LowerLeftAnchor = item.UpperRightAnchor = Vector2.Zero;
        item.AnchoredPosition = new Vector2(10f, 10f);

        // With `false` the offset of 10 is kept and the item jumps to 640 + 10 = 650 on the
        // screen. With `true` below, the item stays at 650 and the offset is recomputed against
        // the left panel, whose edge is at 0.
        item.SetParent(right, false);
        Assert.Equal(new Vector2(10f, 10f), item.AnchoredPosition);
        Assert.Equal(650f, LayoutRectMath.GetScreenRect(item).Center.X, 3);

        item.SetParent(left, true);
        Assert.Equal(new Vector2(650f, 10f), item.AnchoredPosition);
    }

    [Fact]
    public void A_copy_of_a_template_keeps_its_rectangle_and_widgets()
    {
        using var ui = new UiHost();
        var template = ControlFactory.CreateButton(ui.Root, "template", "Go");
        ControlFactory.Place(template.LayoutRect, new Vector2(1f, 0f), new Vector2(-80f, 30f), new Vector2(120f, 44f));
        var clicks = new List<string>();
        template.OnClick.AddHandler(() => clicks.Add("template"));

        // The template already has a click handler here. The expected log holds "template" only
        // once, so handlers added from code must not come along with the copy, while size and
        // label text must.
        var copy = Engine.Core.EngineObject.Clone(template, ui.Root);
        copy.OnClick.AddHandler(() => clicks.Add("copy"));
        ControlFactory.Place(copy.LayoutRect, Vector2.Zero, new Vector2(100f, 100f), copy.LayoutRect.SizeBeyondAnchors);
        ui.Click(1280 - 80, 30);
        ui.Click(100, 100);

        Assert.Equal(new Vector2(120f, 44f), copy.LayoutRect.SizeBeyondAnchors);
        Assert.Equal("Go", copy.GetComponentInChildren<Text>()!.Content);
        Assert.Equal(new[] { "template", "copy" }, clicks);
    }

    /// <summary>
    /// On a log scale the factor is (w / rx)^(1 - match) × (h / ry)^match. For 800 × 600 the two
    /// ratios are 1.6 and 1.2; halfway gives √1.92 ≈ 1.3856, where a plain average would give 1.4.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1920f, 1080f, 0f, 2f / 3f)]
    [InlineData(1280, 720, 1920f, 1080f, 1f, 2f / 3f)]
    [InlineData(1280, 720, 800f, 600f, 0f, 1.6f)]
    [InlineData(1280, 720, 800f, 600f, 1f, 1.2f)]
    [InlineData(1280, 720, 800f, 600f, 0.5f, 1.3856406f)] // the geometric mean of 1.6 and 1.2
    public void The_canvas_scaler_blends_width_and_height_on_a_log_scale(int w, int h, float rx, float ry, float match, float expected)
    {
        using var ui = new UiHost(w, h);
        var scaler = ui.Canvas.SceneObject.GetComponent<CanvasScaler>()!;
        scaler.Scaling = CanvasScaler.ScaleMode.FitReferenceResolution;
        scaler.ReferenceResolution = new Vector2(rx, ry);
        scaler.MatchWidthOrHeight = match;

        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        // The canvas is measured in UI units, so its width is the screen width divided by the
        // factor: 1280 / 1.6 = 800.
        Assert.Equal(w / expected, ui.Canvas.LayoutRect.Rect.Width, 2);
    }

    /// <summary>
    /// The ratios are 1280 / 800 = 1.6 and 720 / 600 = 1.2. Expand takes the smaller, so the canvas
    /// is never below the reference size; Shrink takes the larger, so it is never above it. At 2560
    /// × 1440 both ratios double, and Shrink gives 3.2.
    /// </summary>
    [Fact]
    public void The_scaler_follows_a_new_screen_size_and_expand_and_shrink_pick_the_smaller_and_larger_factor()
    {
        using var ui = new UiHost(1280, 720);
        var scaler = ui.Canvas.SceneObject.GetComponent<CanvasScaler>()!;
        scaler.Scaling = CanvasScaler.ScaleMode.FitReferenceResolution;
        scaler.ReferenceResolution = new Vector2(800, 600);

        scaler.MatchMode = CanvasScaler.ScreenMatchMode.Expand;
        Assert.Equal(1.2f, ui.Canvas.ScaleFactor, 4);
        scaler.MatchMode = CanvasScaler.ScreenMatchMode.Shrink;
        Assert.Equal(1.6f, ui.Canvas.ScaleFactor, 4);

        ui.Host.Runtime.SetScreenSize(2560, 1440);
        ui.Host.Step();
        Assert.Equal(3.2f, ui.Canvas.ScaleFactor, 4);
    }

    [Fact]
    public void A_vertical_layout_group_stacks_its_active_children_from_the_top()
    {
        using var ui = new UiHost();
        var column = ControlFactory.CreateRect(ui.Root, "column");
        ControlFactory.Place(column, Vector2.Zero, Vector2.Zero, new Vector2(300, 400), Vector2.Zero);
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        // The arguments are left, right, top and bottom: 300 - 10 - 10 leaves children 280 wide,
        // and the first one starts 20 below the top.
        group.Padding = new RectOffset(10, 10, 20, 0);
        group.Spacing = 5;
        var a = ControlFactory.CreateRect(column, "a");
        a.SizeBeyondAnchors = new Vector2(50, 40);
        var hidden = ControlFactory.CreateRect(column, "hidden");
        // An inactive child must use up neither height nor spacing, so `b` follows `a` after a
        // single gap of 5.
        hidden.SceneObject.IsActive = false;
        var b = ControlFactory.CreateRect(column, "b");
        b.SizeBeyondAnchors = new Vector2(50, 30);

        ui.Host.Step();

        // The group replaces the width of 50 with 280 but keeps the heights: `a` ends at y 340 and
        // `b` at 340 - 5 - 30 = 305.
        AssertRect(new Rect(10, 400 - 20 - 40, 280, 40), LayoutRectMath.GetScreenRect(a));
        AssertRect(new Rect(10, 400 - 20 - 40 - 5 - 30, 280, 30), LayoutRectMath.GetScreenRect(b));
    }

    [Fact]
    public void A_world_space_canvas_sits_among_the_world_objects()
    {
        using var ui = new UiHost();
        var cameraObject = new SceneObject("Main Camera");
        var camera = cameraObject.AddComponent<Engine.Rendering.Camera>();
        camera.ViewHalfHeight = 5f; // 72 px per unit on a 720 px screen

        // Passing `LayoutRect` here makes it the object's transform, which the cast below relies
        // on.
        var barrier = new SceneObject("lockdown", typeof(LayoutRect));
        var canvas = barrier.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        var rt = (LayoutRect)barrier.Transform;
        // With the pivot in the middle of the left edge, the local position (1, -1) fixes that
        // edge: x = 640 + 72 = 712 and centre y = 360 - 72 = 288. The width is 2 × 72 = 144, so
        // the hit test at x = 772 falls inside.
        rt.Pivot = new Vector2(0f, 0.5f);
        rt.SizeBeyondAnchors = new Vector2(2f, 0.5f);
        rt.LocalPosition = new Vector3(1f, -1f, 0f);
        barrier.AddComponent<Image>();

        var screen = LayoutRectMath.GetScreenRect(rt);

        Assert.Equal(640f + 72f, screen.XMin, 3);
        Assert.Equal(2f * 72f, screen.Width, 3);
        Assert.Equal(360f - 72f, screen.Center.Y, 3);
        Assert.True(PointerDispatcher.Current.HitTest(new Vector2(700f + 72f, 360f - 72f)).IsValid);
    }

    /// <summary>
    /// Compares part by part to three decimals, because scaled float results need not match
    /// exactly.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }
}
