using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace GameEngine;

/// <summary>A component with the frame lifecycle: Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy,
/// application focus and quit, trigger contacts, and routines bound to its object.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    protected Behaviour()
    {
        var info = BehaviourTypeInfo.Of(GetType());
        ExecutionOrder = info.Order;
        HasUpdate = info.HasUpdate;
        HasLateUpdate = info.HasLateUpdate;
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            MainThread.AssertCurrent();
            if (_enabled == value) return;
            _enabled = value;
            World.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an object that is active in the hierarchy, and its OnEnable has run.</summary>
    public bool IsActiveAndEnabled => IsRunning && GameObject is { ActiveInHierarchy: true };

    // Lifecycle state kept by the engine.
    internal bool Awoken;
    internal bool IsRunning;        // OnEnable ran and OnDisable has not yet
    internal bool Started;
    internal bool InStartQueue;
    internal bool InUpdateList;
    internal long StartSequence;
    internal readonly int ExecutionOrder;
    internal readonly bool HasUpdate;
    internal readonly bool HasLateUpdate;
    internal List<Routine>? Routines;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    protected virtual void OnTriggerExit2D(Collider2D other) { }

    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeFocus(bool focused) => OnApplicationFocus(focused);
    internal void InvokeQuit() => OnApplicationQuit();

    /// <summary>Delivers a trigger contact to this behaviour (used by the physics layer). Exceptions are logged.</summary>
    internal void DispatchTriggerEnter2D(Collider2D other) => World.Guard(this, "OnTriggerEnter2D", () => OnTriggerEnter2D(other));

    /// <summary>Delivers the end of a trigger contact to this behaviour (used by the physics layer). Exceptions are logged.</summary>
    internal void DispatchTriggerExit2D(Collider2D other) => World.Guard(this, "OnTriggerExit2D", () => OnTriggerExit2D(other));

    /// <summary>Starts a routine: its first step runs now. Gives none (and logs an error) when the object is inactive.</summary>
    public Routine? StartRoutine(IEnumerator steps)
    {
        MainThread.AssertCurrent();
        ArgumentNullException.ThrowIfNull(steps);
        if (GameObject is null || IsDestroyed || !GameObject.ActiveInHierarchy)
        {
            Log.Error($"Behaviour.StartRoutine. object inactive or missing:{Name}, type:{GetType().Name}");
            return null;
        }
        return RoutineScheduler.Start(this, steps);
    }

    public void StopRoutine(Routine? routine)
    {
        MainThread.AssertCurrent();
        if (routine is not null && ReferenceEquals(routine.Owner, this)) routine.Stop();
    }

    public void StopAllRoutines()
    {
        MainThread.AssertCurrent();
        RoutineScheduler.StopAll(this);
    }
}

/// <summary>Per-type facts read once: execution order and which frame callbacks a type overrides.</summary>
internal sealed record BehaviourTypeInfo(int Order, bool HasUpdate, bool HasLateUpdate)
{
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> Cache = new();

    public static BehaviourTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var order = t.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
        return new BehaviourTypeInfo(order, Overrides(t, "Update"), Overrides(t, "LateUpdate"));
    });

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
