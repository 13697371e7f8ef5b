using System.Numerics;

namespace GameEngine;

/// <summary>A collider found at a point, with the point asked about.</summary>
public readonly record struct PointHit2D(Collider2D Collider, Vector2 Point);

/// <summary>Told when a collider of its object begins or ends an overlap, with both colliders.</summary>
public interface ITriggerContactHandler2D
{
    void OnTriggerEntered(Collider2D own, Collider2D other);
    void OnTriggerExited(Collider2D own, Collider2D other);
}

/// <summary>Told when the pointer, which was over a collider of its object, is no longer over it.</summary>
public interface IPointerExitHandler2D
{
    void OnPointerExit2D(Collider2D collider);
}

/// <summary>
/// The trigger layer. Once a frame, in the contact step, it finds which colliders overlap, compares that with
/// the frame before, and delivers every ended overlap (exit), then every new one (enter).
/// <list type="bullet">
/// <item>Order: pairs in ascending (lower creation id, higher creation id); within a pair the lower id's side first.</item>
/// <item>A side receives on its collider's object and, when different, on its body's object: OnTriggerEnter2D and
/// OnTriggerExit2D with the other collider, and <see cref="ITriggerContactHandler2D"/> with both. A side whose
/// object is inactive, destroyed or waiting to be destroyed receives nothing.</item>
/// <item>A collider disabled, deactivated or destroyed while overlapping gives its exits in the next pass;
/// enabling it again gives a fresh enter. An overlap that lasts gives nothing more.</item>
/// <item>A shape without area or with a coordinate that is not a finite number overlaps nothing; it is warned
/// about once each time it turns bad.</item>
/// </list>
/// Fast objects are not swept: a step should move a collider less than its own size.
/// </summary>
public static class Physics2D
{
    private static readonly List<ShapeCollider2D> Colliders = new();
    private static readonly List<ContactProxy> Proxies = new();
    private static readonly ContactTracker Tracker = new();
    private static readonly List<ContactPair> Exits = new();
    private static readonly List<ContactPair> Enters = new();
    private static readonly List<ShapeCollider2D> Hovered = new();
    private static readonly Stack<List<object>> Lists = new();
    private static readonly Comparison<ShapeCollider2D> ById = (a, b) => a.Proxy!.Id.CompareTo(b.Proxy!.Id);
    private static int _nextId;
    private static IDisposable? _hook;

    /// <summary>Colliders known to the layer (enabled or not).</summary>
    public static int ColliderCount => Colliders.Count;

    /// <summary>Overlapping pairs found by the last pass.</summary>
    public static int ContactCount => Tracker.PairCount;

    /// <summary>Every collider that takes part and contains <paramref name="point"/>, triggers included, in ascending creation order.</summary>
    public static IReadOnlyList<PointHit2D> OverlapPointAll(Vector2 point)
    {
        MainThread.AssertCurrent();
        var hits = new List<PointHit2D>();
        foreach (var c in Colliders)
            if (c.OverlapPoint(point)) hits.Add(new PointHit2D(c, point));
        return hits;
    }

    /// <summary>The first collider at <paramref name="point"/> in creation order, or none.</summary>
    public static Collider2D? OverlapPoint(Vector2 point)
    {
        MainThread.AssertCurrent();
        foreach (var c in Colliders)
            if (c.OverlapPoint(point)) return c;
        return null;
    }

    /// <summary>The contact pass; the frame loop runs it in the contact step.</summary>
    public static void Step()
    {
        MainThread.AssertCurrent();
        foreach (var c in Colliders) Prepare(c);
        Tracker.Step(Proxies, Exits, Enters);
        foreach (var pair in Exits) Deliver(pair, enter: false);
        foreach (var pair in Enters) Deliver(pair, enter: true);
        Exits.Clear();
        Enters.Clear();
    }

    /// <summary>Tells pointer-exit handlers about colliders no longer under the pointer.</summary>
    /// <param name="pointer">The pointer's world point, or none when no camera shows it.</param>
    public static void UpdatePointer(Vector2? pointer)
    {
        MainThread.AssertCurrent();
        var left = Rent();
        int kept = 0;
        for (int i = 0; i < Hovered.Count; i++)
        {
            var c = Hovered[i];
            if (pointer is not { } p || !c.OverlapPoint(p)) left.Add(c);
            else Hovered[kept++] = c;
        }
        Hovered.RemoveRange(kept, Hovered.Count - kept);
        if (pointer is { } at)
            foreach (var c in Colliders)
                if (!Hovered.Contains(c) && c.OverlapPoint(at)) Hovered.Add(c);
        Hovered.Sort(ById);

        foreach (var item in left)
        {
            var c = (ShapeCollider2D)item;
            var owner = c.GameObject;
            if (owner is null || !Receives(owner)) continue;
            var handlers = Snapshot<IPointerExitHandler2D>(owner);
            foreach (var entry in handlers)
            {
                var handler = (IPointerExitHandler2D)entry;
                if (handler is Behaviour b && !b.IsActiveAndEnabled) continue;
                try { handler.OnPointerExit2D(c); }
                catch (Exception e) { LogFailure(owner, e); }
            }
            Return(handlers);
        }
        Return(left);
    }

    internal static ContactProxy Register(ShapeCollider2D collider)
    {
        EnsureHooked();
        var proxy = new ContactProxy(++_nextId, collider);
        Colliders.Add(collider);
        Proxies.Add(proxy);
        return proxy;
    }

    internal static void Unregister(ShapeCollider2D collider)
    {
        int index = Colliders.IndexOf(collider);
        if (index < 0) return;
        Colliders.RemoveAt(index);
        Proxies.RemoveAt(index);
        Hovered.Remove(collider);
    }

    /// <summary>Forgets every collider and contact (an engine reset).</summary>
    internal static void Reset()
    {
        Colliders.Clear();
        Proxies.Clear();
        Hovered.Clear();
        Tracker.Clear();
        _nextId = 0;
        _hook?.Dispose();
        _hook = null;
    }

    private static void EnsureHooked()
    {
        if (_hook is not null) return;
        LayerResets.Ensure();
        _hook = EngineLoop.AddPhaseHook(FramePhase.TriggerContacts, FrameStep);
    }

    private static void FrameStep()
    {
        Step();
        UpdatePointer(Camera.Main is { } camera ? Flat(camera.ScreenToWorld(Input.PointerPosition)) : null);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static void Prepare(ShapeCollider2D c)
    {
        var proxy = c.Proxy!;
        proxy.Participates = c.TakesPart;
        if (!proxy.Participates) return;
        proxy.IsTrigger = c.IsTrigger;
        proxy.BodyId = c.AttachedBody?.InstanceId ?? 0;
        c.PlaceShape(proxy.Shape);
        if (proxy.Shape.IsValid)
            proxy.WarnedInvalid = false;
        else if (!proxy.WarnedInvalid)
        {
            proxy.WarnedInvalid = true;
            Log.Warning($"Physics2D.Step. collider:{c.Name}, type:{c.GetType().Name}, problem:{proxy.Shape.Problem}");
        }
    }

    private static void Deliver(ContactPair pair, bool enter)
    {
        var low = (ShapeCollider2D)pair.Low.Owner!;
        var high = (ShapeCollider2D)pair.High.Owner!;
        DeliverSide(low, high, enter);
        DeliverSide(high, low, enter);
    }

    private static void DeliverSide(ShapeCollider2D own, ShapeCollider2D other, bool enter)
    {
        var target = own.GameObject;
        if (target is null || !Receives(target)) return;
        Send(target, own, other, enter);
        var bodyObject = own.AttachedBody?.GameObject;
        if (bodyObject is not null && !ReferenceEquals(bodyObject, target) && Receives(bodyObject))
            Send(bodyObject, own, other, enter);
    }

    private static void Send(SceneObject target, Collider2D own, Collider2D other, bool enter)
    {
        var behaviours = Snapshot<Behaviour>(target);
        foreach (var item in behaviours)
        {
            var b = (Behaviour)item;
            if (!b.IsActiveAndEnabled || !TriggerMessages.Hears(b, enter)) continue;
            if (enter) b.DispatchTriggerEnter2D(other);
            else b.DispatchTriggerExit2D(other);
        }
        Return(behaviours);
        var handlers = Snapshot<ITriggerContactHandler2D>(target);
        foreach (var item in handlers)
        {
            var handler = (ITriggerContactHandler2D)item;
            if (handler is Behaviour b && !b.IsActiveAndEnabled) continue;
            try
            {
                if (enter) handler.OnTriggerEntered(own, other);
                else handler.OnTriggerExited(own, other);
            }
            catch (Exception e)
            {
                LogFailure(target, e);
            }
        }
        Return(handlers);
    }

    /// <summary>The object's live components of a kind as they are now, in a pooled list: a handler may add or
    /// remove components while the others are told.</summary>
    private static List<object> Snapshot<T>(SceneObject target) where T : class
    {
        var list = Rent();
        foreach (var c in target.ComponentList)
            if (c is T && !c.IsDestroyed) list.Add(c);
        return list;
    }

    private static List<object> Rent() => Lists.Count > 0 ? Lists.Pop() : new List<object>();

    private static void Return(List<object> list)
    {
        list.Clear();
        Lists.Push(list);
    }

    private static bool Receives(SceneObject o) => !o.IsDestroyed && !o.IsDestroyPending && !o.Transform.IsPendingInHierarchy && o.ActiveInHierarchy;

    private static void LogFailure(SceneObject target, Exception e) => Log.Exception(e, $"Physics2D.Deliver. object:{target.Name}");
}
