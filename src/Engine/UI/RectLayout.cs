using System.Numerics;

namespace GameEngine.UI;

/// <summary>
/// The layout-box rules: a box is placed inside its parent's rectangle by two anchors (fractions of the parent),
/// a pivot (fraction of the box itself), an anchored position (pivot offset from the anchors' reference point)
/// and a size delta (size beyond the anchors' span).
/// </summary>
public static class RectLayout
{
    public static UiRect Compute(UiRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        float ax0 = parent.X + parent.Width * anchorMin.X, ax1 = parent.X + parent.Width * anchorMax.X;
        float ay0 = parent.Y + parent.Height * anchorMin.Y, ay1 = parent.Y + parent.Height * anchorMax.Y;
        float width = ax1 - ax0 + sizeDelta.X, height = ay1 - ay0 + sizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y;
        return new UiRect(px - width * pivot.X, py - height * pivot.Y, width, height);
    }

    /// <summary>The pivot point of a box placed by <see cref="Compute"/>.</summary>
    public static Vector2 PivotPoint(UiRect rect, Vector2 pivot) =>
        new(rect.X + rect.Width * pivot.X, rect.Y + rect.Height * pivot.Y);

    /// <summary>
    /// Anchors that make a stretched box cover a safe area given in screen pixels (origin lower-left).
    /// A screen of zero size gives the full-stretch anchors.
    /// </summary>
    public static (Vector2 Min, Vector2 Max) SafeAreaAnchors(UiRect safeArea, Vector2 screenPixels)
    {
        if (screenPixels.X <= 0 || screenPixels.Y <= 0) return (Vector2.Zero, Vector2.One);
        var min = new Vector2(safeArea.X / screenPixels.X, safeArea.Y / screenPixels.Y);
        var max = new Vector2(safeArea.XMax / screenPixels.X, safeArea.YMax / screenPixels.Y);
        return (min, max);
    }

    /// <summary>
    /// The scale factor of a canvas that fits a reference resolution into a screen, blending between matching
    /// the width (0) and matching the height (1) logarithmically, as a constant-pixel-size scaler with match does.
    /// </summary>
    public static float ScaleFactor(Vector2 screenPixels, Vector2 reference, float matchWidthOrHeight)
    {
        if (screenPixels.X <= 0 || screenPixels.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float logW = MathF.Log2(screenPixels.X / reference.X), logH = MathF.Log2(screenPixels.Y / reference.Y);
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }
}
