using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI.Tests;

/// <summary>How the UI and the camera meet a window of any size: a floor under the UI scale, a world kept in its shape.</summary>
public class ScreenFitTests
{
    [Theory]
    [InlineData(800, 600, 0f, 0.8125f)] // by width 0.625, held at the floor
    [InlineData(640, 480, 1f, 0.8125f)]
    [InlineData(1280, 720, 0f, 1f)] // above the floor the scaler's own rule holds
    [InlineData(1920, 1080, 1f, 1.5f)]
    public void The_scale_never_drops_below_the_floor(int w, int h, float match, float expected)
    {
        using var ui = new UiHost(w, h);
        var scaler = ui.Canvas.SceneObject.GetComponent<CanvasScaler>()!;
        scaler.Scaling = CanvasScaler.ScaleMode.FitReferenceResolution;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = match;
        scaler.MinimumScaleFactor = 13f / 16f;

        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(expected, scaler.ComputeScaleFactor(new Vector2(w, h)), 4);
        Assert.Equal(w / expected, ui.Canvas.LayoutRect.Rect.Width, 2);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void A_floor_that_is_no_number_or_negative_is_no_floor(float floor, float kept)
    {
        using var ui = new UiHost(800, 600);
        var scaler = ui.Canvas.SceneObject.GetComponent<CanvasScaler>()!;
        scaler.MinimumScaleFactor = floor;
        Assert.Equal(kept, scaler.MinimumScaleFactor);
    }

    private static Camera NewCamera(float size, float? aspect, Rect? area)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.ViewHalfHeight = size;
        camera.FixedAspect = aspect;
        camera.ScreenArea = area;
        return camera;
    }

    public static TheoryData<int, int, float, Rect?, Rect> Pictures => new()
    {
        // A world of 16:9 in a 4:3 window: full width, bars above and below.
        { 800, 600, 16f / 9f, null, new Rect(0f, 75f, 800f, 450f) },
        // In a wider window: full height, bars left and right.
        { 1600, 720, 16f / 9f, null, new Rect(160f, 0f, 1280f, 720f) },
        // Within an area of the screen, in its middle.
        { 1280, 720, 2f, new Rect(100f, 50f, 800f, 600f), new Rect(100f, 150f, 800f, 400f) },
        // Without a fixed shape the picture is the area.
        { 1280, 720, 0f, new Rect(10f, 20f, 300f, 200f), new Rect(10f, 20f, 300f, 200f) },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_camera_of_fixed_shape_letterboxes_its_picture_and_maps_the_world_into_it(int w, int h, float aspect, Rect? area, Rect expected)
    {
        using var ui = new UiHost(w, h);
        var camera = NewCamera(2f, aspect > 0f ? aspect : null, area);
        var picture = camera.PixelRect;
        Assert.Equal(expected.X, picture.X, 2);
        Assert.Equal(expected.Y, picture.Y, 2);
        Assert.Equal(expected.Width, picture.Width, 2);
        Assert.Equal(expected.Height, picture.Height, 2);

        // The viewport's corners are the picture's corners, and screen and world points convert both ways.
        var lowerLeft = camera.WorldToScreenPoint(camera.ViewportToWorldPoint(Vector3.Zero));
        var upperRight = camera.WorldToScreenPoint(camera.ViewportToWorldPoint(new Vector3(1f, 1f, 0f)));
        Assert.Equal(new Vector2(expected.XMin, expected.YMin), new Vector2(lowerLeft.X, lowerLeft.Y));
        Assert.Equal(expected.XMax, upperRight.X, 2);
        Assert.Equal(expected.YMax, upperRight.Y, 2);
        var world = new Vector3(0.7f, -0.4f, 0f);
        var back = camera.ScreenToWorldPoint(camera.WorldToScreenPoint(world));
        Assert.Equal(world.X, back.X, 4);
        Assert.Equal(world.Y, back.Y, 4);
        Assert.Equal(expected.Height / 4f, camera.PixelsPerUnit, 3);
    }

    [Fact]
    public void The_world_a_fixed_camera_shows_does_not_change_with_the_window()
    {
        using var ui = new UiHost(1280, 720);
        var camera = NewCamera(2f, 16f / 9f, null);
        var corner = camera.ViewportToWorldPoint(new Vector3(1f, 1f, 0f));
        ui.Host.Runtime.SetScreenSize(900, 900);
        Assert.Equal(corner, camera.ViewportToWorldPoint(new Vector3(1f, 1f, 0f)));
        Assert.Equal(16f / 9f, camera.Aspect);
        Assert.Equal(900f / (16f / 9f), camera.PixelRect.Height, 2);
    }
}
