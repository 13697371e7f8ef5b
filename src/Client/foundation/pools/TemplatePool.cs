using System.Numerics;
using GameEngine;
using Libs.Utils;

/// <summary>A component that hears when its object is handed out by, or given back to, a template pool.</summary>
public interface IPoolableComponent
{
    void Spawned();
    void Despawned();
}

/// <summary>A pooled object with its poolable components, collected once when it was made.</summary>
public readonly record struct PoolableTemplateData(SceneObject go, IPoolableComponent[] poolableComponents);

/// <summary>Instantiated objects of one template, reused oldest first. Main thread only.</summary>
public sealed class TemplatePool
{
    private readonly Dictionary<SceneObject, PoolableTemplateData> _activeList = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<PoolableTemplateData> _inactiveList = new();

    public SceneObject Spawn(Template template, Vector3 position, Quaternion rotation)
    {
        PoolableTemplateData data;
        // Objects destroyed while waiting in the queue are skipped, never handed out.
        do
        {
            data = _inactiveList.Count > 0 ? _inactiveList.Dequeue() : Make(template, position, rotation);
        } while (!EngineObject.Alive(data.go));

        data.go.SetActive(true);
        data.go.Transform.Position = position;
        data.go.Transform.Rotation = rotation;
        foreach (var component in data.poolableComponents) component.Spawned();
        _activeList[data.go] = data;
        return data.go;
    }

    public bool Despawn(SceneObject obj)
    {
        if (!_activeList.Remove(obj, out var data))
        {
            LibLog.Error("This Object is not managed by this object pool!");
            return false;
        }
        foreach (var component in data.poolableComponents) component.Despawned();
        obj.SetActive(false);
        _inactiveList.Enqueue(data);
        return true;
    }

    private static PoolableTemplateData Make(Template template, Vector3 position, Quaternion rotation)
    {
        var go = template.Instantiate(position, rotation);
        return new PoolableTemplateData(go, [.. go.GetComponentsInChildren<IPoolableComponent>(includeInactive: true)]);
    }
}

/// <summary>The static front of the template pools: one pool per template, and which pool each object came from.</summary>
public static class TemplatePoolingSystem
{
    private static readonly Dictionary<Template, TemplatePool> _templateToPoolMap = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<SceneObject, TemplatePool> _goToPoolMap = new(ReferenceEqualityComparer.Instance);

    static TemplatePoolingSystem() => EngineHost.AddResetCallback(() =>
    {
        _templateToPoolMap.Clear();
        _goToPoolMap.Clear();
    });

    public static SceneObject Spawn(Template template) => Spawn(template, Vector3.Zero, Quaternion.Identity);

    public static SceneObject Spawn(Template template, Vector3 position, Quaternion rotation)
    {
        if (!_templateToPoolMap.TryGetValue(template, out var pool))
            _templateToPoolMap[template] = pool = new TemplatePool();
        var go = pool.Spawn(template, position, rotation);
        _goToPoolMap[go] = pool;
        return go;
    }

    public static bool Despawn(SceneObject obj)
    {
        if (!_goToPoolMap.TryGetValue(obj, out var pool))
        {
            LibLog.Error(string.Format("Object {0} not managed by pool system!", obj.Name));
            return false;
        }
        if (!pool.Despawn(obj)) return false;
        _goToPoolMap.Remove(obj);
        return true;
    }

    public static void Prespawn(Template template, int n)
    {
        var spawned = new List<SceneObject>(n);
        for (var i = 0; i < n; i++) spawned.Add(Spawn(template));
        foreach (var go in spawned) Despawn(go);
    }
}
