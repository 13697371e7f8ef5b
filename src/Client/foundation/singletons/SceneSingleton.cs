using GameEngine;
using Libs.Utils;

namespace Libs.Engine;

/// <summary>
/// The scene singleton: the one T placed in the loaded scenes, found and never made; none when the
/// scenes hold none. When several exist the first is kept and an error is logged.
/// </summary>
/// <remarks>
/// Kept out of the global namespace on purpose: a global <c>Singleton&lt;T&gt;</c> would hide
/// <see cref="Libs.Utils.Singleton{T}"/> from every file that imports <c>Libs.Utils</c>.
/// Derive it as <c>Libs.Engine.Singleton&lt;T&gt;</c>.
/// </remarks>
public abstract class Singleton<T> : Behaviour where T : Component
{
    private static T? _instance;
    private static readonly object _lock = new();

    static Singleton() => EngineHost.AddResetCallback(() => _instance = null);

    public static T? Instance
    {
        get
        {
            lock (_lock)
            {
                if (!EngineObject.Alive(_instance))
                {
                    var found = SceneObject.FindObjectsOfType<T>();
                    _instance = found.Count > 0 ? found[0] : null;
                    if (found.Count > 1)
                        LibLog.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                }
                return EngineObject.Alive(_instance) ? _instance : null;
            }
        }
    }
}
