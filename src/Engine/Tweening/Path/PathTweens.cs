using System.Numerics;

namespace GameEngine;

/// <summary>
/// Runs the path tweens: in the animation step of every frame, each live tween advances by the frame's game
/// time, in creation order. A tween whose target object is gone is dropped without notices; tweens made
/// during the step start in the next frame.
/// </summary>
public static class PathTweens
{
    /// <summary>Runs before the skeletal animation of the same step.</summary>
    public const int PhaseOrder = -100;

    private static readonly List<PathTween> Running = new();
    private static PathTween[] _snapshot = [];
    private static IDisposable? _hook;

    public static int Count => Running.Count;

    /// <summary>
    /// A path motion of <paramref name="target"/>'s world position (or local position) through
    /// <paramref name="points"/>; it plays at once, and the object is put on the first point now.
    /// </summary>
    public static PathTween MovePath(Transform target, IReadOnlyList<Vector3> points, float value, bool speedBased, bool local = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var tween = local
            ? new PathTween(points, value, speedBased, p => target.LocalPosition = p, target)
            : new PathTween(points, value, speedBased, p => target.Position = p, target);
        Add(tween);
        return tween;
    }

    /// <summary>Puts a tween under the runner (it may move anything).</summary>
    public static void Add(PathTween tween)
    {
        MainThread.AssertCurrent();
        ArgumentNullException.ThrowIfNull(tween);
        LayerResets.Ensure();
        _hook ??= EngineLoop.AddPhaseHook(FramePhase.Animation, () => Update(Time.DeltaTime), PhaseOrder);
        if (!Running.Contains(tween)) Running.Add(tween);
    }

    /// <summary>Kills every tween of <paramref name="target"/> (or of its transform), without completion; gives how many.</summary>
    public static int Kill(object target)
    {
        MainThread.AssertCurrent();
        int count = 0;
        foreach (var tween in Running)
        {
            if (!tween.IsActive || !SameTarget(tween.Target, target)) continue;
            tween.Kill();
            count++;
        }
        Running.RemoveAll(t => !t.IsActive);
        return count;
    }

    public static void Update(float deltaTime)
    {
        MainThread.AssertCurrent();
        Running.RemoveAll(Finished);
        if (_snapshot.Length < Running.Count) _snapshot = new PathTween[Running.Count * 2];
        int n = Running.Count;
        Running.CopyTo(_snapshot);
        for (int i = 0; i < n; i++)
        {
            var tween = _snapshot[i];
            _snapshot[i] = null!;
            if (!TargetAlive(tween))
            {
                tween.Kill();
                continue;
            }
            tween.Update(deltaTime);
        }
        Running.RemoveAll(t => !t.IsActive);
    }

    internal static void Reset()
    {
        Running.Clear();
        _hook?.Dispose();
        _hook = null;
    }

    // A complete tween stays listed: a jump can still send it back along the path.
    private static bool Finished(PathTween t) => !t.IsActive;

    private static bool TargetAlive(PathTween t) => t.Target is not EngineObject o || EngineObject.Alive(o);

    private static bool SameTarget(object? tweenTarget, object target) =>
        ReferenceEquals(tweenTarget, target)
        || (target is SceneObject so && ReferenceEquals(tweenTarget, so.Transform))
        || (target is Component c && c is not Transform && c.GameObject is { } go && ReferenceEquals(tweenTarget, go.Transform));
}
