using Engine.Core;

namespace Vantor.App.Hosting;

/// <summary>
/// The launch settings of the world being run, for the scenes that act on them (autoplay, for one).
/// Kept per runtime so that runs side by side in one process do not see each other's settings.
/// </summary>
public static class LaunchContext
{
    private static readonly RuntimeLocal<LaunchSettings> Settings = new(static () => new LaunchSettings());

    /// <summary>The settings the app was started with; the defaults in a world not started by the launcher.</summary>
    public static LaunchSettings Current
    {
        get => Settings.Value;
        set => Settings.Value = value;
    }
}
