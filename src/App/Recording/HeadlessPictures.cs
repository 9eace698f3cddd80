using Engine.Hosting;

namespace Vantor.App.Recording;

/// <summary>The pictures a headless run draws in memory: the final screenshot, with the same messages as the window's.</summary>
public static class HeadlessPictures
{
    /// <summary>Draws the last frame and saves it; false (with the reason written) when it could not be saved.</summary>
    public static bool SaveFinal(HeadlessHost host, string path, TextWriter output, TextWriter errors)
    {
        try
        {
            output.WriteLine($"Screenshot saved to {host.SaveScreenshot(path)}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"Screenshot not saved to {path}: {e.Message}");
            return false;
        }
    }
}
