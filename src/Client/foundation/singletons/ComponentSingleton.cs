using GameEngine;

/// <summary>
/// A component singleton on its own persistent scene object, named after T's full dotted name and
/// made on first use. A destroyed instance counts as absent, so the next read makes a new one.
/// </summary>
public abstract class ComponentSingleton<T> : Behaviour where T : Component, new()
{
    private static T? _inst;
    private static readonly object syncRoot = new();

    static ComponentSingleton() => EngineHost.AddResetCallback(() => _inst = null);

    public static T Inst
    {
        get
        {
            if (EngineObject.Alive(_inst)) return _inst!;
            lock (syncRoot)
            {
                if (EngineObject.Alive(_inst)) return _inst!;
                var holder = new SceneObject(SingletonNames.FullName(typeof(T)));
                _inst = holder.AddComponent<T>();
                EngineObject.DontDestroyOnLoad(holder);
                return _inst;
            }
        }
    }
}

internal static class SingletonNames
{
    /// <summary>Namespace and type names joined by dots, nested types included ("Net.AppClient").</summary>
    public static string FullName(Type type) => (type.FullName ?? type.Name).Replace('+', '.');
}
