using System.Numerics;

namespace GameEngine.Tweening;

/// <summary>
/// The tween runner: one list of live tweens, advanced once per frame by <see cref="Update"/>, in start order.
/// Tweens started during an update first advance in the next frame; a tween whose target object was destroyed is killed.
/// </summary>
public static class Tweens
{
    private static readonly List<Tween> Live = new();
    private static readonly HashSet<Tween> LiveSet = new(ReferenceEqualityComparer.Instance);

    /// <summary>Random source of shakes; tests replace it for repeatable runs.</summary>
    public static Random Random { get; set; } = new(12345);

    /// <summary>Where a failing completion handler is reported (the engine log once wired).</summary>
    public static Action<Exception> ErrorSink { get; set; } = e => Console.Error.WriteLine(e);

    public static int ActiveCount => Live.Count;

    internal static void ReportError(Exception e) => ErrorSink(e);

    internal static void Track(Tween t)
    {
        if (LiveSet.Add(t)) Live.Add(t);
    }

    /// <summary>Advances every live tween: game-time tweens by <paramref name="dt"/>, real-time ones by <paramref name="unscaledDt"/>.</summary>
    public static void Update(float dt, float unscaledDt)
    {
        int count = Live.Count;
        bool removed = false;
        for (int i = 0; i < count; i++)
        {
            var t = Live[i];
            if (t.Target is EngineObject owner && !EngineObject.Alive(owner)) t.Kill();
            if (!t.Advance(t.UseRealTime ? unscaledDt : dt) && (t.IsKilled || t.IsComplete))
            {
                LiveSet.Remove(t);
                removed = true;
            }
        }
        if (removed) Live.RemoveAll(t => !LiveSet.Contains(t));
    }

    /// <summary>Kills every tween of the target; with <paramref name="complete"/> each first jumps to its end.</summary>
    public static int Kill(object target, bool complete = false)
    {
        int n = 0;
        foreach (var t in Live.ToArray())
        {
            if (!ReferenceEquals(t.Target, target) || t.IsKilled) continue;
            t.Kill(complete);
            LiveSet.Remove(t);
            n++;
        }
        if (n > 0) Live.RemoveAll(t => !LiveSet.Contains(t));
        return n;
    }

    public static bool IsTweening(object target) => Live.Any(t => ReferenceEquals(t.Target, target) && t.IsPlaying);

    /// <summary>Drops every tween (scene change, tests).</summary>
    public static void Clear()
    {
        foreach (var t in Live) t.Kill();
        Live.Clear();
        LiveSet.Clear();
    }

    /// <summary>A tween whose start value is read when it starts running (after its delay).</summary>
    public static Tween To<T>(object? target, Func<T> getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp)
    {
        T from = default!;
        var tween = new Tween(target, duration, _ => from = getter(), p => setter(lerp(from, to, p)));
        return tween.Restart();
    }

    /// <summary>A tween between two fixed values, made paused: <see cref="Tween.Restart"/> plays it and applies the start value at once, during the delay too.</summary>
    public static Tween CreateFromTo<T>(object? target, Action<T> setter, T from, T to, float duration, Func<T, T, float, T> lerp)
    {
        var tween = new Tween(target, duration, null, p => setter(lerp(from, to, p))) { ApplyStartDuringDelay = true };
        return tween;
    }

    public static Tween Float(object? target, Func<float> getter, Action<float> setter, float to, float duration) =>
        To(target, getter, setter, to, duration, Lerp);

    public static Tween Vector2(object? target, Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        To(target, getter, setter, to, duration, System.Numerics.Vector2.Lerp);

    public static Tween Vector3(object? target, Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        To(target, getter, setter, to, duration, System.Numerics.Vector3.Lerp);

    /// <summary>A wait that only completes; useful to time a callback with the tween clock.</summary>
    public static Tween Delay(object? target, float seconds, Action onDone) =>
        new Tween(target, 0f, null, _ => { }).SetDelay(seconds).OnComplete(onDone).Restart();

    /// <summary>
    /// Swings the value around its current value by <paramref name="punch"/>, <paramref name="vibrato"/> times,
    /// each backswing scaled by <paramref name="elasticity"/>, fading to rest; it ends exactly at the original value.
    /// </summary>
    public static Tween Punch(object? target, Func<Vector3> getter, Action<Vector3> setter, Vector3 punch,
        float duration, int vibrato = 10, float elasticity = 1f)
    {
        Vector3 origin = default;
        int swings = Math.Max(1, vibrato);
        float back = Math.Clamp(elasticity, 0f, 1f);
        var tween = new Tween(target, duration, _ => origin = getter(), p =>
        {
            if (p >= 1f) { setter(origin); return; }
            float wave = MathF.Sin(p * swings * MathF.PI);
            if (wave < 0f) wave *= back;
            setter(origin + punch * (wave * (1f - p)));
        }) { Ease = Ease.Linear };
        return tween.Restart();
    }

    /// <summary>
    /// Shakes the value around its current value: <paramref name="vibrato"/> random offsets of up to
    /// <paramref name="strength"/>, each turned by at most <paramref name="randomness"/> degrees from the previous,
    /// shrinking over time when <paramref name="fadeOut"/>; it ends exactly at the original value.
    /// </summary>
    public static Tween Shake(object? target, Func<Vector3> getter, Action<Vector3> setter, float duration,
        float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        Vector3 origin = default;
        Vector3[] points = Array.Empty<Vector3>();
        var tween = new Tween(target, duration, _ =>
        {
            origin = getter();
            points = ShakePoints(Math.Max(1, (int)MathF.Ceiling(vibrato * Math.Max(duration, 0.01f))), strength, randomness, fadeOut);
        }, p =>
        {
            if (p >= 1f || points.Length == 0) { setter(origin); return; }
            float pos = p * points.Length;
            int i = Math.Min((int)pos, points.Length - 1);
            var a = i == 0 ? System.Numerics.Vector3.Zero : points[i - 1];
            setter(origin + System.Numerics.Vector3.Lerp(a, points[i], pos - i));
        }) { Ease = Ease.Linear };
        return tween.Restart();
    }

    private static Vector3[] ShakePoints(int steps, float strength, float randomness, bool fadeOut)
    {
        var result = new Vector3[steps + 1];
        float angle = (float)(Random.NextDouble() * 360.0);
        for (int i = 0; i < steps; i++)
        {
            float fade = fadeOut ? 1f - i / (float)steps : 1f;
            angle += (float)((Random.NextDouble() * 2.0 - 1.0) * randomness) + 180f;
            float rad = angle * MathF.PI / 180f;
            result[i] = new Vector3(MathF.Cos(rad), MathF.Sin(rad), MathF.Cos(rad * 0.5f)) * (strength * fade);
        }
        result[steps] = System.Numerics.Vector3.Zero;
        return result;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
