using System.Numerics;
using GameEngine;

namespace Vordex.Engine.Tests.Battle;

public class LineGradientTests
{
    [Theory]
    [InlineData("#F00", 1, 0, 0, 1)]
    [InlineData("#0F08", 0, 1, 0, 0x88 / 255f)]
    [InlineData("#3366FF", 0x33 / 255f, 0x66 / 255f, 1, 1)]
    [InlineData("#FFFFFF80", 1, 1, 1, 0x80 / 255f)]
    [InlineData("Teal", 0, 0x80 / 255f, 0x80 / 255f, 1)]
    public void Html_colours_parse(string text, float r, float g, float b, float a)
    {
        Assert.True(HtmlColor.TryParse(text, out var c));
        Assert.Equal(new Vector4(r, g, b, a), c);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("zz")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("336699")]
    public void Other_texts_do_not_parse(string? text) => Assert.False(HtmlColor.TryParse(text, out _));

    [Fact]
    public void A_fade_step_keeps_the_start_opaque_and_clears_the_end()
    {
        var g = new LineGradient();
        var red = new Vector3(1, 0, 0);
        var blue = new Vector3(0, 0, 1);
        g.SetKeys([new(red, 0), new(blue, 1)], [new(1, 2 / 3f - 1 / 3f), new(0, 2 / 3f)]);

        Assert.Equal(new Vector4(1, 0, 0, 1), g.Evaluate(0));
        Assert.Equal(1f, g.Evaluate(1 / 3f).W, 4);
        Assert.Equal(0.5f, g.Evaluate(0.5f).W, 4);
        Assert.Equal(0f, g.Evaluate(0.9f).W);
        Assert.Equal(new Vector3(0.5f, 0, 0.5f), new Vector3(g.Evaluate(0.5f).X, g.Evaluate(0.5f).Y, g.Evaluate(0.5f).Z));
    }

    [Fact]
    public void Key_times_outside_the_line_are_clamped()
    {
        var g = new LineGradient();
        g.SetKeys([new(Vector3.One, 0)], [new(1, -0.2f), new(0, 0)]);
        Assert.Equal(0f, g.Evaluate(0.5f).W);
        Assert.Throws<ArgumentException>(() => g.SetKeys([], [new(1, 0)]));
    }
}
