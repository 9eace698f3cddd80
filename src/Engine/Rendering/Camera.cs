using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// An orthographic camera: it shows orthographicSize world units above and below its position, and as
/// much sideways as its aspect allows. It draws into <see cref="ScreenArea"/> (the whole screen unless
/// set); with a <see cref="FixedAspect"/> it keeps that shape of world whatever the window does and
/// draws into the largest rectangle of that shape in the middle of its area, leaving bars beside or
/// above and below it. Viewport coordinates run 0..1 from the bottom left of what it draws into.
/// </summary>
public sealed class Camera : SwitchableComponent
{
    public float ViewHalfHeight = 5f;
    public Color BackgroundColor = new(0.1f, 0.1f, 0.12f);

    /// <summary>The colour of the screen around the camera's picture, where its area is not covered.</summary>
    public Color LetterboxColor = new(0.04f, 0.045f, 0.06f);

    public bool Orthographic = true;

    /// <summary>The screen rectangle (pixels, origin bottom left) the camera may draw into; null is the whole screen.</summary>
    public Rect? ScreenArea;

    /// <summary>Width over height of the world shown; null follows the shape of the screen area.</summary>
    public float? FixedAspect;

    /// <summary>The first enabled camera of the current runtime.</summary>
    public static Camera? Main => Runtime.Current.Render.Cameras.FirstOrDefault(c => c.IsRunning);

    public float Aspect => FixedAspect is > 0f and var a && float.IsFinite(a) ? a : PixelRect.Width / PixelRect.Height;

    /// <summary>Where the picture goes on the screen, in pixels from the bottom left.</summary>
    public Rect PixelRect
    {
        get
        {
            var runtime = SceneObject.Runtime;
            var area = ScreenArea ?? new Rect(0f, 0f, runtime.ScreenWidth, runtime.ScreenHeight);
            var width = MathF.Max(1f, area.Width);
            var height = MathF.Max(1f, area.Height);
            if (FixedAspect is not (> 0f and var aspect) || !float.IsFinite(aspect)) return new Rect(area.X, area.Y, width, height);
            var fitted = width / height > aspect ? new Vector2(height * aspect, height) : new Vector2(width, width / aspect);
            return new Rect(area.X + (width - fitted.X) / 2f, area.Y + (height - fitted.Y) / 2f, fitted.X, fitted.Y);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var p = Transform.Position;
        var halfH = ViewHalfHeight;
        var halfW = ViewHalfHeight * Aspect;
        return new Vector3(p.X + (viewport.X - 0.5f) * 2f * halfW, p.Y + (viewport.Y - 0.5f) * 2f * halfH, viewport.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = Transform.Position;
        var halfH = ViewHalfHeight;
        var halfW = ViewHalfHeight * Aspect;
        return new Vector3((world.X - p.X) / (2f * halfW) + 0.5f, (world.Y - p.Y) / (2f * halfH) + 0.5f, world.Z - p.Z);
    }

    /// <summary>Screen pixels, origin at the bottom left.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        return ViewportToWorldPoint(new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z));
    }

    /// <summary>Pixels per world unit on the current screen.</summary>
    public float PixelsPerUnit => PixelRect.Height / (2f * ViewHalfHeight);

    internal override void OnAttached() => SceneObject.Runtime.Render.Cameras.Add(this);

    internal override void OnDetached() => SceneObject.Runtime.Render.Cameras.Remove(this);
}
