namespace GameEngine;

/// <summary>Base of everything that lives in the scene graph: scene objects and their components.</summary>
public abstract class EngineObject
{
    private string _name = "";

    protected EngineObject()
    {
        InstanceId = World.NextInstanceId();
    }

    /// <summary>Creation-ordered id: a lower id was created earlier.</summary>
    public int InstanceId { get; }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object went through the destroy step.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the Destroy call until the destroy step has run.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>The single test for "present": not null, not destroyed and not waiting to be destroyed.</summary>
    public static bool Alive(EngineObject? o) => o switch
    {
        null => false,
        Component c => !c.IsDestroyed && !c.IsPendingAnywhere,
        SceneObject s => !s.IsDestroyed && !s.Transform.IsPendingInHierarchy,
        _ => !o.IsDestroyed && !o.IsDestroyPending,
    };

    /// <summary>Destroys the object (or component) in this frame's destroy step, or after <paramref name="delay"/> game seconds.</summary>
    public static void Destroy(EngineObject? o, float delay = 0f)
    {
        MainThread.AssertCurrent();
        if (o is null || o.IsDestroyed) return;
        World.ScheduleDestroy(o, delay);
    }

    /// <summary>Destroys at once, with the same callbacks as the destroy step. For tools and tests.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        MainThread.AssertCurrent();
        if (o is null || o.IsDestroyed) return;
        World.DestroyNow(o);
    }

    /// <summary>Keeps a root object (and everything under it) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        MainThread.AssertCurrent();
        ArgumentNullException.ThrowIfNull(obj);
        var root = obj.Transform.Root.GameObject!;
        if (!ReferenceEquals(root, obj))
            Log.Warning($"EngineObject.DontDestroyOnLoad. not a root object:{obj.Name}, keeping its root:{root.Name}");
        root.Transform.MoveToScene(SceneRef.Persistent);
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
