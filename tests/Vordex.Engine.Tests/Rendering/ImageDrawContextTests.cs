/*
 * Checks the drawing canvas by painting on it and reading single pixels back. The theory takes
 * named draw actions from Shapes and runs them on a fresh 16 by 16 canvas. The two facts cover
 * blending at partly covered edges and the mapping of a view rectangle onto the picture. No canvas
 * is shared between tests.
 */
using System.Drawing;
using System.Numerics;
using GameEngine;
using Color = GameEngine.Color;

namespace Vordex.Engine.Tests.Rendering;

public sealed class ImageDrawContextTests
{
    private static readonly Color Red = new(1, 0, 0);

    public static TheoryData<string, Action<IDrawContext>> Shapes => new()
    {
        // Each shape covers the picture's middle (8,8) and leaves the corner (1,1) bare, whatever the corner order.
        { "triangle clockwise", c => c.FillTriangle(new(8, 2), new(14, 14), new(2, 14), Red) },
        { "triangle counter-clockwise", c => c.FillTriangle(new(8, 2), new(2, 14), new(14, 14), Red) },
        { "circle", c => c.FillCircle(new(8, 8), 5, Red) },
        { "rectangle", c => c.FillRectangle(new RectangleF(4, 4, 8, 8), Vector2.Zero, 0, Red) },
        { "rectangle turned about its middle", c => c.FillRectangle(new RectangleF(4, 4, 8, 8), new Vector2(4, 4), 45, Red) },
        { "thick line", c => c.DrawLine(new(3, 8), new(13, 8), 4, Red) },
        { "texture", c => c.DrawTexture(Texture2D.Solid("red", 2, 2, Red), new RectangleF(0, 0, 2, 2), new RectangleF(4, 4, 8, 8), Vector2.Zero, 0, Color.White) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Paints_each_shape_where_it_lies_and_nowhere_else(string shape, Action<IDrawContext> draw)
    {
        var canvas = new ImageDrawContext(16, 16);
        draw(canvas);
        Assert.True(canvas.PixelAt(8, 8) == Red, shape);
        Assert.Equal(0f, canvas.PixelAt(1, 1).A);
    }

    [Fact]
    public void Edges_are_smoothed_and_see_through_colours_blend_over_what_is_there()
    {
        var canvas = new ImageDrawContext(16, 16);
        canvas.FillRectangle(new RectangleF(0, 0, 16, 16), Vector2.Zero, 0, Color.White);
        // The wash spans x 4.5 to 12.5. Pixel 8 is fully covered, so white 1 drops to 1 × 0.5 =
        // 0.5; pixel 4 is covered by half, giving 1 - 0.5 × 0.5 = 0.75.
        canvas.FillRectangle(new RectangleF(4.5f, 0, 8, 16), Vector2.Zero, 0, new Color(0, 0, 0, 0.5f));
        Assert.Equal(0.5f, canvas.PixelAt(8, 8).R, 2);
        // Half of pixel 4 is covered: half the wash.
        Assert.Equal(0.75f, canvas.PixelAt(4, 8).R, 2);
        Assert.Equal(1f, canvas.PixelAt(8, 8).A, 3);
    }

    [Fact]
    public void A_view_maps_a_part_of_the_screen_onto_the_picture_and_the_texture_keeps_it()
    {
        var canvas = new ImageDrawContext(20, 20);
        // Forty units map onto 20 pixels, so the point (320, 620) lands at ((320 - 300) / 2, (620
        // - 600) / 2) = (10, 10).
        canvas.SetView(new RectangleF(300, 600, 40, 40));
        canvas.FillCircle(new Vector2(320, 620), 10, Red);
        // This circle reaches only to x 150, outside the view, so it must leave the picture
        // untouched.
        canvas.FillCircle(new Vector2(100, 100), 50, Red);
        Assert.Equal(Red, canvas.PixelAt(10, 10));
        Assert.Equal(0f, canvas.PixelAt(0, 0).A);

        var texture = canvas.ToTexture("dot");
        Assert.Equal((20, 20), (texture.Width, texture.Height));
        // Four bytes per pixel, row by row: (10 × 20 + 10) × 4 = 840.
        int at = (10 * 20 + 10) * 4;
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, texture.Pixels[at..(at + 4)]);
    }
}
