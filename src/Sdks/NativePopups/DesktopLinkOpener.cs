using System.Diagnostics;

namespace Sdks.NativePopups;

/// <summary>
/// Opens a link with the desktop's own opener (xdg-open on Linux, open on macOS, explorer on Windows).
/// The link is one argument of the process, never part of a command line that a shell would read.
/// </summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    public DesktopLinkOpener(string? program = null) => Program = program ?? DefaultProgram();

    public string Program { get; }

    public void Open(string link)
    {
        using var process = Process.Start(CreateStartInfo(link));
    }

    public ProcessStartInfo CreateStartInfo(string link)
    {
        var start = new ProcessStartInfo(Program) { UseShellExecute = false };
        start.ArgumentList.Add(link);
        return start;
    }

    private static string DefaultProgram() =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
}
