using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Libs.Utils;

/// <summary>
/// Thread-safe pool that refills in batches and remembers when each object was taken out.
/// Every operation holds the pool's own lock; the creation and clean-up functions run under it.
/// </summary>
public sealed class ObjectPool<T> : IDisposable where T : class
{
    public delegate T Create();
    public delegate void CleanUp(T obj);

    private readonly Stack<T> available = new();
    // Keyed by identity: two records that compare equal are still two objects.
    private readonly Dictionary<T, DateTime> inUse = new(ReferenceEqualityComparer.Instance);
    private readonly int min;
    private readonly string type = typeof(T).FullName ?? typeof(T).Name;
    private long gid;
    private bool disposed;

    public ObjectPool(int min, Create? createFn = null, CleanUp? cleanUpFn = null)
    {
        this.min = min;
        CreateFn = createFn;
        CleanUpFn = cleanUpFn;
    }

    public Create? CreateFn { get; set; }
    public CleanUp? CleanUpFn { get; set; }

    /// <summary>A copy of the objects taken out, each with the local time it was taken.</summary>
    public IReadOnlyDictionary<T, DateTime> InUsed
    {
        get { lock (this) return new Dictionary<T, DateTime>(inUse, ReferenceEqualityComparer.Instance); }
    }

    public int Available
    {
        get { lock (this) return available.Count; }
    }

    /// <summary>The next id of this pool: 1 on the first read.</summary>
    public long GID
    {
        get { lock (this) return ++gid; }
    }

    public T Get()
    {
        lock (this)
        {
            if (available.Count == 0)
            {
                var batch = (int)Math.Ceiling(min * 0.5);
                for (var i = 0; i < batch; i++) available.Push(Make());
                if (available.Count == 0)
                    throw new InvalidOperationException($"ObjectPool.{type}. no free object and a minimum of {min} makes none");
            }
            var obj = available.Pop();
            inUse[obj] = DateTime.Now;
            return obj;
        }
    }

    /// <summary>Returns an object; one that is not taken out (freed twice, or never from here) is ignored.</summary>
    public void Free(T obj)
    {
        if (obj is null) return;
        lock (this)
        {
            if (!inUse.ContainsKey(obj)) return;
            try
            {
                CleanUpFn?.Invoke(obj);
            }
            catch (Exception ex)
            {
                LibLog.Error($"ObjectPool.{type}.Free. CleanUp failed, Ex:{ex}");
            }
            inUse.Remove(obj);
            available.Push(obj);
        }
    }

    public void Dispose()
    {
        lock (this)
        {
            if (disposed) return;
            while (available.Count > 0) PoolDisposal.Release(available.Pop());
            if (inUse.Count > 0)
                LibLog.Warning(string.Format("ObjectPool.{0}, inUse.Count is {1}", type, inUse.Count));
            disposed = true;
        }
    }

    private T Make()
    {
        if (CreateFn is { } create) return create();
        try
        {
            return (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
        }
        catch (TargetInvocationException wrapped) when (wrapped.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(wrapped.InnerException).Throw();
            throw; // not reached
        }
    }
}

/// <summary>What disposing a pool does with each free object it still holds.</summary>
internal static class PoolDisposal
{
    public static void Release(object obj)
    {
        if (obj is not GameEngine.EngineObject engineObject) return;
        // Scene objects may only be touched on the main thread; from elsewhere the destroy is handed there.
        if (GameEngine.MainThread.IsCurrent) GameEngine.EngineObject.Destroy(engineObject);
        else GameEngine.MainThread.Post(() => GameEngine.EngineObject.Destroy(engineObject));
    }
}
