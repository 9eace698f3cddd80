using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Vantor.App.Visualization.EngineDelivery;

/// <summary>
/// The time a half's run has reached, in seconds of its time span ("12.3 s of 40 s"), at the right end
/// of its bar; once the span has passed it says "Finished (40 s)", since the graph and the counters then
/// stand still while the playback button still offers Stop.
/// </summary>
public sealed class EngineElapsedReadout : ScriptComponent
{
    public const float Width = 150f;

    public EngineGraphWidget? Graph;
    public Text? Label;

    /// <summary>The text at the left of the same line (the peak label); where both do not fit, the readout drops "of 40 s".</summary>
    public Text? Neighbour;

    public static readonly Color FinishedColor = new(0.55f, 0.85f, 0.6f, 1f);
    private Color? runningColor;

    public override void OnLateFrame()
    {
        if (Graph is null || Label is null) return;
        runningColor ??= Label.Color;
        var text = Text(Graph.IsPlaying, Graph.IsFinished, Graph.ElapsedSeconds, Graph.Duration);
        if (Label.Content != text) Label.Content = text;
        if (Neighbour is not null && Label.LayoutRect.Parent is LayoutRect line)
        {
            var room = line.Rect.Width - 20f - Neighbour.PreferredWidth - 12f;
            if (Label.PreferredWidth > room) Label.Content = Short(Graph.IsPlaying, Graph.IsFinished, Graph.ElapsedSeconds, Graph.Duration);
        }
        Label.Color = Graph.IsFinished ? FinishedColor : runningColor.Value;
    }

    /// <summary>The readout without the time span, for a narrow bar.</summary>
    public static string Short(bool playing, bool finished, float elapsed, float duration) =>
        finished ? "Finished" : playing ? $"{Math.Clamp(elapsed, 0f, duration).ToString("0.0", CultureInfo.InvariantCulture)} s" : "";

    /// <summary>The readout for a run's state: empty before Start, the elapsed seconds while it runs, "Finished" after.</summary>
    public static string Text(bool playing, bool finished, float elapsed, float duration)
    {
        var span = duration.ToString("0.#", CultureInfo.InvariantCulture);
        if (finished) return $"Finished ({span} s)";
        if (!playing) return "";
        return $"{Math.Clamp(elapsed, 0f, duration).ToString("0.0", CultureInfo.InvariantCulture)} s of {span} s";
    }
}
