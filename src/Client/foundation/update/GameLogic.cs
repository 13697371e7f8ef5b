using GameEngine;

/// <summary>Something that receives one call per frame from <see cref="GameLogic"/>.</summary>
public interface IUpdateable
{
    void OnUpdate(float deltaTime);
}

/// <summary>
/// The per-frame update registry: each frame it calls <see cref="IUpdateable.OnUpdate"/> on every
/// registered object in registration order, all with the same frame time.
/// </summary>
[ExecutionOrder(-100)]
public sealed class GameLogic : SingletonComponent<GameLogic>
{
    private readonly List<IUpdateable> _updateableObjects = [];

    public static GameLogic Instance
    {
        get => _Instance;
        set => _Instance = value;
    }

    public void RegisterUpdateableObject(IUpdateable obj)
    {
        if (!_updateableObjects.Contains(obj)) _updateableObjects.Add(obj);
    }

    public void DeregisterUpdateableObject(IUpdateable obj) => _updateableObjects.Remove(obj);

    protected override void Update()
    {
        var deltaTime = Time.DeltaTime;
        // The count is read again before every call: an object registered during the pass is updated
        // in it, and removing one during the pass skips the object that followed it (intended).
        for (var i = 0; i < _updateableObjects.Count; i++)
            _updateableObjects[i].OnUpdate(deltaTime);
    }
}

/// <summary>
/// A component that registers with <see cref="GameLogic"/> when it starts and deregisters when it is
/// destroyed. It keeps its per-frame call while its object is inactive; only destruction ends it.
/// Derived classes that override Start or OnDestroy call the base.
/// </summary>
public abstract class UpdateableComponent : Behaviour, IUpdateable
{
    public virtual void OnUpdate(float deltaTime)
    {
    }

    public virtual void Initialize()
    {
    }

    protected override void Start()
    {
        GameLogic.Instance.RegisterUpdateableObject(this);
        Initialize();
    }

    protected override void OnDestroy()
    {
        // A registry that is gone or shutting down is neither touched nor made again.
        if (SingletonComponent<GameLogic>.IsAlive) GameLogic.Instance.DeregisterUpdateableObject(this);
    }
}
