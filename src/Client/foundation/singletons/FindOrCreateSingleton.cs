using GameEngine;
using Libs.Utils;

/// <summary>
/// A component found in the loaded scenes, else made on a new scene object named after T's full
/// name. It is not kept across scene loads: the next read after a scene change finds or makes another.
/// </summary>
public abstract class FindOrCreateSingleton<T> : Behaviour where T : Component, new()
{
    private static T? instance;
    private static readonly object _lock = new();

    static FindOrCreateSingleton() => EngineHost.AddResetCallback(() => instance = null);

    public static T Instance
    {
        get
        {
            lock (_lock)
            {
                if (!EngineObject.Alive(instance))
                {
                    var found = SceneObject.FindObjectsOfType<T>();
                    instance = found.Count > 0 ? found[0] : null;
                    if (found.Count > 1)
                        LibLog.Error(string.Format("More than one object found......{0}", SingletonNames.FullName(typeof(T))));
                    if (instance is null)
                        instance = new SceneObject(SingletonNames.FullName(typeof(T))).AddComponent<T>();
                }
                return instance!;
            }
        }
    }

    /// <summary>Runs when the component's scene object is destroyed; forgets the instance.</summary>
    protected virtual void OnObjectDestroyed()
    {
        lock (_lock) instance = null;
    }

    protected override void OnDestroy() => OnObjectDestroyed();
}
