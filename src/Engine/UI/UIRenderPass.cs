/*
 * Draws the UI by turning each collected graphic into screen-space triangles or text. Draw brings
 * the layout up to date, walks the canvases from bottom to top and passes each graphic to
 * DrawGraphic, which projects its mesh into scratch arrays that Ensure has sized. A Raylib context
 * is served through RaylibUI, between one Begin and one End; other contexts get DrawTriangles, or
 * DrawTextRuns for text. The scratch lists and arrays are reused, so their contents count only for
 * the canvas or graphic in hand.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Rendering.Raylib;

namespace Engine.UI;

/// <summary>
/// Draws every canvas after the world: world-space canvases first, then overlays, each by sorting order,
/// each one's graphics in tree order. Vertex colours are multiplied by the control's tint, the toggle
/// mark's visibility and the canvas groups' alpha.
/// </summary>
internal sealed class UIRenderPass : IRenderPass
{
    private readonly UISystem ui;
    private readonly List<(Graphic Graphic, GroupState State)> graphics = new();
    /// <summary>
    /// Positions, colours and uvs are parallel, one entry per vertex; Ensure checks only this
    /// array's length, so the three must be replaced together.
    /// </summary>
    private Vector2[] positions = new Vector2[64];
    private Color[] colors = new Color[64];
    private Vector2[] uvs = new Vector2[64];
    private int[] indices = new int[96];

    private readonly List<Canvas> canvases = new();

    public UIRenderPass(UISystem ui) => this.ui = ui;

    public int Order => 100;

    public void Draw(IDrawContext context)
    {
        // Must come before graphics are collected: it settles the transforms and state alphas read
        // below.
        ui.UpdateLayout();
        var raylib = context as RaylibDrawContext;
        if (raylib is not null) RaylibUI.Begin(raylib);
        try
        {
            foreach (var canvas in ui.SortedCanvases(canvases))
            {
                graphics.Clear();
                ui.CollectGraphics(canvas, graphics);
                // A canvas among the world's objects shows only where its camera's picture is.
                var clipped = canvas.IsWorldSpace && canvas.ViewCamera is not null;
                if (clipped)
                {
                    var view = canvas.ViewCamera!.PixelRect;
                    // The view rectangle is measured from the bottom, the clip from the top: with
                    // height 720, Y 100 and view height 200, the clip starts at 420.
                    context.PushClip(view.X, context.Height - (view.Y + view.Height), view.Width, view.Height);
                }
                try
                {
                    foreach (var (g, state) in graphics)
                    {
                        // Caught per graphic, so one that throws is reported and the rest are
                        // still drawn.
                        try
                        {
                            DrawGraphic(context, raylib, g, state, canvas);
                        }
                        catch (Exception e)
                        {
                            ui.Runtime.ReportException(e);
                        }
                    }
                }
                finally
                {
                    if (clipped) context.PopClip();
                }
            }
        }
        finally
        {
            if (raylib is not null) RaylibUI.End(raylib);
        }
    }

    private void DrawGraphic(IDrawContext context, RaylibDrawContext? raylib, Graphic g, GroupState state, Canvas canvas)
    {
        var tint = g.StateTint;
        // A tint alpha of 0.8 in a group at 0.5 gives 0.4; a mark switched off gives 0 and returns
        // before its mesh is built.
        tint.A *= g.StateAlpha * state.Alpha;
        if (tint.A <= 0f) return;
        var mesh = g.BuildForDrawing();
        var n = mesh.CurrentVertCount;
        if (n == 0) return;
        Ensure(n, mesh.CurrentIndexCount);
        var matrix = g.Transform.LocalToWorld;
        var height = context.Height;
        for (var i = 0; i < n; i++)
        {
            var world = Vector3.Transform(mesh.Positions[i], matrix);
            var screen = canvas.WorldToScreen(world);
            // Flips y, since canvas screen points start at the bottom left: at height 720, 700
            // becomes 20.
            positions[i] = new Vector2(screen.X, height - screen.Y);
            colors[i] = (Color)mesh.Colors[i] * tint;
            uvs[i] = mesh.Uv0[i];
        }
        if (g is Text text)
        {
            if (raylib is not null) RaylibUI.DrawGlyphs(raylib, positions.AsSpan(0, n), colors.AsSpan(0, n), mesh.Uv0, mesh.Uv1);
            else DrawTextRuns(context, text, tint, canvas);
            return;
        }
        for (var i = 0; i < mesh.CurrentIndexCount; i++) indices[i] = mesh.Indices[i];
        if (raylib is not null)
        {
            // The arrays may be longer than this mesh, so slices keep out entries left by earlier
            // graphics.
            RaylibUI.DrawMesh(raylib, positions.AsSpan(0, n), colors.AsSpan(0, n), uvs.AsSpan(0, n), indices.AsSpan(0, mesh.CurrentIndexCount), g.MainTexture);
            return;
        }
        context.DrawTriangles(positions.AsSpan(0, n), colors.AsSpan(0, n), uvs.AsSpan(0, n), indices.AsSpan(0, mesh.CurrentIndexCount), g.MainTexture);
    }

    /// <summary>For back ends without glyph quads: each run drawn as a string at its place.</summary>
    private static void DrawTextRuns(IDrawContext context, Text text, Color tint, Canvas canvas)
    {
        var matrix = text.Transform.LocalToWorld;
        var origin = canvas.WorldToScreen(Vector3.Transform(Vector3.Zero, matrix));
        var up = canvas.WorldToScreen(Vector3.Transform(Vector3.UnitY, matrix));
        // Screen length of one local unit upwards, so a run of size 16 at scale 2 is drawn at 32.
        var scale = (up - origin).Length();
        foreach (var line in text.Layout.Lines)
        {
            // Runs of different sizes share this baseline; each run's top is then found by going
            // up its own ascent.
            var baseline = line.Top - line.Height * FontMetrics.AscentShare;
            foreach (var run in line.Runs)
            {
                var top = baseline + run.Size * FontMetrics.AscentShare;
                var p = canvas.WorldToScreen(Vector3.Transform(new Vector3(run.X, top, 0), matrix));
                context.DrawText(run.Text, p.X, context.Height - p.Y, run.Size * scale, run.Color * tint, run.Bold);
            }
        }
    }

    private void Ensure(int vertices, int indexCount)
    {
        if (positions.Length < vertices)
        {
            // At least doubles, so 65 vertices give 128 slots and 300 give 300. Old contents are
            // dropped, so call this before filling.
            var size = Math.Max(vertices, positions.Length * 2);
            positions = new Vector2[size];
            colors = new Color[size];
            uvs = new Vector2[size];
        }
        if (indices.Length < indexCount) indices = new int[Math.Max(indexCount, indices.Length * 2)];
    }
}
