/*
 * Paints the popup the manager reports as its top one, or nothing when there is none. Draw takes
 * its rectangles from PopupLayout with the context's current size, the same functions that
 * ButtonAt hit-tests with, so a change of geometry belongs there. Wrap splits title and message
 * into lines by the context's own text measurement, and Draw stacks them downward inside a clip.
 */
using Engine.Core;
using Engine.Rendering;

namespace Sdks.NativePopups;

/// <summary>
/// Draws the top popup above everything else in the window: a dimmed backdrop, the box with its title
/// and message, and its buttons in a row.
/// </summary>
public sealed class PopupOverlayPass : IRenderPass
{
    private static readonly Color Backdrop = new(0f, 0f, 0f, 0.55f);
    private static readonly Color BoxColor = new(0.98f, 0.98f, 0.98f, 1f);
    private static readonly Color TitleColor = new(0.1f, 0.1f, 0.12f, 1f);
    private static readonly Color MessageColor = new(0.3f, 0.3f, 0.35f, 1f);
    private static readonly Color ButtonColor = new(0.9f, 0.93f, 0.98f, 1f);
    private static readonly Color ButtonLabelColor = new(0.1f, 0.4f, 0.8f, 1f);

    private readonly DesktopPopupManager manager;

    internal PopupOverlayPass(DesktopPopupManager manager) => this.manager = manager;

    /// <summary>The system's popups sit above the app's UI (100) and above the ad overlay (1000).</summary>
    public int Order => 2000;

    public void Draw(IDrawContext context)
    {
        var popup = manager.Top;
        if (popup is null) return;
        int w = context.Width, h = context.Height;
        context.FillRect(0, 0, w, h, Backdrop);
        var box = PopupLayout.Box(w, h);
        context.FillRect(box.X, box.Y, box.Width, box.Height, BoxColor);

        var text = PopupLayout.Text(w, h);
        // Wrapped lines are not counted against the height, so this clip keeps long text off the
        // buttons. In a box 300 high the area is 172 (300 - 3 * 24 - 56): a one-line title and the
        // gap take 45, leaving room for four full message lines of 26.
        context.PushClip(text.X, text.Y, text.Width, text.Height);
        var y = text.Y;
        foreach (var line in Wrap(context, popup.Title, text.Width, PopupLayout.TitleSize, bold: true))
        {
            context.DrawText(line, text.X, y, PopupLayout.TitleSize, TitleColor, bold: true);
            y += PopupLayout.TitleSize * 1.25f;
        }
        y += PopupLayout.MessageSize * 0.5f;
        foreach (var line in Wrap(context, popup.Message, text.Width, PopupLayout.MessageSize, bold: false))
        {
            context.DrawText(line, text.X, y, PopupLayout.MessageSize, MessageColor, bold: false);
            y += PopupLayout.MessageSize * 1.3f;
        }
        context.PopClip();

        for (var i = 0; i < popup.Buttons.Count; i++)
        {
            var r = PopupLayout.Button(w, h, popup.Buttons.Count, i);
            context.FillRect(r.X, r.Y, r.Width, r.Height, ButtonColor);
            var label = popup.Buttons[i];
            var size = context.MeasureText(label, PopupLayout.ButtonTextSize, bold: true);
            context.PushClip(r.X, r.Y, r.Width, r.Height);
            // Centred, but never starting less than 4 from the left edge: a label 140 wide on a
            // button of 100 would start at -20, so it starts at 4 and the clip cuts its end.
            context.DrawText(label, r.X + MathF.Max(4, (r.Width - size.X) / 2), r.Y + (r.Height - size.Y) / 2,
                PopupLayout.ButtonTextSize, ButtonLabelColor, bold: true);
            context.PopClip();
        }
    }

    /// <summary>Breaks a text into lines that fit the width, at spaces and at line breaks.</summary>
    internal static List<string> Wrap(IDrawContext context, string text, float width, float fontSize, bool bold)
    {
        var lines = new List<string>();
        // An empty paragraph still yields one empty line, so "a\n\nb" gives three lines and an
        // empty title keeps its line's height.
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                // A word wider than the whole width gets a line of its own, unsplit; without the
                // length test an empty line would precede it.
                if (line.Length > 0 && context.MeasureText(candidate, fontSize, bold).X > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            lines.Add(line);
        }
        return lines;
    }
}
