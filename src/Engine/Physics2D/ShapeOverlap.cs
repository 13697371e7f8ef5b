/*
 * Decides whether two placed shapes overlap and whether a point lies in one. Overlaps picks its
 * test by the pair of kinds: centre distance for two circles, nearest edge for a circle and a
 * polygon, separating axes for two polygons. IsValid is not checked here; WorldShape checks it
 * before calling in, and the polygon tests rely on convex corners.
 */
using System.Numerics;

namespace GameEngine;

/// <summary>
/// Overlap and containment tests between world shapes. Shapes that only touch do not overlap; a point on
/// a shape's edge is inside it.
/// </summary>
public static class ShapeOverlap
{
    public static bool Overlaps(WorldShape a, WorldShape b)
    {
        if (a.Kind == ContactShapeKind.Circle && b.Kind == ContactShapeKind.Circle)
        {
            // Radii 1 and 2 with centres 3 apart give 9 < 9, which is false, so touching circles
            // do not overlap.
            float r = a.Radius + b.Radius;
            return Vector2.DistanceSquared(a.Center, b.Center) < r * r;
        }
        if (a.Kind == ContactShapeKind.Circle) return CirclePolygon(a.Center, a.Radius, b.Corners);
        if (b.Kind == ContactShapeKind.Circle) return CirclePolygon(b.Center, b.Radius, a.Corners);
        // Both polygons supply axes, since the separating one may be a normal of only one of them.
        return !HasSeparatingAxis(a.Corners, b.Corners) && !HasSeparatingAxis(b.Corners, a.Corners);
    }

    public static bool Contains(WorldShape shape, Vector2 p)
    {
        if (shape.Kind == ContactShapeKind.Circle)
            return Vector2.DistanceSquared(shape.Center, p) <= shape.Radius * shape.Radius;
        return PolygonContains(shape.Corners, p);
    }

    private static bool CirclePolygon(Vector2 center, float radius, ReadOnlySpan<Vector2> corners)
    {
        // A small circle deep inside a large polygon is far from its edges, so the distance test
        // below would miss it.
        if (PolygonContains(corners, center)) return true;
        float best = float.PositiveInfinity;
        for (int i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[Next(i, corners.Length)];
            best = MathF.Min(best, DistanceSquaredToSegment(center, a, b));
        }
        return best < radius * radius;
    }

    private static bool PolygonContains(ReadOnlySpan<Vector2> corners, Vector2 p)
    {
        // The first nonzero side sets the sign, so either winding works; a point on an edge's line
        // gives 0 and is left to the other edges.
        int sign = 0;
        for (int i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[Next(i, corners.Length)];
            float side = WorldShape.Cross(b - a, p - a);
            if (side == 0) continue;
            int s = side > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    /// <summary>Whether an edge normal of <paramref name="edges"/> separates the two polygons.</summary>
    private static bool HasSeparatingAxis(ReadOnlySpan<Vector2> edges, ReadOnlySpan<Vector2> other)
    {
        for (int i = 0; i < edges.Length; i++)
        {
            var edge = edges[Next(i, edges.Length)] - edges[i];
            var axis = new Vector2(-edge.Y, edge.X);
            // Repeated corners give a zero axis, on which both polygons project to 0 and would
            // pass as separated.
            if (axis == Vector2.Zero) continue;
            Project(edges, axis, out float minA, out float maxA);
            Project(other, axis, out float minB, out float maxB);
            if (maxA <= minB || maxB <= minA) return true;
        }
        return false;
    }

    private static void Project(ReadOnlySpan<Vector2> corners, Vector2 axis, out float min, out float max)
    {
        min = float.PositiveInfinity;
        max = float.NegativeInfinity;
        foreach (var c in corners)
        {
            float d = Vector2.Dot(c, axis);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
    }

    /// <summary>The corner after <paramref name="i"/>, round the polygon (without a division: these loops run per pair and pass).</summary>
    internal static int Next(int i, int count) => i + 1 == count ? 0 : i + 1;

    private static float DistanceSquaredToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Clamping keeps the nearest point on the segment; a zero-length segment uses a itself and
        // avoids dividing by zero.
        float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }
}
