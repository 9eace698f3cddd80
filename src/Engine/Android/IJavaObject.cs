namespace Engine.Android;

/// <summary>
/// One object on the Java side of the bridge, as a stand-in class implements it. Arguments arrive as the
/// bridge received them (strings, numbers, <see cref="JavaRunnable"/> callbacks, other Java
/// objects); a failure is thrown as <see cref="JavaCallException"/>, as the Java side would throw.
/// Static members of a stand-in class are reached through any of its objects.
/// </summary>
public interface IJavaObject
{
    /// <summary>Calls an instance method; returns its result, or null for a method that returns nothing.</summary>
    object? Call(string methodName, object?[] args);

    /// <summary>Calls a static method of the object's class.</summary>
    object? CallStatic(string methodName, object?[] args);

    /// <summary>Reads a static field of the object's class.</summary>
    object? GetStatic(string fieldName);
}
