/*
 * Runs the app in its own process with a scripted F4 press at frames 60 and 120, then opens the
 * one GIF left in a fresh data folder and checks its length, its width and the printed message.
 */
using ImageMagick;

namespace Vantor.App.Window.Tests;

/// <summary>F4 in the real window: the screen is read back and recorded, and the app waits for the file.</summary>
public class RecordingWindowTests
{
    [Fact]
    public void F4_records_the_window_between_its_two_presses()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vantor-window-rec-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output) = AppProcess.Run("--frames", "200", "--autoplay", "--seed", "2", "--fixed-step", "0.0166666675",
                "--replicas", "0", "--keys", "F4@60,F4@120", "--data-dir", Path.Combine(dir, "data"));
            Assert.True(code == 0, output);
            var saved = Assert.Single(Directory.GetFiles(Path.Combine(dir, "data", "recordings"), "*.gif"));
            using var frames = new MagickImageCollection(saved);
            // The presses are 60 frames of 1/60 s apart, one simulated second, so the recorder
            // takes about 15 pictures a second.
            Assert.InRange(frames.Count, 14, 16);
            Assert.Equal(960u, frames[0].Width);
            Assert.Contains("Recording saved to", output);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
