namespace GameEngine.Tweening;

public enum LoopType { Restart, Yoyo }

/// <summary>
/// One timed animation: waits <see cref="Delay"/>, then drives its value from start to end over
/// <see cref="Duration"/> seconds per loop. <see cref="Completed"/> fires once per play, when the last loop ends.
/// </summary>
public sealed class Tween
{
    private readonly Action<Tween>? _onStart;
    private readonly Action<float> _apply;
    private bool _started;
    private bool _completeRaised;

    internal Tween(object? target, float duration, Action<Tween>? onStart, Action<float> apply)
    {
        Target = target;
        Duration = Math.Max(0f, duration);
        _onStart = onStart;
        _apply = apply;
    }

    public object? Target { get; }
    public string? Id { get; set; }
    public float Delay { get; set; }
    public float Duration { get; }
    public Ease Ease { get; set; } = Ease.OutQuad;
    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops { get; set; } = 1;
    public LoopType LoopType { get; set; } = LoopType.Restart;
    public bool UseRealTime { get; set; }
    /// <summary>Killed when it completes; a tween kept for restarts (as an authored animation) sets this false.</summary>
    public bool AutoKill { get; set; } = true;
    /// <summary>Applies the start value at once on (re)start, so the value before the delay is the start value.</summary>
    public bool ApplyStartDuringDelay { get; set; }

    /// <summary>Time since the last (re)start, delay included.</summary>
    public float Elapsed { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    /// <summary>Delay plus the length of all loops; infinite loops count once.</summary>
    public float TotalLength => Delay + Duration * Math.Max(1, Loops);

    public event Action? Completed;

    public Tween SetId(string? id) { Id = id; return this; }
    public Tween SetDelay(float seconds) { Delay = Math.Max(0f, seconds); return this; }
    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopType = type; return this; }
    public Tween SetAutoKill(bool autoKill) { AutoKill = autoKill; return this; }
    public Tween SetUpdate(bool useRealTime) { UseRealTime = useRealTime; return this; }
    public Tween OnComplete(Action action) { Completed += action; return this; }

    /// <summary>Starts again from the beginning (with its delay when asked) and plays.</summary>
    public Tween Restart(bool includeDelay = true)
    {
        if (IsKilled) return this;
        Elapsed = includeDelay ? 0f : Delay;
        IsComplete = false;
        _completeRaised = false;
        IsPlaying = true;
        Tweens.Track(this);
        if (!includeDelay || Delay <= 0f || ApplyStartDuringDelay) BeginIfNeeded(applyStart: true);
        return this;
    }

    /// <summary>Back to the start value and paused.</summary>
    public void Rewind()
    {
        if (IsKilled) return;
        Elapsed = 0f;
        IsPlaying = false;
        IsComplete = false;
        _completeRaised = false;
        if (_started) _apply(0f);
    }

    public void Pause() => IsPlaying = false;

    public void Play()
    {
        if (IsKilled || IsComplete) return;
        IsPlaying = true;
        Tweens.Track(this);
    }

    /// <summary>Stops for good; with <paramref name="complete"/> the end value is applied and completion raised first.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled) return;
        if (complete && !IsComplete) Finish();
        IsKilled = true;
        IsPlaying = false;
    }

    /// <summary>Jumps to the end value and raises completion (once).</summary>
    public void Complete()
    {
        if (IsKilled || IsComplete) return;
        Finish();
        if (AutoKill) IsKilled = true;
    }

    /// <summary>Advances by one frame's time. Returns false when the tween no longer needs updates.</summary>
    internal bool Advance(float dt)
    {
        if (IsKilled) return false;
        if (!IsPlaying) return !IsComplete;
        Elapsed += Math.Max(0f, dt);
        if (Elapsed < Delay) return true;
        BeginIfNeeded(applyStart: false);
        float active = Elapsed - Delay;
        if (Loops > 0 && active >= Duration * Loops)
        {
            Finish();
            if (AutoKill) IsKilled = true;
            return false;
        }
        if (Duration <= 0f) { Finish(); if (AutoKill) IsKilled = true; return false; }
        int loop = (int)(active / Duration);
        float t = (active - loop * Duration) / Duration;
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        _apply(Easing.Evaluate(Ease, t));
        return true;
    }

    private void BeginIfNeeded(bool applyStart)
    {
        if (!_started)
        {
            _started = true;
            _onStart?.Invoke(this);
        }
        if (applyStart) _apply(0f);
    }

    private void Finish()
    {
        BeginIfNeeded(applyStart: false);
        bool endsAtStart = LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0;
        _apply(endsAtStart ? 0f : 1f);
        IsPlaying = false;
        IsComplete = true;
        if (_completeRaised) return;
        _completeRaised = true;
        try { Completed?.Invoke(); }
        catch (Exception e) { Tweens.ReportError(e); }
    }
}
