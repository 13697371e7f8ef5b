using GameEngine;
using Libs.Utils;

/// <summary>
/// A component found in the loaded scenes, else made on a persistent scene object named after T's
/// short name. Duplicates are all destroyed and replaced by a fresh one. Main thread only, no lock.
/// </summary>
public abstract class SingletonComponent<T> : Behaviour where T : SingletonComponent<T>, new()
{
    private static T? __Instance;
    private bool _alive = true;

    static SingletonComponent() => EngineHost.AddResetCallback(() => __Instance = null);

    /// <summary>The instance, found or made on read. Shutdown code tests <see cref="IsAlive"/> first.</summary>
    public static T _Instance
    {
        get
        {
            if (EngineObject.Alive(__Instance)) return __Instance!;

            var found = SceneObject.FindObjectsOfType<T>();
            if (found.Count == 1)
            {
                __Instance = found[0];
                return __Instance;
            }
            if (found.Count > 1)
            {
                LibLog.Error("You have more than one " + typeof(T).Name + " in the Scene. You only need one - it's a singleton!");
                foreach (var duplicate in found) EngineObject.Destroy(duplicate.GameObject);
            }

            var holder = new SceneObject(typeof(T).Name);
            __Instance = holder.AddComponent<T>();
            EngineObject.DontDestroyOnLoad(holder);
            return __Instance;
        }
        set => __Instance = value;
    }

    /// <summary>An instance is stored, its object is not destroyed and it has not been told to shut down. Never creates one.</summary>
    public static bool IsAlive => EngineObject.Alive(__Instance) && __Instance!._alive && !Application.IsQuitting;

    protected override void OnDestroy() => _alive = false;

    protected override void OnApplicationQuit() => _alive = false;
}
