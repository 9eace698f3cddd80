using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.UI.Tests;

/// <summary>A headless host with a 1280 × 720 screen and an overlay canvas at scale 1, so UI units are screen pixels.</summary>
public sealed class UiHost : IDisposable
{
    public UiHost(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(1f / 60f, new RuntimeOptions { Seed = 1, ScreenWidth = width, ScreenHeight = height, ResourcesDirectory = null });
        Canvas = ControlFactory.CreateCanvas("Canvas");
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public Transform Root => Canvas.Transform;

    /// <summary>Places a rectangle by its lower-left corner in screen pixels.</summary>
    public static T At<T>(T component, float x, float y, float w, float h) where T : Component
    {
        var rt = (LayoutRect)component.Transform;
        ControlFactory.Place(rt, Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);
        return component;
    }

    public void Click(float x, float y) => Host.Click(new Vector2(x, y));

    /// <summary>Presses at one point, moves through the others one frame each, and releases at the last.</summary>
    public void Drag(params Vector2[] points)
    {
        Host.Input.PressPointer(points[0]);
        Host.Step();
        for (var i = 1; i < points.Length; i++)
        {
            Host.Input.MovePointer(points[i]);
            Host.Step();
        }
        Host.Input.ReleasePointer(points[^1]);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Records what a render pass draws, in place of a window.</summary>
public sealed class RecordingDrawContext : IDrawContext
{
    public RecordingDrawContext(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    public List<(Vector2[] Positions, Color[] Colors, Texture? Texture)> Meshes { get; } = new();
    public List<(string Text, Vector2 Position, float Size, Color Color, bool Bold)> Texts { get; } = new();

    public void FillRect(float x, float y, float width, float height, Color color) { }
    public void DrawTexture(Texture texture, float x, float y, float width, float height, Color tint) { }

    public void DrawTriangles(ReadOnlySpan<Vector2> positions, ReadOnlySpan<Color> colors, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<int> indices, Texture? texture) => Meshes.Add((positions.ToArray(), colors.ToArray(), texture));

    public void DrawText(string text, float x, float y, float fontSize, Color color, bool bold) =>
        Texts.Add((text, new Vector2(x, y), fontSize, color, bold));

    public Vector2 MeasureText(string text, float fontSize, bool bold) => new(FontMetrics.MeasureWidth(text, bold, fontSize), fontSize);
    public void PushClip(float x, float y, float width, float height) { }
    public void PopClip() { }

    /// <summary>Draws every pass of the runtime into this recorder.</summary>
    public static RecordingDrawContext Capture(Runtime runtime)
    {
        var ctx = new RecordingDrawContext(runtime.ScreenWidth, runtime.ScreenHeight);
        foreach (var pass in runtime.Render.Passes) pass.Draw(ctx);
        return ctx;
    }
}
