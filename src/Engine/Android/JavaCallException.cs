namespace Engine.Android;

/// <summary>An exception raised on the Java side of the bridge, or a class or member the bridge could not find.</summary>
public sealed class JavaCallException : Exception
{
    public JavaCallException(string message) : base(message) { }

    public JavaCallException(string message, Exception inner) : base(message, inner) { }
}
