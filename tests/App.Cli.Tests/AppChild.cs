using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Vantor.App.Cli.Tests;

/// <summary>The real app in a child process: started with arguments, signalled, awaited.</summary>
internal sealed class AppChild : IDisposable
{
    public const int SigInt = 2;
    public const int SigTerm = 15;

    private static readonly TimeSpan Bound = TimeSpan.FromMinutes(2);
    private readonly Process process;
    private readonly StringBuilder output = new();

    private AppChild(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Starts the app's dll from <paramref name="appFolder"/> (the test's own output by default).</summary>
    public static AppChild Start(IEnumerable<string> args, string? display = null, string? appFolder = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(appFolder ?? AppContext.BaseDirectory, "Vantor.App.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("CI_HEADLESS");
        if (display is null)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        else
        {
            psi.Environment["DISPLAY"] = display;
        }
        return new AppChild(Process.Start(psi)!);
    }

    /// <summary>Runs the app to its end; its exit code and everything it printed.</summary>
    public static (int Code, string Output) Run(IEnumerable<string> args, string? appFolder = null)
    {
        using var child = Start(args, appFolder: appFolder);
        return (child.WaitForExit(), child.Output);
    }

    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    public void Signal(int signal) => Assert.Equal(0, kill(process.Id, signal));

    public void Kill() => process.Kill(entireProcessTree: true);

    /// <summary>Waits for the exit, within a bound so that a hung app fails the test instead of stalling it.</summary>
    public int WaitForExit()
    {
        if (!process.WaitForExit(Bound))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The app did not end within {Bound.TotalMinutes} minutes. Output:\n{Output}");
        }
        process.WaitForExit(); // drains the output
        return process.ExitCode;
    }

    /// <summary>Waits until the file exists (event-driven, within the bound), or fails naming what the app printed.</summary>
    public void WaitForFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var watcher = new FileSystemWatcher(Path.GetDirectoryName(path)!) { EnableRaisingEvents = true };
        var deadline = DateTime.UtcNow + Bound;
        while (!File.Exists(path))
        {
            if (process.HasExited) throw new InvalidOperationException($"The app ended (exit {process.ExitCode}) before writing {path}. Output:\n{Output}");
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"The app wrote no {path}. Output:\n{Output}");
            watcher.WaitForChanged(WatcherChangeTypes.All, 500);
        }
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}

/// <summary>A private X server for window tests, on a display it chose itself.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process server;

    private VirtualDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    public string Name { get; }

    /// <summary>An existing display, or a new Xvfb; null when neither is there.</summary>
    public static VirtualDisplay? Open()
    {
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
        if (xvfb is null) return null;
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd: the server picks a free display and writes its number once it accepts clients.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLine();
        if (line is null || !int.TryParse(line.Trim(), out var number))
        {
            server.Kill();
            server.Dispose();
            return null;
        }
        return new VirtualDisplay(server, ":" + number);
    }

    public void Dispose()
    {
        if (!server.HasExited) server.Kill();
        server.WaitForExit();
        server.Dispose();
    }
}
