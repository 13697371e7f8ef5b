using System.Numerics;
using GameEngine;
using Color = GameEngine.Color;

/// <summary>
/// Draws a figure as a list of simple shapes in the figure's own space (x toward the facing, y up from the feet,
/// 1 = the model's height), first all of them widened in the outline colour, then filled, then washed with the
/// hit flash. A fall turns the whole figure about its feet.
/// </summary>
public sealed class FigurePen
{
    private enum ShapeKind { Circle, Capsule, Bar, Triangle }

    private readonly record struct Shape(ShapeKind Kind, Vector2 A, Vector2 B, Vector2 C, float Size, Color Color, bool Outlined);

    public static readonly Color OutlineColor = new(0.09f, 0.08f, 0.12f);

    private readonly List<Shape> _shapes = new();
    private Vector2 _feet;
    private float _unit;
    private float _dir;
    private float _cos = 1, _sin;
    private float _lift;
    private float _alpha = 1;

    /// <summary>Starts a figure: feet on screen, height in pixels, facing right or left, turned by
    /// <paramref name="turn"/> radians (positive falls backward), lifted by <paramref name="lift"/> heights.</summary>
    public void Begin(Vector2 feet, float height, bool facesRight, float turn = 0, float lift = 0, float alpha = 1)
    {
        _shapes.Clear();
        _feet = feet;
        _unit = height;
        _dir = facesRight ? 1 : -1;
        _cos = MathF.Cos(turn * _dir);
        _sin = MathF.Sin(turn * _dir);
        _lift = lift;
        _alpha = alpha;
    }

    public int ShapeCount => _shapes.Count;

    /// <summary>A point of figure space on screen.</summary>
    public Vector2 At(float x, float y)
    {
        float sx = x * _dir * _unit, sy = -(y + _lift) * _unit;
        // Turned about the feet: a fall backward tips the head away from the facing.
        return _feet + new Vector2(sx * _cos + sy * _sin, sy * _cos - sx * _sin);
    }

    public float Pixels(float size) => size * _unit;

    public void Circle(float x, float y, float r, Color c, bool outlined = true) =>
        _shapes.Add(new Shape(ShapeKind.Circle, At(x, y), default, default, r * _unit, c, outlined));

    /// <summary>A limb: a thick segment with round ends.</summary>
    public void Limb(float x0, float y0, float x1, float y1, float thickness, Color c, bool outlined = true) =>
        _shapes.Add(new Shape(ShapeKind.Capsule, At(x0, y0), At(x1, y1), default, thickness * _unit, c, outlined));

    /// <summary>A straight piece: a thick segment with square ends (a spear shaft, a blade).</summary>
    public void Bar(float x0, float y0, float x1, float y1, float thickness, Color c, bool outlined = true) =>
        _shapes.Add(new Shape(ShapeKind.Bar, At(x0, y0), At(x1, y1), default, thickness * _unit, c, outlined));

    public void Triangle(float x0, float y0, float x1, float y1, float x2, float y2, Color c, bool outlined = true) =>
        _shapes.Add(new Shape(ShapeKind.Triangle, At(x0, y0), At(x1, y1), At(x2, y2), 0, c, outlined));

    /// <summary>A convex four-sided piece (a torso, a robe), given corner by corner.</summary>
    public void Quad(float x0, float y0, float x1, float y1, float x2, float y2, float x3, float y3, Color c, bool outlined = true)
    {
        Triangle(x0, y0, x1, y1, x2, y2, c, outlined);
        Triangle(x0, y0, x2, y2, x3, y3, c, outlined);
    }

    /// <summary>A segment in figure space given by a point, a length and an angle from straight down (radians, toward the facing).</summary>
    public static Vector2 Swing(Vector2 from, float length, float angle) =>
        new(from.X + MathF.Sin(angle) * length, from.Y - MathF.Cos(angle) * length);

    /// <summary>Draws the figure: outlines, fills, then the flash wash.</summary>
    public void End(IDrawContext context, Color fill)
    {
        float outline = MathF.Max(1.2f, _unit * 0.03f);
        var edge = OutlineColor.WithAlpha(_alpha * 0.95f);
        foreach (var s in _shapes)
            if (s.Outlined) Draw(context, s, edge, outline);
        foreach (var s in _shapes) Draw(context, s, s.Color.WithAlpha(s.Color.A * _alpha), 0);
        if (fill.A <= 0) return;
        var wash = fill.WithAlpha(fill.A * _alpha);
        foreach (var s in _shapes) Draw(context, s, wash, 0);
    }

    private static void Draw(IDrawContext context, in Shape s, Color color, float grow)
    {
        switch (s.Kind)
        {
            case ShapeKind.Circle:
                context.FillCircle(s.A, s.Size + grow, color);
                break;
            case ShapeKind.Capsule:
                context.DrawLine(s.A, s.B, s.Size + 2 * grow, color);
                context.FillCircle(s.A, s.Size / 2 + grow, color);
                context.FillCircle(s.B, s.Size / 2 + grow, color);
                break;
            case ShapeKind.Bar:
                if (grow > 0)
                {
                    var along = Vector2.Normalize(s.B - s.A + new Vector2(1e-4f, 0)) * grow;
                    context.DrawLine(s.A - along, s.B + along, s.Size + 2 * grow, color);
                }
                else context.DrawLine(s.A, s.B, s.Size, color);
                break;
            case ShapeKind.Triangle:
                if (grow > 0)
                {
                    context.DrawLine(s.A, s.B, 2 * grow, color);
                    context.DrawLine(s.B, s.C, 2 * grow, color);
                    context.DrawLine(s.C, s.A, 2 * grow, color);
                    context.FillCircle(s.A, grow, color);
                    context.FillCircle(s.B, grow, color);
                    context.FillCircle(s.C, grow, color);
                }
                context.FillTriangle(s.A, s.B, s.C, color);
                break;
        }
    }
}
