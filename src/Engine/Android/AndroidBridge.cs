using System.Collections.Concurrent;
using Engine.Core;

namespace Engine.Android;

/// <summary>
/// The Java classes that the bridge can reach in the running app. A phone build finds them in its
/// packaged plug-ins; here a stand-in registers each class by its Java name, once per runtime, so two
/// runtimes in one process see their own plug-ins. A name that nothing registered is missing, and
/// reaching it fails as it would on a platform without that plug-in.
/// The engine's own player class is always there.
/// </summary>
public static class AndroidBridge
{
    /// <summary>The engine's player class, whose static field "currentActivity" is the running activity.</summary>
    public const string PlayerClassName = "com.engine.player.EnginePlayer";

    private static readonly RuntimeLocal<ConcurrentDictionary<string, Func<object?[], IJavaObject>>> Classes =
        new(() => new ConcurrentDictionary<string, Func<object?[], IJavaObject>>(StringComparer.Ordinal));

    private static readonly RuntimeLocal<AndroidHostActivity> Activity = new(() => new AndroidHostActivity(Runtime.Current));

    /// <summary>
    /// Makes a class reachable by its Java name. The factory builds one object of the class from the
    /// constructor's arguments; a later registration of the same name replaces the earlier one.
    /// </summary>
    public static void RegisterClass(string className, Func<object?[], IJavaObject> factory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(className);
        ArgumentNullException.ThrowIfNull(factory);
        if (className == PlayerClassName)
            throw new ArgumentException("The engine's player class is built in and cannot be replaced.", nameof(className));
        Classes.Value[className] = factory;
    }

    public static bool UnregisterClass(string className) => Classes.Value.TryRemove(className, out _);

    public static bool IsRegistered(string className) =>
        className == PlayerClassName || Classes.Value.ContainsKey(className);

    internal static IJavaObject Construct(string className, object?[] args)
    {
        if (className == PlayerClassName) return new HostActivityHolder(Activity.Value);
        if (!Classes.Value.TryGetValue(className, out var factory))
            throw new JavaCallException($"java.lang.ClassNotFoundException: {className}");
        return factory(args) ?? throw new JavaCallException($"java.lang.InstantiationException: {className}");
    }
}
