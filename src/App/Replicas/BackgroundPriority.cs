using System.Runtime.InteropServices;

namespace Vantor.App.Replicas;

/// <summary>
/// Lowers the calling thread below the window's: the .NET thread priority where the system honours
/// it, and on Linux, where that setting has no effect for an ordinary user, a nice value of the
/// thread's own (Linux keeps one per thread, and threads started from it inherit it). Failing leaves
/// the thread as it was, which only makes it compete harder.
/// </summary>
public static class BackgroundPriority
{
    /// <summary>The nice value of replica threads: well below the window, not the very lowest.</summary>
    public const int Nice = 10;

    private const int PrioProcess = 0;

    /// <summary>Lowers the calling thread; true when the system took it.</summary>
    public static bool LowerCurrentThread()
    {
        try
        {
            Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
        }
        catch (Exception e) when (e is ThreadStateException or PlatformNotSupportedException)
        {
            // Some systems refuse thread priorities; the nice value below still applies.
        }
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            return setpriority(PrioProcess, gettid(), Nice) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The calling thread's nice value on Linux; null elsewhere or when it cannot be read.</summary>
    public static int? CurrentNice()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            Marshal.SetLastPInvokeError(0);
            var value = getpriority(PrioProcess, gettid());
            return value == -1 && Marshal.GetLastPInvokeError() != 0 ? null : value;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setpriority(int which, int who, int prio);

    [DllImport("libc", SetLastError = true)]
    private static extern int getpriority(int which, int who);

    [DllImport("libc")]
    private static extern int gettid();
}
