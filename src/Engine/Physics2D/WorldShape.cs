using System.Numerics;

namespace GameEngine;

public enum ContactShapeKind
{
    Circle,
    /// <summary>A convex polygon; oriented boxes are polygons of four corners.</summary>
    Polygon,
}

/// <summary>
/// A collider's shape placed in the world for one contact pass. Polygon corners live in a buffer the
/// owner reuses from pass to pass, so a pass allocates nothing.
/// </summary>
public sealed class WorldShape
{
    private Vector2[] _corners = new Vector2[4];

    public ContactShapeKind Kind { get; private set; }
    public Vector2 Center { get; private set; }
    public float Radius { get; private set; }
    public int CornerCount { get; private set; }
    public Aabb2D Bounds { get; private set; }

    /// <summary>False when the shape has no area or a coordinate is not a finite number: it then overlaps nothing.</summary>
    public bool IsValid { get; private set; }

    /// <summary>Why the shape is not valid; null while it is.</summary>
    public string? Problem { get; private set; }

    public ReadOnlySpan<Vector2> Corners => _corners.AsSpan(0, CornerCount);

    public void SetCircle(Vector2 center, float radius)
    {
        Kind = ContactShapeKind.Circle;
        Center = center;
        Radius = radius;
        CornerCount = 0;
        Problem = !IsFinite(center) || !float.IsFinite(radius) ? "a coordinate is not a finite number"
            : radius <= 0 ? "the radius is not above zero"
            : null;
        IsValid = Problem is null;
        Bounds = IsValid ? Aabb2D.Around(center, radius) : default;
    }

    /// <summary>Takes the corners of a convex polygon in either winding.</summary>
    public void SetPolygon(ReadOnlySpan<Vector2> corners)
    {
        Kind = ContactShapeKind.Polygon;
        if (_corners.Length < corners.Length) _corners = new Vector2[corners.Length];
        corners.CopyTo(_corners);
        CornerCount = corners.Length;
        Problem = CheckPolygon(Corners);
        IsValid = Problem is null;
        Bounds = IsValid ? Aabb2D.Around(Corners) : default;
        Center = IsValid ? Centroid(Corners) : default;
        Radius = 0;
    }

    public void SetInvalid(string problem)
    {
        IsValid = false;
        Problem = problem;
        CornerCount = 0;
        Bounds = default;
    }

    public bool Contains(Vector2 point) => IsValid && ShapeOverlap.Contains(this, point);

    public bool Overlaps(WorldShape other) =>
        IsValid && other.IsValid && Bounds.Overlaps(other.Bounds) && ShapeOverlap.Overlaps(this, other);

    private static string? CheckPolygon(ReadOnlySpan<Vector2> corners)
    {
        if (corners.Length < 3) return "a polygon needs at least three corners";
        foreach (var c in corners)
            if (!IsFinite(c)) return "a coordinate is not a finite number";

        // Convex: every turn goes the same way; the area must not vanish.
        int sign = 0;
        float area2 = 0;
        for (int i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            int next = ShapeOverlap.Next(i, corners.Length);
            var b = corners[next];
            var c = corners[ShapeOverlap.Next(next, corners.Length)];
            area2 += a.X * b.Y - b.X * a.Y;
            float turn = Cross(b - a, c - b);
            if (MathF.Abs(turn) <= 1e-12f) continue;
            int s = Math.Sign(turn);
            if (sign == 0) sign = s;
            else if (s != sign) return "the polygon is not convex";
        }
        return MathF.Abs(area2) <= 1e-12f ? "the shape has no area" : null;
    }

    private static Vector2 Centroid(ReadOnlySpan<Vector2> corners)
    {
        var sum = Vector2.Zero;
        foreach (var c in corners) sum += c;
        return sum / corners.Length;
    }

    internal static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
