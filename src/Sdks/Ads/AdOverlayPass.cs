/*
 * Paints the ads directly from the agent's current state on each Draw call and keeps no display
 * state of its own. The agent creates the pass and adds it to the renderer once, on its first
 * initialisation. Banner and close button rectangles come from AdOverlayLayout, which the agent
 * also uses to test pointer presses, so moving either one here alone would separate the picture
 * from its clickable area.
 */
using Engine.Core;
using Engine.Rendering;

namespace Sdks.Ads;

/// <summary>Draws what the ad stand-in shows: the banner strip and, above everything, the interstitial.</summary>
public sealed class AdOverlayPass : IRenderPass
{
    private static readonly Color BannerBack = new(0.13f, 0.15f, 0.2f, 1f);
    private static readonly Color BannerAccent = new(0.95f, 0.75f, 0.2f, 1f);
    private static readonly Color Shade = new(0.05f, 0.05f, 0.08f, 0.96f);
    private static readonly Color Card = new(0.2f, 0.35f, 0.6f, 1f);
    private static readonly Color White = new(1f, 1f, 1f, 1f);
    private static readonly Color CloseBack = new(0f, 0f, 0f, 0.7f);

    private readonly AdMediationAgent agent;

    internal AdOverlayPass(AdMediationAgent agent) => this.agent = agent;

    /// <summary>Above the UI (100), as the real service's views sit above the app's.</summary>
    public int Order => 1000;

    public void Draw(IDrawContext context)
    {
        int w = context.Width, h = context.Height;
        if (agent.BannerVisible)
        {
            // The fallback to Bottom matches the one in the agent's pointer test. In a 1280x720
            // window the strip is 50 high, starts at y 670 and has text of size 20.
            var r = AdOverlayLayout.Banner(w, h, agent.LastBannerPosition ?? BannerPosition.Bottom);
            context.FillRect(r.X, r.Y, r.Width, r.Height, BannerBack);
            context.FillRect(r.X, r.Y, r.Width, 2, BannerAccent);
            const string label = "Ad - Sample banner";
            // Measured with the same size and weight as it is drawn, otherwise the label would be
            // off centre.
            var size = context.MeasureText(label, r.Height * 0.4f, bold: true);
            context.DrawText(label, r.X + (r.Width - size.X) / 2, r.Y + (r.Height - size.Y) / 2, r.Height * 0.4f, White, bold: true);
        }
        // Comes after the banner so that it paints over it when both are showing.
        if (agent.InterstitialShowing)
        {
            context.FillRect(0, 0, w, h, Shade);
            var cw = w * 0.6f;
            var ch = h * 0.5f;
            // Centred card: at 1280x720 it is 768x360 with its corner at (256, 180).
            context.FillRect((w - cw) / 2, (h - ch) / 2, cw, ch, Card);
            const string title = "Sample interstitial ad";
            var ts = context.MeasureText(title, 36, bold: true);
            context.DrawText(title, (w - ts.X) / 2, (h - ts.Y) / 2, 36, White, bold: true);
            var close = AdOverlayLayout.CloseButton(w, h);
            context.FillRect(close.X, close.Y, close.Width, close.Height, CloseBack);
            var xs = context.MeasureText("X", 28, bold: true);
            context.DrawText("X", close.X + (close.Width - xs.X) / 2, close.Y + (close.Height - xs.Y) / 2, 28, White, bold: true);
        }
    }
}
