using System.Collections.Concurrent;

namespace GameEngine;

/// <summary>The engine's one main thread. Work posted from any thread runs on it in the frame's dispatcher step;
/// the installed <see cref="SynchronizationContext"/> makes awaits resume there too.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<(SendOrPostCallback callback, object? state)> Queue = new();
    private static readonly SemaphoreSlim Signal = new(0);
    private static int _threadId;

    public static MainThreadContext Context { get; } = new();

    public static bool IsBound => Volatile.Read(ref _threadId) != 0;

    public static bool IsCurrent => Volatile.Read(ref _threadId) == Environment.CurrentManagedThreadId;

    /// <summary>Throws when called off the main thread. Before any host started, the first caller becomes the main thread.</summary>
    public static void AssertCurrent()
    {
        var id = Volatile.Read(ref _threadId);
        if (id == Environment.CurrentManagedThreadId) return;
        if (id == 0)
        {
            // Before any host started, the first caller becomes the main thread (its context is left alone).
            Volatile.Write(ref _threadId, Environment.CurrentManagedThreadId);
            return;
        }
        throw new InvalidOperationException("Engine calls are allowed on the main thread only.");
    }

    /// <summary>Queues work for the main thread; safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Post(static s => ((Action)s!)(), action);
    }

    internal static void Post(SendOrPostCallback callback, object? state)
    {
        Queue.Enqueue((callback, state));
        Signal.Release();
    }

    /// <summary>Binds the calling thread as the main thread and installs the dispatcher context on it.</summary>
    internal static void Bind()
    {
        Volatile.Write(ref _threadId, Environment.CurrentManagedThreadId);
        var current = SynchronizationContext.Current;
        if (!ReferenceEquals(current, Context)) _previousContext = current;
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    private static SynchronizationContext? _previousContext;

    /// <summary>Runs what was posted before this step began; later posts wait for the next frame. Failures are logged.</summary>
    internal static void RunDispatcherStep()
    {
        var n = Queue.Count;
        for (var i = 0; i < n && Queue.TryDequeue(out var item); i++)
        {
            Signal.Wait(0);
            try { item.callback(item.state); }
            catch (Exception ex) { Log.Exception(ex, "MainThread.Dispatch. posted work failed"); }
        }
    }

    /// <summary>Blocks until something is posted or the time is up (used by hosts between frames when idle).</summary>
    internal static bool WaitForPost(TimeSpan timeout)
    {
        if (!Queue.IsEmpty) return true;
        return Signal.Wait(timeout);
    }

    internal static void Reset()
    {
        while (Queue.TryDequeue(out _)) { }
        while (Signal.CurrentCount > 0) Signal.Wait(0);
        if (IsCurrent && ReferenceEquals(SynchronizationContext.Current, Context))
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        _previousContext = null;
        Volatile.Write(ref _threadId, 0);
    }
}

/// <summary>Sends continuations to the engine's main thread.</summary>
public sealed class MainThreadContext : SynchronizationContext
{
    internal MainThreadContext() { }

    public override void Post(SendOrPostCallback d, object? state) => MainThread.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (MainThread.IsCurrent) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        MainThread.Post(_ =>
        {
            try { d(state); }
            catch (Exception ex) { failure = ex; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure is not null) throw new InvalidOperationException("MainThreadContext.Send. work failed", failure);
    }

    public override SynchronizationContext CreateCopy() => this;
}
