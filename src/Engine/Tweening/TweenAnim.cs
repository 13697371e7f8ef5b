using System.Numerics;
using GameEngine.UI;

namespace GameEngine.Tweening;

public enum TweenKind { AnchoredMove, Scale, Fade, Rotate }

/// <summary>
/// An authored animation on an object: kind, from/to, delay, duration, ease and loops, replayed by id.
/// Its target is its own object unless another is set. Completion fires once per play.
/// </summary>
public sealed class TweenAnim : Behaviour
{
    private static readonly List<TweenAnim> Live = new();
    private Tween? _tween;

    public string Id { get; set; } = "";
    public SceneObject? Target { get; set; }
    public TweenKind Kind { get; set; } = TweenKind.Scale;
    public Vector3 From { get; set; }
    public Vector3 To { get; set; } = Vector3.One;
    public float Delay { get; set; }
    public float Duration { get; set; } = 0.3f;
    public Ease Ease { get; set; } = Ease.OutQuad;
    public int Loops { get; set; } = 1;
    public LoopType LoopType { get; set; } = LoopType.Restart;
    public bool AutoPlay { get; set; }
    public bool UseRealTime { get; set; }

    /// <summary>Raised when a play ends; handlers run once per play.</summary>
    public event Action? Completed;
    /// <summary>Authored: this animation's completion is meant to be listened to (a fly-up's end).</summary>
    public bool RaisesCompletion { get; set; }

    public SceneObject TargetObject => Target ?? GameObject!;
    public bool IsPlaying => _tween is { IsPlaying: true };
    /// <summary>Delay plus duration of one play.</summary>
    public float Length => Delay + Duration * Math.Max(1, Loops);

    protected override void Awake() => Live.Add(this);

    protected override void Start()
    {
        if (AutoPlay) Restart();
    }

    protected override void OnDestroy()
    {
        Live.Remove(this);
        _tween?.Kill();
    }

    public void Restart()
    {
        if (_tween == null || _tween.IsKilled)
        {
            var target = TargetObject;
            _tween = Tweens.CreateFromTo<Vector3>(target, v => Apply(target, v), From, To, Duration, Vector3.Lerp)
                .SetDelay(Delay).SetEase(Ease).SetLoops(Loops, LoopType).SetAutoKill(false).SetUpdate(UseRealTime).SetId(Id);
            _tween.Completed += () => Completed?.Invoke();
        }
        _tween.Restart();
    }

    public void Rewind()
    {
        if (_tween == null) Apply(TargetObject, From);
        else _tween.Rewind();
    }

    public void Kill() => _tween?.Kill();

    /// <summary>Restarts, with their delays, the animations of that id whose target is the target of one of <paramref name="anims"/>.</summary>
    public static void RestartById(IEnumerable<TweenAnim> anims, string id)
    {
        var targets = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        foreach (var a in anims) if (Alive(a)) targets.Add(a.TargetObject);
        foreach (var a in Live.ToArray())
            if (Alive(a) && a.Id == id && targets.Contains(a.TargetObject)) a.Restart();
    }

    private void Apply(SceneObject target, Vector3 v)
    {
        if (!Alive(target)) return;
        switch (Kind)
        {
            case TweenKind.AnchoredMove:
                RectBox.Of(target).AnchoredPosition = new Vector2(v.X, v.Y);
                break;
            case TweenKind.Scale:
                target.Transform.LocalScale = v;
                break;
            case TweenKind.Rotate:
                target.Transform.LocalRotationZ = v.Z;
                break;
            case TweenKind.Fade:
                if (target.GetComponent<CanvasGroup>() is { } group) group.Alpha = v.X;
                else if (target.GetComponent<Graphic>() is { } g) g.Color = g.Color.WithAlpha(v.X);
                break;
        }
    }
}
