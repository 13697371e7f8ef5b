using System.Collections.Concurrent;

namespace quor;

/// <summary>The plug-in's entry class: one static call that takes a JSON request and returns a JSON reply.</summary>
public interface INativeEntryClass
{
    string callNative(string request);
}

/// <summary>
/// Native classes by their fully qualified names. On a phone these are the plug-ins' classes; on the desktop the
/// stand-ins register themselves here. Opening a name that nobody registered fails, as a missing class would.
/// Safe from any thread: the ad-event analytics class is called from the ad network's thread.
/// </summary>
public static class NativeClasses
{
    private static readonly ConcurrentDictionary<string, object> Classes = new(StringComparer.Ordinal);

    public static void Register(string className, object implementation)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(implementation);
        Classes[className] = implementation;
    }

    public static void Unregister(string className) => Classes.TryRemove(className, out _);

    public static bool IsRegistered(string className) => Classes.ContainsKey(className);

    public static T Open<T>(string className) where T : class
    {
        if (!Classes.TryGetValue(className, out var implementation))
            throw new InvalidOperationException("NativeClasses.Open. class not found:" + className);
        return implementation as T
            ?? throw new InvalidOperationException("NativeClasses.Open. class " + className + " does not offer " + typeof(T).Name);
    }
}
