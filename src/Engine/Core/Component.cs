namespace GameEngine;

/// <summary>Something attached to a scene object. A component made with <c>new</c> has no object until added.</summary>
public abstract class Component : EngineObject
{
    /// <summary>The owning object, or null while the component is detached.</summary>
    public SceneObject? GameObject { get; private set; }

    /// <summary>The owning object's transform.</summary>
    public Transform Transform => GameObject?.Transform
        ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public override string Name
    {
        get => GameObject?.Name ?? base.Name;
        set { if (GameObject is not null) GameObject.Name = value; else base.Name = value; }
    }

    public string Tag => GameObject?.Tag ?? "Untagged";

    internal void Attach(SceneObject owner) => GameObject = owner;

    /// <summary>Destroy pending on this component, its object or any parent of it.</summary>
    internal bool IsPendingAnywhere => IsDestroyPending || (GameObject is not null && GameObject.Transform.IsPendingInHierarchy);

    public T? GetComponent<T>() where T : class => GameObject?.GetComponent<T>();
    public IReadOnlyList<T> GetComponents<T>() where T : class => GameObject?.GetComponents<T>() ?? [];
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject?.GetComponentInChildren<T>(includeInactive);
    public IReadOnlyList<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject?.GetComponentsInChildren<T>(includeInactive) ?? [];
    public T? GetComponentInParent<T>() where T : class => GameObject?.GetComponentInParent<T>();
}
