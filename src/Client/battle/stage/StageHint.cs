using System.Numerics;

/// <summary>The first stage's drawing hint: the templates and the geometry of its arrow.</summary>
public static class StageHint
{
    public const string ArrowTemplate = "UI/Prefab/Tutorial/TutorialArrow";
    public const string HandTemplate = "UI/Prefab/Tutorial/TutorialHand";
    public const string PanelTemplate = "UI/Prefab/Tutorial/TutorialPanel";
    public const float RepeatSeconds = 2.5f;
    public const float HandMoveSeconds = 1.5f;
    public const float ArrowBodyHeight = 1f;
    public const float RadToDeg = 57.29578f;

    /// <summary>Below this length the arrow has no direction: no hint is shown.</summary>
    public const float MinArrowLength = 1e-4f;

    /// <summary>The arrow's rotation about the view axis (degrees) and its body's y scale, or null for a drag too short to show.</summary>
    public static (float rotation, float scaleY)? ArrowPose(Vector3 p0, Vector3 p1, float bodyHeight)
    {
        var d = Vector3.Distance(p0, p1);
        if (!(d >= MinArrowLength) || !(bodyHeight > 0)) return null;
        var a = MathF.Acos(Math.Clamp((p1.Y - p0.Y) / d, -1f, 1f));
        return (-a * RadToDeg, d / bodyHeight);
    }
}
