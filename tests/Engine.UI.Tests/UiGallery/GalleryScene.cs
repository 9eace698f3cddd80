/*
 * Builds a fixed scene of widgets and colour patches that a gallery run draws and a pixel test
 * samples. Build needs a running Runtime with a screen of Width by Height; it sets up the camera
 * and a world-space canvas first, then fills a screen canvas through ControlFactory, with Patch
 * and Place putting controls at pixel positions. WindowGalleryTests repeats these positions and
 * colours as plain numbers, so moving or recolouring something here means changing the sampled
 * points there.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI.Gallery;

/// <summary>
/// One of every widget at fixed places, with a few plain colour patches whose pixels a test can check.
/// Places are in screen pixels from the lower-left corner (the canvas runs at scale 1).
/// </summary>
public static class GalleryScene
{
    /// <summary>
    /// The size is also used for the window and the runtime's screen; the pixel test holds its own
    /// copy and compares the screenshot with it.
    /// </summary>
    public const int Width = 800;
    public const int Height = 600;

    public static readonly Color Background = new(0f, 0f, 0f);

    public static void Build()
    {
        var cameraObject = new SceneObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.ViewHalfHeight = 5f; // 60 pixels per unit on a 600 pixel screen
        camera.BackgroundColor = Background;

        // A world-space canvas image from world (-6, -4) to (-5, -3): screen pixels 40..100 across and 60..120 up.
        var world = new SceneObject("World Label", typeof(LayoutRect));
        var worldCanvas = world.AddComponent<Canvas>();
        worldCanvas.RenderMode = RenderMode.WorldSpace;
        var wrt = (LayoutRect)world.Transform;
        wrt.SizeBeyondAnchors = new Vector2(1f, 1f);
        // The centre lands on pixel 400 - 5.5 * 60 = 70 across and 300 - 3.5 * 60 = 90 up, the
        // point the pixel test samples.
        wrt.LocalPosition = new Vector3(-5.5f, -3.5f, 0f);
        world.AddComponent<Image>().Color = new Color(1f, 1f, 0f);

        var canvas = ControlFactory.CreateCanvas("Canvas");
        var root = canvas.Transform;

        Patch(root, "Red", new Color(1f, 0f, 0f), 20, 400, 100, 60);

        var faded = ControlFactory.CreateRect(root, "Faded");
        faded.Stretch();
        // The group sits two levels above the patch, so its alpha has to pass down through Inner.
        // White at 0.5 over the black background gives mid grey. Both rectangles are stretched, so
        // the patch's coordinates remain screen pixels.
        faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var fadedInner = ControlFactory.CreateRect(faded, "Inner");
        fadedInner.Stretch();
        Patch(fadedInner, "Half White", new Color(1f, 1f, 1f), 140, 400, 100, 60);

        // Point filtering keeps each texel a flat block of 50 by 30 pixels; blending between
        // texels would spoil the four sampled colours. Texel (0, 0) is the lower-left one.
        var texture = new Texture(2, 2, TextureFormat.RGB24) { FilterMode = FilterMode.Point };
        texture.SetPixel(0, 0, new Color(0f, 1f, 0f));
        texture.SetPixel(1, 0, new Color(0f, 0f, 1f));
        texture.SetPixel(0, 1, new Color(0f, 1f, 1f));
        texture.SetPixel(1, 1, new Color(1f, 1f, 1f));
        texture.Apply();
        var raw = ControlFactory.CreateRawImage(root, "Raw", texture);
        Place(raw, 260, 400, 100, 60);

        var flipped = ControlFactory.CreateRect(root, "Flipped");
        ControlFactory.Place(flipped, Vector2.Zero, new Vector2(380, 400), new Vector2(100, 60), Vector2.Zero);
        flipped.SceneObject.AddComponent<FlippedImage>().Color = new Color(1f, 0f, 1f);

        var title = ControlFactory.CreateText(root, "Title", "<b>Gallery</b> <color=#E78692>Peak</color>", 40, Color.White, TextAnchor.MiddleLeft);
        Place(title, 20, 500, 500, 60);

        var button = ControlFactory.CreateButton(root, "Button", "Start");
        Place(button, 20, 320, 160, 40);

        var toggle = ControlFactory.CreateToggle(root, "Toggle", "Lockdown", isOn: true);
        Place(toggle, 200, 324, 200, 32);

        // Half of the range is filled, so the bar shows the fill colour on its left side and the
        // bare track on its right, and both get sampled.
        var slider = ControlFactory.CreateSlider(root, "Slider", 0, 100, 50);
        Place(slider, 20, 260, 240, 24);

        var control = ControlFactory.CreateSliderControl(root, "Population", "Population", 10, 200, 120, wholeNumbers: true);
        Place(control, 20, 210, 420, 32);

        var dropdown = ControlFactory.CreateDropdown(root, "Scenario", new[] { "Free", "Lockdown", "Distancing 75%", "Custom" });
        Place(dropdown, 520, 540, 240, 36);
        // The list stays open for the screenshot and hangs down from y = 540, over an area left
        // free of other controls.
        dropdown.Show();

        var modal = ControlFactory.CreateModalWindow(root, "Modal", "Left custom configuration", new Vector2(300, 200));
        modal.GetComponent<Image>()!.Color = Color.Clear; // no dimming, so the rest stays checkable
        // Moves the window from the middle to 480..780 across and 40..240 up, clear of the other
        // widgets.
        ControlFactory.Place(modal.WindowPanel!, Vector2.Zero, new Vector2(480, 40), new Vector2(300, 200), Vector2.Zero);
        modal.OpenWindow();
    }

    private static void Patch(Transform parent, string name, Color color, float x, float y, float w, float h)
    {
        var image = ControlFactory.CreateImage(parent, name, color);
        Place(image, x, y, w, h);
    }

    /// <summary>
    /// With anchors and pivot at zero, x and y give the lower-left corner measured from the
    /// parent's. The component must sit on an object with a LayoutRect, or the cast throws.
    /// </summary>
    private static void Place(Component c, float x, float y, float w, float h) =>
        ControlFactory.Place((LayoutRect)c.Transform, Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);

    /// <summary>An image drawn upside down: its triangles wind the other way, which must not hide it.</summary>
    private sealed class FlippedImage : Image
    {
        protected override void BuildMesh(MeshBuilder vh)
        {
            base.BuildMesh(vh);
            var r = LayoutRect.Rect;
            for (var i = 0; i < vh.CurrentVertCount; i++)
            {
                var v = vh.GetUIVertex(i);
                // Mirrors each vertex about the rectangle's middle: between 0 and 60, a y of 10
                // becomes 50. The same area stays covered while the triangles' winding turns
                // round.
                v.Position.Y = r.YMin + r.YMax - v.Position.Y;
                vh.SetUIVertex(v, i);
            }
        }
    }
}
