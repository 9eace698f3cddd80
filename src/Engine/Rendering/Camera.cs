using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// An orthographic camera: it shows orthographicSize world units above and below its position, and as
/// much sideways as the screen's aspect allows. Viewport coordinates run 0..1 from the bottom left.
/// </summary>
public sealed class Camera : SwitchableComponent
{
    public float OrthographicSize = 5f;
    public Color BackgroundColor = new(0.1f, 0.1f, 0.12f);
    public bool Orthographic = true;

    /// <summary>The first enabled camera of the current runtime.</summary>
    public static Camera? Main => Runtime.Current.Render.Cameras.FirstOrDefault(c => c.IsActiveAndEnabled);

    public float Aspect => PixelWidth / (float)PixelHeight;
    public int PixelWidth => SceneObject.Runtime.ScreenWidth;
    public int PixelHeight => SceneObject.Runtime.ScreenHeight;

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var p = Transform.Position;
        var halfH = OrthographicSize;
        var halfW = OrthographicSize * Aspect;
        return new Vector3(p.X + (viewport.X - 0.5f) * 2f * halfW, p.Y + (viewport.Y - 0.5f) * 2f * halfH, viewport.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = Transform.Position;
        var halfH = OrthographicSize;
        var halfW = OrthographicSize * Aspect;
        return new Vector3((world.X - p.X) / (2f * halfW) + 0.5f, (world.Y - p.Y) / (2f * halfH) + 0.5f, world.Z - p.Z);
    }

    /// <summary>Screen pixels, origin at the bottom left.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    /// <summary>Pixels per world unit on the current screen.</summary>
    public float PixelsPerUnit => PixelHeight / (2f * OrthographicSize);

    internal override void OnAttached() => SceneObject.Runtime.Render.Cameras.Add(this);

    internal override void OnDetached() => SceneObject.Runtime.Render.Cameras.Remove(this);
}
