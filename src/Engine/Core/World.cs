/*
 * Registers scene objects and drives their behaviours from Awake to OnDestroy. A behaviour on an
 * active object is woken and enabled at once, waits in the start queue until RunStart, and then
 * sits in a sorted update list that RunUpdate and RunLateUpdate walk. Objects made inside a
 * staging scope hold back their callbacks until the outermost scope ends. Destroy requests are
 * queued for RunDestroyPhase, which runs the final callbacks and marks objects destroyed.
 * Destroyed entries stay in the lists until Compact, so code that walks them must check the flags.
 */
namespace GameEngine;

/// <summary>The engine's registry of live objects and the lifecycle steps run on them. Main thread only.</summary>
internal static class World
{
    private static int _nextInstanceId;
    private static long _nextStartSequence;
    /// <summary>
    /// In creation order, because Register appends and Compact keeps the order. SceneObject.Find
    /// relies on this to return the lowest id.
    /// </summary>
    private static readonly List<SceneObject> _objects = new();
    private static readonly List<Behaviour> _startQueue = new();
    /// <summary>
    /// Holds started behaviours, including disabled ones, which keep their place and are skipped by
    /// the update loops.
    /// </summary>
    private static readonly List<Behaviour> _updateList = new();
    private static readonly List<EngineObject> _destroyQueue = new();
    /// <summary>
    /// Targets here are not yet marked pending, so they count as alive until their time comes.
    /// </summary>
    private static readonly List<(EngineObject target, double dueGameTime)> _delayedDestroys = new();
    /// <summary>
    /// One list per open build, innermost on top.
    /// </summary>
    private static readonly Stack<List<SceneObject>> _stagingScopes = new();
    private static bool _objectsDirty;
    private static bool _updateListDirty;

    public static IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>
    /// The EngineObject constructor makes no main-thread check, so the increment is atomic and two
    /// threads can't draw the same id. The first id is 1, and Reset doesn't restart the count.
    /// </summary>
    public static int NextInstanceId() => Interlocked.Increment(ref _nextInstanceId);

    public static void Register(SceneObject o)
    {
        // The scene is set before anything else, as the object is still a root here.
        o.Transform.OwnScene = Scenes.ActiveScene;
        _objects.Add(o);
        if (_stagingScopes.Count > 0)
        {
            o.IsStaging = true;
            _stagingScopes.Peek().Add(o);
        }
    }

    public static bool IsFindable(SceneObject o) => !o.IsDestroyed && !o.IsStaging && !o.Transform.IsPendingInHierarchy;

    public static int RootIndexOf(Transform t)
    {
        var scene = t.OwnScene;
        var i = 0;
        foreach (var o in _objects)
        {
            // Counts live roots of the same scene up to t. A transform that isn't among them, such
            // as a destroyed one, gives -1.
            if (o.IsDestroyed || o.Transform.Parent is not null || o.Transform.OwnScene != scene) continue;
            if (ReferenceEquals(o.Transform, t)) return i;
            i++;
        }
        return -1;
    }

    /// <summary>Roots of the given scene, in creation order.</summary>
    public static List<SceneObject> RootsOf(SceneRef scene)
    {
        var list = new List<SceneObject>();
        foreach (var o in _objects)
            if (!o.IsDestroyed && !o.IsStaging && o.Transform.Parent is null && o.Transform.OwnScene == scene) list.Add(o);
        return list;
    }

    // ---- staging: objects built by templates and scene builders wake together when the build ends ----

    public static void BeginStaging() => _stagingScopes.Push(new List<SceneObject>());

    public static void EndStaging()
    {
        var staged = _stagingScopes.Pop();
        if (_stagingScopes.Count > 0)
        {
            _stagingScopes.Peek().AddRange(staged); // an enclosing build wakes them with its own objects
            return;
        }
        // All flags are cleared before the first Awake, so that an Awake can find and activate any
        // object of the same build.
        foreach (var o in staged) o.IsStaging = false;
        foreach (var o in staged)
        {
            var parent = o.Transform.Parent;
            // Wakes just the tops of the build; WakeHierarchy reaches the rest, parents before
            // children. With Panel and its child Button both staged, the loop wakes Panel, and
            // Button follows from there.
            if (parent is null || !staged.Contains(parent.GameObject!)) WakeHierarchy(o);
        }
    }

    public static bool IsStaging => _stagingScopes.Count > 0;

    /// <summary>Ends a failed build: its objects are dropped without callbacks (none of them woke).</summary>
    public static void AbortStaging()
    {
        var staged = _stagingScopes.Pop();
        foreach (var o in staged)
        {
            if (o.IsDestroyed) continue;
            // Flags are set directly instead of through DestroyObject, which would run routines
            // and callbacks meant for woken behaviours.
            foreach (var c in o.ComponentList) c.IsDestroyed = true;
            o.IsDestroyed = true;
            o.ActiveInHierarchy = false;
            // A staged object may have been put under a live parent, which would otherwise keep a
            // destroyed child in its list.
            o.Transform.DetachFromParentForDestroy();
        }
        _objectsDirty = true;
        Compact();
    }

    // ---- lifecycle ----

    public static void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        var o = b.GameObject!;
        // Nothing is lost by returning: EndStaging or a later activation wakes the behaviour.
        if (o.IsStaging || !o.ActiveInHierarchy) return;
        WakeAndEnable(b);
    }

    public static void OnEnabledChanged(Behaviour b)
    {
        var o = b.GameObject;
        // Before Awake no action is needed, because WakeAndEnable reads Enabled itself when it
        // gets there.
        if (o is null || o.IsStaging || b.IsDestroyed || !o.ActiveInHierarchy || !b.Awoken) return;
        if (b.Enabled) Enable(b);
        else Disable(b);
    }

    public static void OnObjectActivated(SceneObject o)
    {
        if (o.IsStaging) return;
        // Wakes this object alone; Transform.RefreshActiveInHierarchy visits the children.
        WakeObject(o);
    }

    public static void OnObjectDeactivated(SceneObject o)
    {
        foreach (var c in o.ComponentList.ToArray())
        {
            if (c is not Behaviour b) continue;
            // Routines end when the object is deactivated. Clearing Enabled goes through Disable
            // alone, which doesn't stop them.
            RoutineScheduler.StopAll(b);
            Disable(b);
        }
    }

    private static void WakeHierarchy(SceneObject o)
    {
        // An inactive object ends the descent, since everything below it is inactive too.
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        WakeObject(o);
        foreach (var child in o.Transform.Children.ToArray())
            WakeHierarchy(child.GameObject!);
    }

    private static void WakeObject(SceneObject o)
    {
        foreach (var c in o.ComponentList.ToArray())
        {
            // Checked before each component, because the Awake or OnEnable just run may have
            // deactivated or destroyed the object. Components added meanwhile aren't in the
            // snapshot; OnComponentAdded handles them.
            if (!o.ActiveInHierarchy || o.IsDestroyed) return;
            if (c is Behaviour b) WakeAndEnable(b);
        }
    }

    private static void WakeAndEnable(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (!b.Awoken)
        {
            // Set before the call, so that a nested activation during Awake can't run it twice. An
            // Awake that throws still counts as done.
            b.Awoken = true;
            Guard(b, "Awake", b.InvokeAwake);
        }
        // Awake also runs on a disabled behaviour, but OnEnable doesn't. The state is read again
        // because Awake may have changed it or already caused the enable.
        if (b.Enabled && !b.IsRunning && !b.IsDestroyed && b.GameObject!.ActiveInHierarchy) Enable(b);
    }

    private static void Enable(Behaviour b)
    {
        if (b.IsRunning) return;
        b.IsRunning = true;
        // InStartQueue keeps a behaviour that is switched off and on before its Start from being
        // queued twice. Queuing before OnEnable also puts it ahead of behaviours that its OnEnable
        // activates.
        if (!b.Started && !b.InStartQueue)
        {
            b.InStartQueue = true;
            _startQueue.Add(b);
        }
        Guard(b, "OnEnable", b.InvokeOnEnable);
    }

    private static void Disable(Behaviour b)
    {
        if (!b.IsRunning) return;
        // Cleared before the callback, so a nested Disable returns at once and OnDisable runs once
        // per OnEnable.
        b.IsRunning = false;
        Guard(b, "OnDisable", b.InvokeOnDisable);
    }

    /// <summary>Start for every behaviour queued before this step, in queue order, while it is active and enabled.</summary>
    public static void RunStart()
    {
        if (_startQueue.Count == 0) return;
        // Works on a copy: behaviours enabled by a Start in this batch wait for the next RunStart.
        var batch = _startQueue.ToArray();
        _startQueue.Clear();
        foreach (var b in batch)
        {
            b.InStartQueue = false;
            if (b.Started || b.IsDestroyed || !b.IsActiveAndEnabled) continue; // queued again by its next OnEnable
            b.Started = true;
            b.StartSequence = ++_nextStartSequence;
            // Inserted before Start is called, so a behaviour whose Start throws is still updated.
            InsertInUpdateOrder(b);
            Guard(b, "Start", b.InvokeStart);
        }
    }

    private static void InsertInUpdateOrder(Behaviour b)
    {
        // Sorted by (execution order, start sequence); sequences only grow, so insert after the last of equal order.
        int lo = 0, hi = _updateList.Count;
        // Finds the first entry with a higher order. For orders -10, 0, 0, 5 and a new 0: mid 2
        // moves lo to 3, mid 3 moves hi to 3, and the insert at 3 lands after the existing zeros.
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_updateList[mid].ExecutionOrder <= b.ExecutionOrder) lo = mid + 1; else hi = mid;
        }
        _updateList.Insert(lo, b);
        b.InUpdateList = true;
    }

    public static void RunUpdate()
    {
        var n = _updateList.Count;
        // The second bound matters when an Update leads to Compact or Reset, which can shorten the
        // list during the loop.
        for (var i = 0; i < n && i < _updateList.Count; i++)
        {
            var b = _updateList[i];
            // Entries of destroyed or disabled behaviours can still be in the list and are passed
            // over here.
            if (!b.HasUpdate || !b.InUpdateList || !b.IsRunning || !b.GameObject!.ActiveInHierarchy) continue;
            // The inline try/catch spares the delegate that Guard would need for each behaviour on
            // every frame.
            try { b.InvokeUpdate(); }
            catch (Exception ex) { LogFailure(b, "Update", ex); }
        }
    }

    public static void RunLateUpdate()
    {
        var n = _updateList.Count;
        // Same bounds and checks as RunUpdate, with the count taken afresh.
        for (var i = 0; i < n && i < _updateList.Count; i++)
        {
            var b = _updateList[i];
            if (!b.HasLateUpdate || !b.InUpdateList || !b.IsRunning || !b.GameObject!.ActiveInHierarchy) continue;
            try { b.InvokeLateUpdate(); }
            catch (Exception ex) { LogFailure(b, "LateUpdate", ex); }
        }
    }

    /// <summary>Calls <paramref name="send"/> on every running behaviour, in update order (then the not yet started ones).</summary>
    public static void ForEachBehaviour(Action<Behaviour> send, bool includeInactive)
    {
        // Targets are gathered before the first send, by object creation order and then component
        // order, so a send may create or destroy objects without upsetting the walk. Behaviours
        // that haven't had Awake are left out even with includeInactive. An exception from send
        // isn't caught here and ends the loop.
        var all = new List<Behaviour>();
        foreach (var o in _objects.ToArray())
        {
            if (o.IsDestroyed || o.IsStaging) continue;
            foreach (var c in o.ComponentList)
                if (c is Behaviour b && b.Awoken && !b.IsDestroyed && (includeInactive || b.IsActiveAndEnabled)) all.Add(b);
        }
        foreach (var b in all) send(b);
    }

    public static void Guard(Behaviour b, string callback, Action action)
    {
        // Contains a failing callback, so the remaining behaviours and the rest of the step still
        // run.
        try { action(); }
        catch (Exception ex) { LogFailure(b, callback, ex); }
    }

    private static void LogFailure(Behaviour b, string callback, Exception ex) =>
        Log.Exception(ex, $"{b.GetType().Name}.{callback}. object:{b.Name}");

    // ---- destroy ----

    public static void ScheduleDestroy(EngineObject o, float delay)
    {
        if (delay > 0f)
        {
            // Stored as an absolute game time: a delay of 2 at time 10 is due at 12. The transform
            // check below is applied when the entry falls due.
            _delayedDestroys.Add((o, Time.GameTimeD + delay));
            return;
        }
        // A second request before the destroy step is dropped, so an object is queued once.
        if (o.IsDestroyPending) return;
        if (o is Transform)
        {
            Log.Error($"EngineObject.Destroy. a transform cannot be destroyed alone; destroy its object:{o.Name}");
            return;
        }
        o.IsDestroyPending = true;
        _destroyQueue.Add(o);
    }

    /// <summary>The frame's destroy step: due delayed destroys, then everything queued (including what OnDestroy queues).</summary>
    public static void RunDestroyPhase()
    {
        if (_delayedDestroys.Count > 0)
        {
            var now = Time.GameTimeD;
            // Runs before the queue is drained, so entries that are due now are destroyed in this
            // same step.
            for (var i = 0; i < _delayedDestroys.Count; i++)
            {
                var (target, due) = _delayedDestroys[i];
                if (due > now) continue;
                // Steps the index back, because the next entry has moved into the freed slot.
                _delayedDestroys.RemoveAt(i--);
                ScheduleDestroy(target, 0f);
            }
        }
        // Each round destroys what the previous round's callbacks queued. The cap of 64 rounds
        // stops objects that keep queuing others from looping forever; what is left stays queued
        // for the next call.
        for (var guard = 0; _destroyQueue.Count > 0 && guard < 64; guard++)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
        Compact();
    }

    public static void DestroyNow(EngineObject o)
    {
        // A batch can hold both a parent and its child, in which case destroying the parent has
        // already dealt with the child.
        if (o.IsDestroyed) return;
        switch (o)
        {
            case SceneObject so: DestroyObject(so); break;
            // Has to come before the Component case, which would take the transform out of its
            // object.
            case Transform t: Log.Error($"EngineObject.Destroy. a transform cannot be destroyed alone; destroy its object:{t.Name}"); return;
            case Behaviour b: DestroyBehaviour(b); break;
            case Component c:
                c.IsDestroyed = true;
                c.GameObject?.RemoveComponent(c);
                break;
            default: o.IsDestroyed = true; break;
        }
    }

    private static void DestroyBehaviour(Behaviour b)
    {
        RoutineScheduler.StopAll(b);
        Disable(b);
        // OnDisable and then OnDestroy run while the behaviour is still attached and unmarked, so
        // they can use its object. One that never had Awake gets no OnDestroy.
        if (b.Awoken) Guard(b, "OnDestroy", b.InvokeOnDestroy);
        MarkBehaviourDestroyed(b);
        b.GameObject?.RemoveComponent(b);
    }

    private static void DestroyObject(SceneObject root)
    {
        // Goes through the whole subtree in three passes: disable, OnDestroy, mark. Nothing is
        // marked by this method until all callbacks have run, so an OnDestroy can still reach
        // other components of the subtree.
        var all = new List<SceneObject>();
        Collect(root, all);
        foreach (var o in all)
        {
            foreach (var c in o.ComponentList.ToArray())
                if (c is Behaviour b) { RoutineScheduler.StopAll(b); Disable(b); }
        }
        foreach (var o in all)
        {
            // Leaves out behaviours that an earlier callback has already destroyed.
            foreach (var c in o.ComponentList.ToArray())
                if (c is Behaviour { Awoken: true, IsDestroyed: false } b) Guard(b, "OnDestroy", b.InvokeOnDestroy);
        }
        foreach (var o in all)
        {
            foreach (var c in o.ComponentList)
            {
                if (c is Behaviour b) MarkBehaviourDestroyed(b);
                else c.IsDestroyed = true;
            }
            o.IsDestroyed = true;
            // Set without a refresh, since OnDisable has already been sent in the first pass.
            o.ActiveInHierarchy = false;
        }
        // Links inside the subtree stay as they are; just its top leaves the surviving parent.
        root.Transform.DetachFromParentForDestroy();
        _objectsDirty = true;
    }

    private static void MarkBehaviourDestroyed(Behaviour b)
    {
        b.IsDestroyed = true;
        // The entry is flagged here and removed in Compact, so an update loop in progress keeps
        // its indexes.
        if (b.InUpdateList) { b.InUpdateList = false; _updateListDirty = true; }
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        // Adds a parent before its children, which sets the callback order in DestroyObject.
        into.Add(o);
        foreach (var child in o.Transform.Children) Collect(child.GameObject!, into);
    }

    private static void Compact()
    {
        // RemoveAll keeps the order of what remains, so creation order and update order survive
        // without a new sort.
        if (_objectsDirty) { _objects.RemoveAll(static o => o.IsDestroyed); _objectsDirty = false; }
        if (_updateListDirty) { _updateList.RemoveAll(static b => !b.InUpdateList); _updateListDirty = false; }
        _startQueue.RemoveAll(static b => b.IsDestroyed);
    }

    /// <summary>Destroys every root that is not persistent (a scene load).</summary>
    public static void DestroyAllExcept(SceneRef keep)
    {
        foreach (var o in _objects.ToArray())
            if (!o.IsDestroyed && o.Transform.Parent is null && o.Transform.OwnScene != keep) DestroyNow(o);
        // Delayed requests aimed at surviving objects stay in force.
        _delayedDestroys.RemoveAll(static d => d.target.IsDestroyed);
        Compact();
    }

    /// <summary>Destroys every object (quit or reset).</summary>
    public static void DestroyAll()
    {
        foreach (var o in _objects.ToArray())
            if (!o.IsDestroyed && o.Transform.Parent is null) DestroyNow(o);
        // Drops all delayed requests, including any that the callbacks above have just added.
        _delayedDestroys.Clear();
        Compact();
    }

    /// <summary>Forgets everything without callbacks. Test hosts start from here.</summary>
    public static void Reset()
    {
        foreach (var o in _objects)
        {
            // References held elsewhere must read as destroyed, so objects and components are
            // marked before the lists are emptied.
            o.IsDestroyed = true;
            foreach (var c in o.ComponentList) c.IsDestroyed = true;
        }
        _objects.Clear();
        _startQueue.Clear();
        _updateList.Clear();
        _destroyQueue.Clear();
        _delayedDestroys.Clear();
        _stagingScopes.Clear();
        _objectsDirty = _updateListDirty = false;
        // Can restart from zero because the update list, where the sequence gives the order, is
        // empty now.
        _nextStartSequence = 0;
    }
}
