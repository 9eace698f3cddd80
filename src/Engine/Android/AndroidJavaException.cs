namespace Engine.Android;

/// <summary>An exception raised on the Java side of the bridge, or a class or member the bridge could not find.</summary>
public sealed class AndroidJavaException : Exception
{
    public AndroidJavaException(string message) : base(message) { }

    public AndroidJavaException(string message, Exception inner) : base(message, inner) { }
}
