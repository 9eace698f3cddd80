namespace Engine.Core;

/// <summary>The engine log of the current runtime, the way game code calls it.</summary>
public static class AppLog
{
    public static void Info(object? message) => Runtime.Current.Log.Info(message?.ToString() ?? "Null");
    public static void Warning(object? message) => Runtime.Current.Log.Warning(message?.ToString() ?? "Null");
    public static void Error(object? message) => Runtime.Current.Log.Error(message?.ToString() ?? "Null");
    public static void Exception(Exception exception) => Runtime.Current.Log.Exception(exception);
}
