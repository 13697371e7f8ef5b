using System.Numerics;
using GameEngine.UI;

namespace GameEngine.Tweening;

/// <summary>Tweens on interface objects, each targeting the object so <see cref="Tweens.Kill"/> of the object stops them.</summary>
public static class TweenExtensions
{
    public static Tween DoScale(this SceneObject o, Vector3 to, float duration) =>
        Tweens.Vector3(o, () => o.Transform.LocalScale, v => o.Transform.LocalScale = v, to, duration);

    public static Tween DoAnchorPos(this SceneObject o, Vector2 to, float duration)
    {
        var box = RectBox.Of(o);
        return Tweens.Vector2(o, () => box.AnchoredPosition, v => box.AnchoredPosition = v, to, duration);
    }

    public static Tween DoRotate(this SceneObject o, float toDegrees, float duration) =>
        Tweens.Float(o, () => o.Transform.LocalRotationZ, v => o.Transform.LocalRotationZ = v, toDegrees, duration);

    /// <summary>Fades the object's canvas group, or its first graphic when it has none.</summary>
    public static Tween DoFade(this SceneObject o, float toAlpha, float duration)
    {
        if (o.GetComponent<CanvasGroup>() is { } group)
            return Tweens.Float(o, () => group.Alpha, v => group.Alpha = v, toAlpha, duration);
        var g = o.GetComponent<Graphic>() ?? throw new InvalidOperationException($"{o.Name} has nothing to fade");
        return Tweens.Float(o, () => g.Color.A, v => g.Color = g.Color.WithAlpha(v), toAlpha, duration);
    }

    public static Tween PunchScale(this SceneObject o, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(o, () => o.Transform.LocalScale, v => o.Transform.LocalScale = v, punch, duration, vibrato, elasticity);

    public static Tween ShakeScale(this SceneObject o, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(o, () => o.Transform.LocalScale, v => o.Transform.LocalScale = v, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>Stops every tween of the object (as a label does before a new punch).</summary>
    public static int KillTweens(this SceneObject o, bool complete = false) => Tweens.Kill(o, complete);
}
