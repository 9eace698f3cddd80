namespace Engine.Core;

/// <summary>The engine log of the current runtime, the way game code calls it.</summary>
public static class Debug
{
    public static void Log(object? message) => Runtime.Current.Log.Info(message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => Runtime.Current.Log.Warning(message?.ToString() ?? "Null");
    public static void LogError(object? message) => Runtime.Current.Log.Error(message?.ToString() ?? "Null");
    public static void LogException(Exception exception) => Runtime.Current.Log.Exception(exception);
}
