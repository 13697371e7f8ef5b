using System.Numerics;
using GameEngine;

namespace Libs.Engine;

/// <summary>Small geometry helpers of the engine side.</summary>
public static partial class Utils
{
    private const float RadToDeg = 57.29578f;

    /// <summary>The quadratic Bézier point (1 − t)²·p0 + 2(1 − t)t·p1 + t²·p2.</summary>
    public static Vector3 CalculateBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        var u = 1 - t;
        return u * u * p0 + 2 * u * t * p1 + t * t * p2;
    }

    /// <summary>The point of the oval around <paramref name="center"/> at <paramref name="angle"/> degrees.</summary>
    public static Vector3 GetOvalLimit(Vector3 center, Vector2 range, float angle)
    {
        var rad = angle / RadToDeg;
        return new Vector3(center.X + range.X * MathF.Cos(rad), center.Y + range.Y * MathF.Sin(rad), 0);
    }

    public static bool IsInOval(Vector3 center, Vector2 range, Vector3 point)
    {
        var dx = (point.X - center.X) / range.X;
        var dy = (point.Y - center.Y) / range.Y;
        return dx * dx + dy * dy <= 1;
    }

    /// <summary>The point clamped into the rectangle; the result's z is the clamped y.</summary>
    public static Vector3 RectShotPoint(Vector3 min, Vector3 max, Vector3 point)
    {
        var x = Math.Clamp(point.X, min.X, max.X);
        var y = Math.Clamp(point.Y, min.Y, max.Y);
        return new Vector3(x, y, y);
    }

    public static bool IsPointInRect(Vector3 min, Vector3 max, Vector3 point) =>
        min.X <= point.X && point.X <= max.X && min.Y <= point.Y && point.Y <= max.Y;

    public static bool IsPointInCircle(float cx, float cy, float r, float px, float py)
    {
        var dx = px - cx;
        var dy = py - cy;
        return dx * dx + dy * dy <= r * r;
    }

    /// <summary>The circle and the box share at least one point.</summary>
    public static bool IsColRectToCricle(float cx, float cy, float r, Aabb2D bounds)
    {
        var nearestX = Math.Clamp(cx, bounds.MinX, bounds.MaxX);
        var nearestY = Math.Clamp(cy, bounds.MinY, bounds.MaxY);
        return IsPointInCircle(cx, cy, r, nearestX, nearestY);
    }

    /// <summary>The direction from center to point in degrees, the vertical offset divided by <paramref name="Revision"/>.</summary>
    public static float Angle(Vector3 center, Vector3 point, float Revision) =>
        MathF.Atan2((point.Y - center.Y) / Revision, point.X - center.X) * RadToDeg;

    /// <summary>The angle at <paramref name="center"/> of the triangle center, p1, p2, in degrees; 0 when a side is empty.</summary>
    public static float InnerAngle(Vector3 center, Vector3 p1, Vector3 p2)
    {
        var a = Vector3.Distance(center, p1);
        var b = Vector3.Distance(center, p2);
        if (a == 0 || b == 0) return 0;
        var c = Vector3.Distance(p1, p2);
        var cos = Math.Clamp((a * a + b * b - c * c) / (2 * a * b), -1f, 1f);
        return MathF.Acos(cos) * RadToDeg;
    }
}
