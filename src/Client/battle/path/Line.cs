/*
 * Takes drawn points one at a time and mirrors each into the line renderer and, while
 * autoAddColliderPoint is set, into a polygon outline around the stroke. StartFadeOut needs the
 * renderer found in Awake; its routine moves a transparent edge along the gradient and ends in
 * ResetLine, which hides the object and makes the gradient opaque again. ClearPoints stops a
 * running fade, empties the lists and shows the object for the next stroke.
 */
using System.Collections;
using System.Numerics;
using GameEngine;

/// <summary>The visible line of a drawn route, with a fade that hides it from its end toward its start.</summary>
public sealed class Line : Behaviour
{
    public const float BASE_WIDTH = 0.7f;

    public readonly List<Vector2> points = new();
    public readonly List<Vector2> polygon2DPoints = new();
    public LineRenderer? lineRenderer;
    public float pointZPosition = -3f;
    public float pointMinOffset = 0.25f;
    public bool autoAddColliderPoint = true;
    public float maxPoints = float.PositiveInfinity;
    public bool isAwake;
    public float TICK_SEC = 0.12f;
    public float POINTS_PER_TICK = 13f;
    public float partLength = 0.2f;
    public int numTicks = 1;
    public Routine? fadeOutRoutine;
    private static float halfWidth;

    /// <summary>The number of fade steps of the last fade started.</summary>
    public int FadeSteps { get; private set; }

    protected override void Awake()
    {
        TICK_SEC = TableManager.GetConstFloat("CONST_LINE_DISAPPEAR_TICK");
        POINTS_PER_TICK = TableManager.GetConstFloat("CONST_LINE_DISAPPEAR_SPEED");
        lineRenderer = GetComponent<LineRenderer>();
        if (lineRenderer is null) return;
        isAwake = true;
        lineRenderer.Material = LineRenderer.DefaultMaterial;
        SetWidth(BASE_WIDTH);
    }

    public void SetWidth(float scale)
    {
        if (lineRenderer is null) return;
        var width = BASE_WIDTH * scale;
        lineRenderer.StartWidth = lineRenderer.EndWidth = width;
        halfWidth = width / 2;
    }

    public void SetColor(Color color)
    {
        if (lineRenderer is null) return;
        lineRenderer.StartColor = color;
        lineRenderer.EndColor = color;
    }

    public void SetSortingOrder(int value)
    {
        if (lineRenderer is not null) lineRenderer.SortingOrder = value;
    }

    public bool ReachedPointsLimit() => maxPoints <= points.Count;

    public void AddPoint(Vector3 point)
    {
        var p = new Vector2(point.X, point.Y);
        if (points.Contains(p)) return;
        // Spacing is tested from the third point on, so the second may lie closer than
        // pointMinOffset to the first unless it repeats it exactly.
        if (points.Count >= 2 && Vector2.Distance(p, points[^1]) < pointMinOffset) return;
        points.Add(p);
        if (lineRenderer is not null)
        {
            lineRenderer.PositionCount++;
            lineRenderer.SetPosition(lineRenderer.PositionCount - 1, new Vector3(p, pointZPosition));
        }
        if (autoAddColliderPoint) AddPointToCollider(points.Count - 1);
    }

    public void AddPointToCollider(int index)
    {
        var p = points[index];
        var n = index + 1 < points.Count ? points[index + 1] : index > 0 ? points[index - 1] : p;
        var direction = p - n;
        // The angle is that of the direction turned a quarter to the left: a stroke going right,
        // (1, 0), gives π/2 and so a side of (0, halfWidth).
        var angle = MathF.Atan2(direction.X, -direction.Y);
        var side = halfWidth * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        polygon2DPoints.Add(p + side);
        // One side grows at the end and the other at the front, which keeps the list a continuous
        // outline: points A then B give B-side, A-side, A+side, B+side.
        polygon2DPoints.Insert(0, p - side);
    }

    /// <summary>Empties the line for a new drawing. The accepted points go too, so a redraw starts clean.</summary>
    public void ClearPoints()
    {
        if (lineRenderer is not null) lineRenderer.PositionCount = 0;
        StopFade();
        points.Clear();
        polygon2DPoints.Clear();
        ResetLine();
        // ResetLine has just deactivated the object, so this has to come after it.
        if (lineRenderer?.GameObject is { } o) o.SetActive(true);
    }

    public void ResetLine()
    {
        if (lineRenderer is null) return;
        lineRenderer.GameObject?.SetActive(false);
        SetGradient(1f, 1f);
    }

    /// <summary>
    /// Alpha is 1 up to opaqueUntil and falls to 0 at clearFrom; when both are at least 1, the
    /// second key is opaque too and the whole line shows.
    /// </summary>
    private void SetGradient(float opaqueUntil, float clearFrom)
    {
        if (lineRenderer is null) return;
        var start = lineRenderer.StartColor;
        var end = lineRenderer.EndColor;
        lineRenderer.ColorGradient.SetKeys(
            [new GradientColorKey(start, 0), new GradientColorKey(end, 1)],
            [new GradientAlphaKey(1, Math.Clamp(opaqueUntil, 0, 1)), new GradientAlphaKey(clearFrom >= 1 && opaqueUntil >= 1 ? 1 : 0, Math.Clamp(clearFrom, 0, 1))]);
    }

    public void StartFadeOut()
    {
        if (!isAwake || lineRenderer is null || lineRenderer.PositionCount < 1 || lineRenderer.GameObject is not { ActiveInHierarchy: true }) return;
        // 30 positions at 13 per tick round up to 3 steps of a third each. The guard above leaves
        // at least one position, so numTicks is never zero in the division below.
        numTicks = (int)MathF.Ceiling(lineRenderer.PositionCount / MathF.Max(POINTS_PER_TICK, 1));
        partLength = 1f / numTicks;
        FadeSteps = 0;
        StopFade();
        fadeOutRoutine = StartRoutine(FadeOut());
    }

    public void KillFadeOut() => StopFade();

    private void StopFade()
    {
        if (fadeOutRoutine is not null) StopRoutine(fadeOutRoutine);
        fadeOutRoutine = null;
    }

    private IEnumerator FadeOut()
    {
        var pos = 1f;
        while (true)
        {
            SetGradient(pos - partLength, pos);
            FadeSteps++;
            pos -= partLength;
            // The tolerance absorbs rounding from the repeated subtraction, which could otherwise
            // add a step. Leaving before the wait makes 3 steps take two waits.
            if (pos <= 1e-5f) break;
            yield return new WaitForSeconds(TICK_SEC);
        }
        fadeOutRoutine = null;
        ResetLine();
    }
}
