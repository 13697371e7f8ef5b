/*
 * Checks the pure layout arithmetic of RectLayout with plain numbers, needing no engine, canvas or
 * scene. Compute turns anchors, pivot, position and size into a box inside a parent,
 * SafeAreaAnchors turns a pixel area into fractions of the screen, and ScaleFactor compares a
 * screen with a reference size. Y grows upwards, so anchor y = 1 is the parent's top edge.
 */
using System.Numerics;
using GameEngine.UI;

namespace Vordex.Engine.Tests.UI;

public class RectLayoutTests
{
    private static readonly UiRect Parent = new(0, 0, 720, 1280);

    /// <summary>
    /// Size is the anchor span plus sizeDelta, and the corner is the anchor point plus position
    /// minus pivot times size. Row three spans the whole parent: 720 - 40 = 680 wide, starting at
    /// 360 - 340 = 20. Row four hangs from the top left: 1280 - 10 - 100 = 1170.
    /// </summary>
    public static TheoryData<float[], float[]> Cases => new()
    {
        // anchorMin.x,y, anchorMax.x,y, pivot.x,y, anchored.x,y, sizeDelta.x,y  ->  x, y, w, h
        { new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 50 }, new float[] { 310, 615, 100, 50 } },
        { new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, 0, 0 }, new float[] { 0, 0, 720, 1280 } },
        { new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, -40, -20 }, new float[] { 20, 10, 680, 1260 } },
        { new float[] { 0, 1, 0, 1, 0, 1, 10, -10, 200, 100 }, new float[] { 10, 1170, 200, 100 } },
        { new float[] { 1, 0, 1, 0, 1, 0, -5, 5, 50, 50 }, new float[] { 665, 5, 50, 50 } },
        { new float[] { 0, 0, 1, 0, .5f, 0, 0, 0, 0, 120 }, new float[] { 0, 0, 720, 120 } },
        { new float[] { .25f, .25f, .75f, .75f, 0, 0, 10, 20, 0, 0 }, new float[] { 190, 340, 360, 640 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Box_is_placed_by_anchors_pivot_position_and_size(float[] i, float[] expected)
    {
        var r = RectLayout.Compute(Parent, new(i[0], i[1]), new(i[2], i[3]), new(i[4], i[5]), new(i[6], i[7]), new(i[8], i[9]));
        Assert.Equal(expected[0], r.X, 3);
        Assert.Equal(expected[1], r.Y, 3);
        Assert.Equal(expected[2], r.Width, 3);
        Assert.Equal(expected[3], r.Height, 3);
    }

    /// <summary>
    /// The parent's own corner is added: 100 + 10 and 200 + 10.
    /// </summary>
    [Fact]
    public void Child_of_an_offset_parent_is_placed_inside_it()
    {
        var parent = new UiRect(100, 200, 300, 400);
        var r = RectLayout.Compute(parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10), new(20, 20));
        Assert.Equal(new UiRect(110, 210, 20, 20), r);
    }

    /// <summary>
    /// Each edge is divided by the screen size: 80 / 2340 = 0.0342 and (80 + 2200) / 2340 = 0.9744.
    /// A zero screen size gives the full 0 to 1 range instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 80, 1080, 2200, 1080, 2340, 0, 0.0342, 1, 0.9744)]
    [InlineData(0, 0, 720, 1280, 720, 1280, 0, 0, 1, 1)]
    [InlineData(44, 0, 2348, 1080, 2436, 1125, 0.0181, 0, 0.9819, 0.96)]
    [InlineData(0, 0, 100, 100, 0, 0, 0, 0, 1, 1)]
    public void Safe_area_gives_anchor_fractions(float x, float y, float w, float h, float sw, float sh,
        double minX, double minY, double maxX, double maxY)
    {
        var (min, max) = RectLayout.SafeAreaAnchors(new UiRect(x, y, w, h), new Vector2(sw, sh));
        Assert.Equal(minX, min.X, 3);
        Assert.Equal(minY, min.Y, 3);
        Assert.Equal(maxX, max.X, 3);
        Assert.Equal(maxY, max.Y, 3);
    }

    /// <summary>
    /// Match picks between the two ratios. For 1080 by 1280 the width ratio is 1.5 and the height
    /// ratio 1, so match 0 gives 1.5 and match 1 gives 1.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 0.5, 1.0)]
    [InlineData(1440, 2560, 0.5, 2.0)]
    [InlineData(1080, 1280, 0.0, 1.5)]
    [InlineData(1080, 1280, 1.0, 1.0)]
    public void Scaler_matches_width_or_height(float sw, float sh, float match, double expected)
    {
        Assert.Equal(expected, RectLayout.ScaleFactor(new(sw, sh), new(720, 1280), match), 3);
    }
}
