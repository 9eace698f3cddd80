/*
 * Builds a per-user path from the environment, with the temp folder as fallback; nothing here
 * creates the folder.
 */
namespace Vantor.App.Hosting;

/// <summary>Where the app keeps its files when no --data-dir is given.</summary>
public static class AppPaths
{
    public const string FolderName = "vantor-epidemic";

    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // Tested before the platform, so the variable wins on Windows too.
        if (!string.IsNullOrEmpty(xdg)) return Path.Combine(xdg, FolderName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // With an empty home, the last branch would give a relative path,
        // .local/share/vantor-epidemic, under the working directory.
        if (string.IsNullOrEmpty(home)) return Path.Combine(Path.GetTempPath(), FolderName);
        return OperatingSystem.IsWindows()
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), FolderName)
            : Path.Combine(home, ".local", "share", FolderName);
    }
}
