/*
 * Stores a box as its minimum and maximum corners, with overlap and containment tests and builders
 * from a circle or a set of points.
 */
using System.Numerics;

namespace GameEngine;

/// <summary>An axis-aligned box in world space, used to reject far-apart shapes cheaply.</summary>
public readonly record struct Aabb2D(float MinX, float MinY, float MaxX, float MaxY)
{
    /// <summary>
    /// Edges count: x ranges 0 to 1 and 1 to 2 overlap.
    /// </summary>
    public bool Overlaps(in Aabb2D other) =>
        MinX <= other.MaxX && other.MinX <= MaxX && MinY <= other.MaxY && other.MinY <= MaxY;

    public bool Contains(Vector2 p) => p.X >= MinX && p.X <= MaxX && p.Y >= MinY && p.Y <= MaxY;

    public static Aabb2D Around(Vector2 center, float radius) =>
        new(center.X - radius, center.Y - radius, center.X + radius, center.Y + radius);

    public static Aabb2D Around(ReadOnlySpan<Vector2> points)
    {
        // Inverted infinities let the first point set all sides; an empty span keeps them, giving
        // a box that contains no point.
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity;
        float maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        foreach (var p in points)
        {
            minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y);
        }
        return new(minX, minY, maxX, maxY);
    }
}
