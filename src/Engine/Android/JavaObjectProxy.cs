namespace Engine.Android;

/// <summary>
/// A handle on one Java object, the way game code reaches the Java side: construct it by class name,
/// call its methods and its class's static members. Every failure on the Java side, including a class
/// that does not exist, arrives as <see cref="JavaCallException"/>.
/// </summary>
public class JavaObjectProxy : IDisposable
{
    private IJavaObject? target;

    public JavaObjectProxy(string className, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(className);
        ClassName = className;
        target = AndroidBridge.Construct(className, Unwrap(args));
    }

    internal JavaObjectProxy(IJavaObject target, string className)
    {
        this.target = target;
        ClassName = className;
    }

    public string ClassName { get; }

    public void Call(string methodName, params object?[] args) => Target.Call(methodName, Unwrap(args));

    public T Call<T>(string methodName, params object?[] args) => Convert<T>(Target.Call(methodName, Unwrap(args)), methodName);

    public void CallStatic(string methodName, params object?[] args) => Target.CallStatic(methodName, Unwrap(args));

    public T CallStatic<T>(string methodName, params object?[] args) =>
        Convert<T>(Target.CallStatic(methodName, Unwrap(args)), methodName);

    public T GetStatic<T>(string fieldName) => Convert<T>(Target.GetStatic(fieldName), fieldName);

    /// <summary>The object on the Java side; null once disposed.</summary>
    public IJavaObject? RawObject => target;

    public void Dispose()
    {
        target = null;
        GC.SuppressFinalize(this);
    }

    private IJavaObject Target =>
        target ?? throw new ObjectDisposedException(ClassName, "This Java object handle was disposed.");

    private static object?[] Unwrap(object?[]? args)
    {
        if (args is null || args.Length == 0) return Array.Empty<object?>();
        var copy = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
            copy[i] = args[i] is JavaObjectProxy handle ? handle.Target : args[i];
        return copy;
    }

    private T Convert<T>(object? value, string member)
    {
        switch (value)
        {
            case null when default(T) is null:
                return default!;
            case T typed:
                return typed;
            case IJavaObject java when typeof(T).IsAssignableFrom(typeof(JavaObjectProxy)):
                return (T)(object)new JavaObjectProxy(java, (java as JavaObject)?.ClassName ?? java.GetType().Name);
            default:
                throw new JavaCallException(
                    $"{ClassName}.{member} gave {(value is null ? "null" : value.GetType().Name)}, not {typeof(T).Name}");
        }
    }

    public override string ToString() => ClassName;
}
