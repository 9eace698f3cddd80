/*
 * Forwards each member to Runtime.Current at the moment of the call and stores nothing itself, so
 * results follow whichever runtime is current then; IsRunning and Platform are constants.
 */
namespace Engine.Core;

/// <summary>Application facts and settings of the current runtime.</summary>
public static class Application
{
    public static int TargetFrameRate
    {
        get => Runtime.Current.TargetFrameRate;
        set => Runtime.Current.TargetFrameRate = value;
    }

    public static string Identifier => Runtime.Current.Options.ApplicationIdentifier;
    public static string Version => Runtime.Current.Options.Version;
    public static string DataFolder => Runtime.Current.DataDirectory ?? "";
    public static bool IsRunning => true;
    public static bool IsFocused => Runtime.Current.HasFocus;
    public static RuntimePlatform Platform => RuntimePlatform.Desktop;

    /// <summary>Raised for every log entry, on the thread that logged it.</summary>
    public static event Action<string, string, LogType> LogEntryAdded
    {
        add => Runtime.Current.Log.EntryAdded += Wrap(value);
        remove { }
    }

    /// <summary>
    /// Adapts a three-argument handler to the log's LogEntry event: a null stack trace arrives as
    /// an empty string, and the entry's RealTime is not passed on.
    /// </summary>
    private static Action<LogEntry> Wrap(Action<string, string, LogType> handler) =>
        e => handler(e.Message, e.StackTrace ?? "", e.Type);

    public static void Quit() => Runtime.Current.RequestQuit();
}

public enum RuntimePlatform { Desktop, Android, IPhone }
