using GameEngine;
using quor;

namespace Platform;

/// <summary>
/// One awaited platform call: the code its callback records (preset until the answer comes), the
/// cancellation source the callback cancels last, and the callback itself, forgotten by the bridge when
/// the wait times out so that a late answer is dropped.
/// </summary>
public sealed class PendingCall
{
    private readonly double _timeoutSeconds;
    private bool _answered;
    private bool _expired;

    public PendingCall(ResultAPI.Code preset, double timeoutSeconds)
    {
        code = preset;
        _timeoutSeconds = timeoutSeconds;
    }

    public ResultAPI.Code code;
    public CancellationTokenSource Source { get; } = new();

    /// <summary>The bridge callback of this call, so that a time-out can unregister it.</summary>
    public Delegate? Callback { get; set; }

    public bool TimedOut => _expired && !_answered;

    /// <summary>
    /// Runs the callback's work once and cancels the source last, also when the work fails; the failure is
    /// raised again after the cancel. An answer after the wait ended is dropped.
    /// </summary>
    public void Answer(Action work)
    {
        if (!Begin()) return;
        try
        {
            work();
        }
        finally
        {
            Release();
        }
    }

    /// <summary>As <see cref="Answer"/> for a callback that awaits; its failure is logged, since nobody awaits the callback.</summary>
    public async void AnswerAsync(Func<Task> work, string origin)
    {
        if (!Begin()) return;
        try
        {
            await work();
        }
        catch (Exception ex)
        {
            Log.Error(origin + ". ex:" + ex.Message);
        }
        finally
        {
            Release();
        }
    }

    /// <summary>Waits for the answer or the time-out; on a time-out the preset code stands.</summary>
    public async Task WaitAsync()
    {
        await Auth.Wait(Source, _timeoutSeconds);
        if (_answered) return;
        _expired = true;
        if (Callback != null) QUOREnginePlugin.ForgetCallback(Callback);
        Log.Warning("PendingCall. no answer in " + _timeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s, code:" + code);
    }

    // The wait may have given up while an awaiting callback still ran; its source is gone then.
    private void Release()
    {
        try
        {
            Source.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private bool Begin()
    {
        if (_expired || _answered)
        {
            Log.Warning("PendingCall. late or repeated answer dropped");
            return false;
        }
        _answered = true;
        return true;
    }
}

/// <summary>Waits measured on the engine's real-time clock and finished by the frame loop, so tests drive them with a manual clock.</summary>
public static class RealDelay
{
    private sealed class Entry
    {
        public double Due;
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public CancellationTokenRegistration Registration;
    }

    private static readonly object Gate = new();
    private static readonly List<Entry> Entries = new();
    private static IDisposable? _hook;

    static RealDelay() => EngineHost.AddResetCallback(() =>
    {
        lock (Gate)
        {
            Entries.Clear();
            _hook = null;
        }
    });

    public static Task Delay(double seconds, CancellationToken token = default)
    {
        if (token.IsCancellationRequested) return Task.FromCanceled(token);
        var entry = new Entry { Due = Time.RealtimeSinceStartup + seconds };
        lock (Gate)
        {
            Entries.Add(entry);
            _hook ??= EngineLoop.AddPhaseHook(FramePhase.Routines, Tick);
        }
        if (token.CanBeCanceled)
            entry.Registration = token.Register(() =>
            {
                lock (Gate) Entries.Remove(entry);
                entry.Done.TrySetCanceled(token);
            });
        return entry.Done.Task;
    }

    private static void Tick()
    {
        double now = Time.RealtimeSinceStartup;
        List<Entry> due;
        lock (Gate)
        {
            due = Entries.Where(e => e.Due <= now).ToList();
            foreach (var e in due) Entries.Remove(e);
        }
        foreach (var e in due)
        {
            e.Registration.Dispose();
            e.Done.TrySetResult();
        }
    }
}
