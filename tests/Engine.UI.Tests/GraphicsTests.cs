/*
 * Checks the colour, geometry and texture that UI graphics hand to the renderer. The tests build a
 * small control tree on a fresh `UiHost` and read either the graphic itself (`DrawnColor`, `Mesh`)
 * or the output of `RecordingDrawContext.Capture`, which runs the render passes at once and keeps
 * their triangles and texts. Layout coordinates have y pointing up, while recorded positions have
 * y pointing down, so a layout height y is expected at 720 - y.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI.Tests;

public class GraphicsTests
{
    /// <summary>
    /// The image's own alpha and both groups multiply: 0.8 × 0.5 × 0.5 = 0.2. The label adds no
    /// transparency of its own, which leaves 0.25.
    /// </summary>
    [Fact]
    public void Group_alpha_multiplies_through_nested_groups_into_every_graphic_below()
    {
        using var ui = new UiHost();
        var outer = ControlFactory.CreateRect(ui.Root, "outer");
        outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = ControlFactory.CreateRect(outer, "inner");
        inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var image = ControlFactory.CreateImage(inner, "image", new Color(1, 0, 0, 0.8f));
        var label = ControlFactory.CreateText(inner, "label", "x");
        var isolated = ControlFactory.CreateRect(inner, "isolated");
        var own = isolated.SceneObject.AddComponent<CanvasGroup>();
        // This cuts the chain at `isolated`: with the outer groups still applied, `free` would
        // come out at 0.9 × 0.25 = 0.225 instead of 0.9.
        own.IgnoreParentGroups = true;
        own.Alpha = 0.9f;
        var free = ControlFactory.CreateImage(isolated, "free", Color.White);

        Assert.Equal(0.2f, image.DrawnColor.A, 3);
        Assert.Equal(0.25f, label.DrawnColor.A, 3);
        Assert.Equal(0.9f, free.DrawnColor.A, 3);

        var drawn = RecordingDrawContext.Capture(ui.Host.Runtime);
        // The white `free` image is recorded as a mesh too, so the quad is picked by colour;
        // `Single` throws unless exactly one mesh is red.
        var redQuad = drawn.Meshes.Single(m => m.Colors[0].R > 0.9f && m.Colors[0].G < 0.1f);
        Assert.All(redQuad.Colors, c => Assert.Equal(0.2f, c.A, 2));
        Assert.Equal(0.25f, Assert.Single(drawn.Texts).Color.A, 2);
    }

    [Fact]
    public void A_group_at_alpha_zero_hides_its_graphics_from_drawing_but_keeps_them_hittable()
    {
        using var ui = new UiHost();
        var panel = ControlFactory.CreateRect(ui.Root, "panel");
        panel.Stretch();
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var button = UiHost.At(ControlFactory.CreateButton(panel, "b", "b"), 10, 10, 50, 50);
        var clicks = 0;
        button.OnClick.AddHandler(() => clicks++);

        // The capture is taken at alpha zero, and the click after it still counts. Only
        // `CatchesPointer = false` stops the second click, hence one click in total.
        group.Alpha = 0f;
        var drawn = RecordingDrawContext.Capture(ui.Host.Runtime);
        ui.Click(20, 20);
        group.CatchesPointer = false;
        ui.Click(20, 20);

        Assert.Empty(drawn.Meshes);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void An_image_quad_covers_its_rectangle_on_screen_with_the_origin_at_the_top_left()
    {
        using var ui = new UiHost();
        var image = UiHost.At(ControlFactory.CreateImage(ui.Root, "i", Color.White), 100, 50, 200, 40);

        var mesh = Assert.Single(RecordingDrawContext.Capture(ui.Host.Runtime).Meshes);

        // The image covers y 50 to 90 counted from the bottom, so its recorded edges lie at 630
        // and 670.
        var xs = mesh.Positions.Select(p => p.X).ToArray();
        var ys = mesh.Positions.Select(p => p.Y).ToArray();
        Assert.Equal(100f, xs.Min(), 3);
        Assert.Equal(300f, xs.Max(), 3);
        Assert.Equal(720f - 90f, ys.Min(), 3);
        Assert.Equal(720f - 50f, ys.Max(), 3);
        Assert.Null(mesh.Texture);
    }

    /// <summary>A graphic that post-processes the image mesh: a copy of each quad mirrored below it.</summary>
    private sealed class MirroredImage : Image
    {
        protected override void BuildMesh(MeshBuilder vh)
        {
            base.BuildMesh(vh);
            // The count is read before the loop because `AddVertex` raises it; testing against the
            // live count would never end.
            var n = vh.CurrentVertCount;
            for (var i = 0; i < n; i++)
            {
                var v = vh.GetUIVertex(i);
                // Local y 0 becomes -10 and 10 becomes -20, so a quad 10 high gets a copy with a
                // gap of 10 below it.
                v.Position.Y = -v.Position.Y - 10f;
                vh.AddVertex(v);
            }
            // Copy n + k mirrors vertex k, so these two triangles are right only if the base mesh
            // is a single quad of four vertices in order around its edge.
            vh.AddTriangle(n, n + 1, n + 2);
            vh.AddTriangle(n + 2, n + 3, n);
        }
    }

    [Fact]
    public void A_subclass_can_rework_the_mesh_before_it_is_drawn()
    {
        using var ui = new UiHost();
        var rt = ControlFactory.CreateRect(ui.Root, "m");
        ControlFactory.Place(rt, Vector2.Zero, new Vector2(0, 100), new Vector2(10, 10), Vector2.Zero);
        var image = rt.SceneObject.AddComponent<MirroredImage>();

        var mesh = image.Mesh;
        var drawn = Assert.Single(RecordingDrawContext.Capture(ui.Host.Runtime).Meshes);

        Assert.Equal(8, mesh.CurrentVertCount);
        Assert.Equal(12, mesh.CurrentIndexCount);
        Assert.Equal(8, drawn.Positions.Length);
        Assert.Contains(drawn.Positions, p => p.Y == 720f - 80f); // the copy's lower edge: local y -20, 100 up
    }

    [Fact]
    public void A_raw_image_takes_the_size_of_its_texture_and_samples_it()
    {
        using var ui = new UiHost();
        var texture = new Texture(64, 32, TextureFormat.RGB24);
        var raw = ControlFactory.CreateRawImage(ui.Root, "graph", texture, new Vector2(10, 10));
        // Anchors spread over the whole 1280 × 720 parent make this the hard case: merely adding
        // 64 × 32 to the anchored area would give 1344 × 752.
        raw.LayoutRect.LowerLeftAnchor = Vector2.Zero;
        raw.LayoutRect.UpperRightAnchor = Vector2.One;

        raw.SizeToContent();

        Assert.Equal(new Vector2(64, 32), raw.LayoutRect.Rect.Size);
        Assert.Same(texture, Assert.Single(RecordingDrawContext.Capture(ui.Host.Runtime).Meshes).Texture);
    }

    [Fact]
    public void A_button_tints_its_target_graphic_without_changing_the_graphics_own_colour()
    {
        using var ui = new UiHost();
        var button = ControlFactory.CreateButton(ui.Root, "b", "b");
        var image = (Image)button.TintedGraphic!;
        image.Color = new Color(1, 1, 1, 0.5f);

        // The disabled tint halves the alpha when drawing, 0.5 × 0.5 = 0.25, while `Color` must
        // still hold the 0.5 that was set.
        button.AcceptsInput = false;
        ui.Host.Step();

        Assert.Equal(0.5f, image.Color.A);
        Assert.Equal(0.25f, image.DrawnColor.A, 3);
    }
}
