namespace Engine.Android;

/// <summary>
/// Base for stand-in Java classes: every member a class does not override is missing, and reaching it
/// throws the error the Java runtime would raise.
/// </summary>
public abstract class JavaObject : IJavaObject
{
    protected JavaObject(string className) => ClassName = className;

    public string ClassName { get; }

    public virtual object? Call(string methodName, object?[] args) =>
        throw new JavaCallException($"java.lang.NoSuchMethodError: no method with name='{methodName}' in class {ClassName}");

    public virtual object? CallStatic(string methodName, object?[] args) =>
        throw new JavaCallException($"java.lang.NoSuchMethodError: no static method with name='{methodName}' in class {ClassName}");

    public virtual object? GetStatic(string fieldName) =>
        throw new JavaCallException($"java.lang.NoSuchFieldError: no static field with name='{fieldName}' in class {ClassName}");

    /// <summary>The argument at the index as a string, the way a Java method taking a String receives it.</summary>
    protected string? StringArg(string methodName, object?[] args, int index, int expectedCount)
    {
        if (args.Length != expectedCount)
            throw new JavaCallException(
                $"java.lang.NoSuchMethodError: {ClassName}.{methodName} takes {expectedCount} argument(s), got {args.Length}");
        return args[index] switch
        {
            null => null,
            string s => s,
            var other => throw new JavaCallException(
                $"java.lang.IllegalArgumentException: {ClassName}.{methodName} argument {index} must be a String, got {other.GetType().Name}"),
        };
    }

    public override string ToString() => ClassName;
}
