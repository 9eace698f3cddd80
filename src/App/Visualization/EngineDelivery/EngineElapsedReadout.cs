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

    // What the last frame decided from, so that a frame whose readout reads the same (five frames in
    // six at 60 frames a second) makes no string and measures nothing.
    private string lastFull = "";
    private string? lastShown;
    private float lastRoom = float.NaN;
    private readonly MeasuredWidth neighbourWidth = new();
    private readonly MeasuredWidth labelWidth = new();

    public override void OnLateFrame()
    {
        if (Graph is null || Label is null) return;
        runningColor ??= Label.Color;
        Span<char> buffer = stackalloc char[64];
        var full = Format(buffer, Graph.IsPlaying, Graph.IsFinished, Graph.ElapsedSeconds, Graph.Duration);
        var text = full.SequenceEqual(lastFull) ? lastFull : new string(full);
        var line = Neighbour is not null ? Label.LayoutRect.Parent as LayoutRect : null;
        var room = line is null ? float.NaN : line.Rect.Width - 20f - neighbourWidth.Of(Neighbour!) - 12f;
        // The same readout in the same room as the frame before gives the same words.
        var same = ReferenceEquals(text, lastFull) && ReferenceEquals(Label.Content, lastShown) && room.Equals(lastRoom);
        if (!same)
        {
            if (Label.Content != text) Label.Content = text;
            if (line is not null && labelWidth.Of(Label) > room)
                Label.Content = Short(Graph.IsPlaying, Graph.IsFinished, Graph.ElapsedSeconds, Graph.Duration);
            lastFull = text;
            lastShown = Label.Content;
            lastRoom = room;
        }
        Label.Color = Graph.IsFinished ? FinishedColor : runningColor.Value;
    }

    /// <summary><see cref="Text"/> written into <paramref name="buffer"/> instead of a new string.</summary>
    private static ReadOnlySpan<char> Format(Span<char> buffer, bool playing, bool finished, float elapsed, float duration)
    {
        var written = 0;
        bool Put(ReadOnlySpan<char> part, Span<char> into)
        {
            if (!part.TryCopyTo(into[written..])) return false;
            written += part.Length;
            return true;
        }
        bool PutNumber(float value, string format, Span<char> into)
        {
            if (!value.TryFormat(into[written..], out var n, format, CultureInfo.InvariantCulture)) return false;
            written += n;
            return true;
        }
        var fits = finished
            ? Put("Finished (", buffer) && PutNumber(duration, "0.#", buffer) && Put(" s)", buffer)
            : !playing || (PutNumber(Math.Clamp(elapsed, 0f, duration), "0.0", buffer) && Put(" s of ", buffer) && PutNumber(duration, "0.#", buffer) && Put(" s", buffer));
        // A span too long for the buffer (no real duration is) takes the plain way.
        return fits ? buffer[..written] : Text(playing, finished, elapsed, duration);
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
