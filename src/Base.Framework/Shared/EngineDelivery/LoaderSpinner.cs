using Engine.Core;
using Engine.Rendering;

namespace Vantor.Base.Framework.Shared.EngineDelivery;

/// <summary>
/// The look of the busy indicator: a ring of dots turning in the middle of the window with a label,
/// drawn above the UI for as long as its object is active.
/// </summary>
public sealed class LoaderSpinner : ScriptComponent, IRenderPass
{
    public string Label = "Loading...";
    public Color Color = new(1f, 1f, 1f, 0.9f);
    public Color Shade = new(0f, 0f, 0f, 0.35f);
    public float Radius = 28f;
    public int Dots = 10;

    private Runtime? runtime;

    public int Order => 900;

    public override void OnEnabled()
    {
        runtime = Runtime.Current;
        runtime.Render.AddPass(this);
    }

    public override void OnDisabled() => runtime?.Render.RemovePass(this);

    public override void OnRemoved() => runtime?.Render.RemovePass(this);

    public void Draw(IDrawContext context)
    {
        if (runtime is null) return;
        float cx = context.Width / 2f, cy = context.Height / 2f;
        context.FillRect(0, 0, context.Width, context.Height, Shade);
        var count = Math.Max(3, Dots);
        // One turn per second of real time, so the spinner moves even while the game is paused.
        var turn = (float)(runtime.Clock.RealSeconds % 1.0);
        var head = (int)(turn * count);
        for (var i = 0; i < count; i++)
        {
            var angle = 2 * MathF.PI * i / count;
            var age = (head - i + count) % count;
            var size = 8f - 4f * age / count;
            var x = cx + MathF.Cos(angle) * Radius - size / 2;
            var y = cy + MathF.Sin(angle) * Radius - size / 2;
            context.FillRect(x, y, size, size, Color.WithAlpha(Color.A * (1f - (float)age / count)));
        }
        var text = context.MeasureText(Label, 20, bold: false);
        context.DrawText(Label, cx - text.X / 2, cy + Radius + 16, 20, Color, bold: false);
    }
}
