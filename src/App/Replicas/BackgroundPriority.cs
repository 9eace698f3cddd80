using System.Runtime.InteropServices;

namespace Vantor.App.Replicas;

/// <summary>
/// Puts the calling thread behind the window's: the .NET thread priority where the system honours
/// it, and on Linux, where that setting does nothing for an ordinary user, the idle scheduling class,
/// whose threads get a core only when nothing else wants it (falling back to the highest nice value).
/// Linux keeps both per thread, so every worker lowers itself. Failing leaves the thread as it was,
/// which only makes it compete harder.
/// </summary>
public static class BackgroundPriority
{
    /// <summary>The nice value used where the idle class is refused.</summary>
    public const int Nice = 19;

    /// <summary>Linux's idle scheduling class.</summary>
    public const int IdlePolicy = 5;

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
            // Some systems refuse thread priorities; the Linux settings below still apply.
        }
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            var tid = gettid();
            var param = 0;
            if (sched_setscheduler(tid, IdlePolicy, ref param) == 0) return true;
            return setpriority(PrioProcess, tid, Nice) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The calling thread's scheduling class on Linux (0 normal, 5 idle); null elsewhere or when it cannot be read.</summary>
    public static int? CurrentPolicy()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var policy = sched_getscheduler(gettid());
            return policy < 0 ? null : policy;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setpriority(int which, int who, int prio);

    [DllImport("libc", SetLastError = true)]
    private static extern int sched_setscheduler(int pid, int policy, ref int param);

    [DllImport("libc", SetLastError = true)]
    private static extern int sched_getscheduler(int pid);

    [DllImport("libc")]
    private static extern int gettid();
}
