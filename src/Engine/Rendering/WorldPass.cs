namespace Engine.Rendering;

/// <summary>What a back end gives the world's pass: a clear of the whole screen and its own sprite drawing.</summary>
internal interface IWorldSurface : IDrawContext
{
    void ClearScreen(Core.Color color);

    /// <summary>Draws the world's sprites through the camera; the clip to its picture is already set.</summary>
    void DrawSprites(Core.Runtime runtime, Camera camera);
}

/// <summary>
/// The world's pass, the same for every back end: with no camera a plain dark screen; else the bars around a
/// picture of fixed shape in the letterbox colour, the picture in the camera's own, and the sprites clipped to it.
/// Once a frame, so the calls through the surface cost nothing beside the sprites themselves.
/// </summary>
internal static class WorldPass
{
    /// <summary>The screen's colour when no camera looks at the world.</summary>
    public static readonly Core.Color NoCameraColor = new(0.1f, 0.1f, 0.12f);

    public static void Draw(IWorldSurface surface, Core.Runtime runtime)
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            surface.ClearScreen(NoCameraColor);
            return;
        }
        var view = camera.PixelRect;
        // The camera's rectangle counts up from the bottom; the surface's from the top.
        var top = surface.Height - (view.Y + view.Height);
        var covers = view.X <= 0f && view.Y <= 0f && view.Width >= surface.Width && view.Height >= surface.Height;
        surface.ClearScreen(covers ? camera.BackgroundColor : camera.LetterboxColor);
        if (!covers) surface.FillRect(view.X, top, view.Width, view.Height, camera.BackgroundColor);
        surface.PushClip(view.X, top, view.Width, view.Height);
        try
        {
            surface.DrawSprites(runtime, camera);
        }
        finally
        {
            surface.PopClip();
        }
    }
}
