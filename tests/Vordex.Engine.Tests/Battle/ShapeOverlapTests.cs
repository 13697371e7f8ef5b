using System.Numerics;
using GameEngine;

namespace Vordex.Engine.Tests.Battle;

public class ShapeOverlapTests
{
    // Shapes written as text so the table reads at a glance:
    //   "c x y r"            circle
    //   "b cx cy w h deg"    box rotated about its centre
    //   "p x y x y x y ..."  convex polygon
    public static TheoryData<string, string, bool> Pairs => new()
    {
        { "c 0 0 1", "c 1.5 0 1", true },
        { "c 0 0 1", "c 2 0 1", false },            // touching only
        { "c 0 0 1", "c 3 0 1", false },
        { "c 0 0 0.2", "b 0 0 4 4 0", true },       // circle inside a box
        { "c 2.9 0 1", "b 0 0 4 4 0", true },       // across an edge
        { "c 2.8 2.8 1", "b 0 0 4 4 0", false },    // beyond the corner, inside the bounding boxes
        { "c 2.6 2.6 1", "b 0 0 4 4 0", true },
        { "b 0 0 2 2 0", "b 1.5 1.5 2 2 0", true },
        { "b 0 0 2 2 0", "b 2 0 2 2 0", false },    // sharing an edge
        { "b 0 0 2 2 45", "b 1.9 1.9 2 2 0", false }, // a diamond misses the square's corner
        { "b 0 0 2 2 45", "b 1.2 0 2 2 0", true },
        { "p 0 0 2 0 0 2", "b 1.5 1.5 0.8 0.8 0", false }, // triangle's hypotenuse separates them
        { "p 0 0 2 0 0 2", "b 0.8 0.8 0.8 0.8 0", true },
        { "p 0 0 0 2 2 0", "c 0.5 0.5 0.1", true },  // clockwise winding works too
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Pair_overlap_is_symmetric_and_matches(string a, string b, bool expected)
    {
        var sa = Shape(a);
        var sb = Shape(b);
        Assert.Equal(expected, sa.Overlaps(sb));
        Assert.Equal(expected, sb.Overlaps(sa));
    }

    [Theory]
    [InlineData("c 0 0 1", 1, 0, true)]       // on the rim
    [InlineData("c 0 0 1", 0.8, 0.8, false)]
    [InlineData("b 0 0 2 2 0", 1, 1, true)]   // on the corner
    [InlineData("b 0 0 2 2 45", 0.9, 0.9, false)]
    [InlineData("p 0 0 2 0 0 2", 0.5, 0.5, true)]
    public void Point_containment_includes_the_edge(string shape, float x, float y, bool expected) =>
        Assert.Equal(expected, Shape(shape).Contains(new Vector2(x, y)));

    [Theory]
    [InlineData("c 0 0 0", "the radius is not above zero")]
    [InlineData("c 0 0 -1", "the radius is not above zero")]
    [InlineData("c NaN 0 1", "a coordinate is not a finite number")]
    [InlineData("b 0 0 0 2 0", "the shape has no area")]
    [InlineData("p 0 0 2 0 1 0.2 2 2 0 2", "the polygon is not convex")]
    [InlineData("p 0 0 1 1", "a polygon needs at least three corners")]
    public void Bad_shapes_overlap_nothing_and_say_why(string shape, string problem)
    {
        var bad = Shape(shape);
        Assert.False(bad.IsValid);
        Assert.Equal(problem, bad.Problem);
        Assert.False(bad.Overlaps(Shape("c 0 0 100")));
        Assert.False(Shape("c 0 0 100").Overlaps(bad));
        Assert.False(bad.Contains(Vector2.Zero));
    }

    internal static WorldShape Shape(string text)
    {
        var parts = text.Split(' ');
        var n = parts.Skip(1).Select(p => float.Parse(p, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var shape = new WorldShape();
        switch (parts[0])
        {
            case "c":
                shape.SetCircle(new Vector2(n[0], n[1]), n[2]);
                break;
            case "b":
                var rot = Matrix3x2.CreateRotation(n[4] * MathF.PI / 180f);
                var half = new Vector2(n[2], n[3]) / 2;
                Vector2[] corners = [new(-half.X, -half.Y), new(half.X, -half.Y), new(half.X, half.Y), new(-half.X, half.Y)];
                shape.SetPolygon(corners.Select(c => Vector2.Transform(c, rot) + new Vector2(n[0], n[1])).ToArray());
                break;
            default:
                shape.SetPolygon(Enumerable.Range(0, n.Length / 2).Select(i => new Vector2(n[2 * i], n[2 * i + 1])).ToArray());
                break;
        }
        return shape;
    }
}
