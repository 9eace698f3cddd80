/*
 * Forwards screen reads and timeout writes to whichever runtime is current, keeping no state here.
 */
namespace Engine.Core;

/// <summary>The screen of the current runtime, in pixels.</summary>
public static class Screen
{
    public static int Width => Runtime.Current.ScreenWidth;
    public static int Height => Runtime.Current.ScreenHeight;

    public static int SleepTimeout
    {
        get => Runtime.Current.SleepTimeout;
        set => Runtime.Current.SleepTimeout = value;
    }
}

/// <summary>
/// Constants are compiled into their callers, so changing a value needs those assemblies rebuilt.
/// </summary>
public static class ScreenSleep
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}
