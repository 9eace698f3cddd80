/*
 * Covers two UI parts: CanvasResizer, which sets a scaler's match value from the screen size, and
 * ImageMirror, which builds a mesh from a quad and its reflections. The resizer tests build a
 * canvas on a host of a given screen size and step it, as the rule runs at start. The mirror tests
 * need no step: they set the flags and read the mesh directly.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Vantor.App.Utils.EngineDelivery;
using Vantor.Base.Utils;

namespace Vantor.App.Tests;

public class CanvasAndMirrorTests
{
    /// <summary>
    /// The limit is inclusive: 1280 x 720 equals the reference and gives 1 (match height), while
    /// 1279, a single pixel narrower, gives 0 (match width).
    /// </summary>
    [Theory]
    [InlineData(1920, 720, 1f)]
    [InlineData(960, 720, 0f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 1f)]
    [InlineData(1279, 720, 0f)]
    public void The_canvas_matches_height_on_screens_at_least_as_wide_as_the_reference(int width, int height, float expected)
    {
        using var host = new HeadlessHost(1f / 60f, new RuntimeOptions { Seed = 1, ScreenWidth = width, ScreenHeight = height, ResourcesDirectory = null });
        var canvasObject = new SceneObject("Canvas", typeof(LayoutRect));
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.Scaling = CanvasScaler.ScaleMode.FitReferenceResolution;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        // Starts from the opposite value, so the test can pass only if the resizer really writes
        // the result.
        scaler.MatchWidthOrHeight = 1f - expected;
        canvasObject.AddComponent<CanvasResizer>();

        host.Step();

        Assert.Equal(expected, scaler.MatchWidthOrHeight);
    }

    [Fact]
    public void The_rule_runs_once_at_start_only()
    {
        using var host = new HeadlessHost(1f / 60f, new RuntimeOptions { Seed = 1, ScreenWidth = 1920, ScreenHeight = 720, ResourcesDirectory = null });
        var canvasObject = new SceneObject("Canvas", typeof(LayoutRect));
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        canvasObject.AddComponent<CanvasResizer>();
        host.Step();

        // A portrait screen would call for 0. The value of 1 from the first step must survive, as
        // the rule is not applied again on a resize.
        host.Runtime.SetScreenSize(720, 1280);
        host.Step(3);

        Assert.Equal(1f, scaler.MatchWidthOrHeight);
    }

    /// <summary>
    /// Size and pivot are chosen so that the halves meet at x = 50 and y = 0, which makes each
    /// reflected corner easy to check by hand.
    /// </summary>
    private static ImageMirror NewMirror(bool horizontal, bool vertical)
    {
        var sceneObject = new SceneObject("image", typeof(LayoutRect));
        var rect = (LayoutRect)sceneObject.Transform;
        rect.Pivot = new Vector2(0f, 0.5f);
        rect.SizeBeyondAnchors = new Vector2(100f, 20f);
        var image = sceneObject.AddComponent<ImageMirror>();
        image.HorizontalMirror = horizontal;
        image.VerticalMirror = vertical;
        image.Color = new ColorBytes(216, 176, 102, 255);
        return image;
    }

    [Fact]
    public void Vertical_mirroring_squeezes_the_quad_into_the_upper_half_and_reflects_it_into_the_lower_one()
    {
        using var host = Hosts.New();
        var mesh = NewMirror(horizontal: false, vertical: true).Mesh;

        // The rectangle spans x 0..100 and y -10..10; the quad's corners are lower-left, upper-left, upper-right, lower-right.
        Assert.Equal(new Vector3[]
        {
            new(0, 0, 0), new(0, 10, 0), new(100, 10, 0), new(100, 0, 0),
            new(0, 0, 0), new(0, -10, 0), new(100, -10, 0), new(100, 0, 0),
        }, mesh.Positions);
        // Each copy reuses the texture coordinates of its source, which is what makes the picture
        // appear reflected.
        Assert.Equal(mesh.Uv0.Take(4), mesh.Uv0.Skip(4));
        Assert.All(mesh.Colors, c => Assert.Equal(new ColorBytes(216, 176, 102, 255), c));
        // The second quad repeats the index pattern shifted by 4.
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4 }, mesh.Indices);
    }

    [Fact]
    public void Horizontal_mirroring_uses_the_left_half_and_both_together_mirror_the_mirrored_copies_too()
    {
        using var host = Hosts.New();
        var horizontal = NewMirror(horizontal: true, vertical: false).Mesh;
        // Here x is halved and the copy takes 100 - x, so the right edge at 50 is shared and the
        // left edge returns at 100.
        Assert.Equal(new Vector3[]
        {
            new(0, -10, 0), new(0, 10, 0), new(50, 10, 0), new(50, -10, 0),
            new(100, -10, 0), new(100, 10, 0), new(50, 10, 0), new(50, -10, 0),
        }, horizontal.Positions);
        Assert.Equal(12, horizontal.CurrentIndexCount);

        // The horizontal pass makes 8 vertices and the vertical pass doubles them to 16. Vertex 4,
        // the horizontal copy of the lower-left corner, is squeezed from y = -10 to 0. Vertex 13
        // is the vertical copy of vertex 5, so (100, 10) turns into (100, -10).
        var both = NewMirror(horizontal: true, vertical: true).Mesh;
        Assert.Equal(16, both.CurrentVertCount);
        Assert.Equal(new[] { 8, 9, 10, 10, 11, 8, 12, 13, 14, 14, 15, 12 }, both.Indices.Skip(12));
        Assert.Equal(new Vector3(100, 0, 0), both.Positions[4]);
        Assert.Equal(new Vector3(100, -10, 0), both.Positions[13]);
    }

    [Fact]
    public void Without_mirroring_the_image_is_the_plain_quad()
    {
        using var host = Hosts.New();
        var mesh = NewMirror(horizontal: false, vertical: false).Mesh;

        // With both flags off the quad keeps its full height and width, with four vertices and two
        // triangles.
        Assert.Equal(new Vector3[] { new(0, -10, 0), new(0, 10, 0), new(100, 10, 0), new(100, -10, 0) }, mesh.Positions);
        Assert.Equal(6, mesh.CurrentIndexCount);
    }
}
