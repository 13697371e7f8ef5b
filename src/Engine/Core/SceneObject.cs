namespace GameEngine;

/// <summary>A node of the scene graph: a name, tag, layer, active flag, a transform and a list of components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new(2);
    private bool _activeSelf = true;

    /// <summary>Creates an active root object in the active scene.</summary>
    public SceneObject(string name = "GameObject")
    {
        MainThread.AssertCurrent();
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        World.Register(this);
    }

    public Transform Transform { get; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy { get; internal set; } = true;

    public SceneRef Scene => Transform.Root.OwnScene;

    /// <summary>Created while a template or scene was being built and not yet woken; never found or updated.</summary>
    internal bool IsStaging { get; set; }

    internal IReadOnlyList<Component> ComponentList => _components;

    public void SetActive(bool value)
    {
        MainThread.AssertCurrent();
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        Transform.RefreshActiveInHierarchy();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component made elsewhere (with its fields already set). Awake and OnEnable run before this returns when the object is active.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        MainThread.AssertCurrent();
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed) throw new InvalidOperationException($"SceneObject.AddComponent. object destroyed:{Name}");
        if (component.GameObject is not null) throw new InvalidOperationException("SceneObject.AddComponent. component already attached");
        if (component is Transform) throw new InvalidOperationException("SceneObject.AddComponent. an object has exactly one transform");
        component.Attach(this);
        _components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public IReadOnlyList<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject!.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public IReadOnlyList<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children)
            child.GameObject!.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject!.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>The first active object with this name (lowest creation id), or a path "Root/Child/Grandchild".</summary>
    public static SceneObject? Find(string name)
    {
        MainThread.AssertCurrent();
        ArgumentNullException.ThrowIfNull(name);
        var slash = name.IndexOf('/');
        var head = slash < 0 ? name : name[..slash];
        foreach (var o in World.Objects)
        {
            if (!World.IsFindable(o) || !o.ActiveInHierarchy) continue;
            if (slash < 0)
            {
                if (string.Equals(o.Name, name, StringComparison.Ordinal)) return o;
            }
            else if (o.Transform.Parent is null && string.Equals(o.Name, head, StringComparison.Ordinal))
            {
                var found = o.Transform.Find(name[(slash + 1)..]);
                if (found is not null && found.GameObject!.ActiveInHierarchy) return found.GameObject;
            }
        }
        return null;
    }

    /// <summary>The first active object with this tag, or none.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        MainThread.AssertCurrent();
        foreach (var o in World.Objects)
            if (World.IsFindable(o) && o.ActiveInHierarchy && o.CompareTag(tag)) return o;
        return null;
    }

    /// <summary>Components of type T in every loaded scene and the persistent set, in creation order.
    /// Only on active objects unless <paramref name="includeInactive"/>; disabled components are included; destroy-pending ones are not.</summary>
    public static IReadOnlyList<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        MainThread.AssertCurrent();
        var list = new List<(int id, T c)>();
        foreach (var o in World.Objects)
        {
            if (!World.IsFindable(o) || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o._components)
                if (c is T t && EngineObject.Alive(c)) list.Add((c.InstanceId, t));
        }
        list.Sort((a, b) => a.id.CompareTo(b.id));
        return list.ConvertAll(x => x.c);
    }

    /// <summary>The first (lowest creation id) component of type T, as <see cref="FindObjectsOfType{T}"/> sees them.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var all = FindObjectsOfType<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }
}
