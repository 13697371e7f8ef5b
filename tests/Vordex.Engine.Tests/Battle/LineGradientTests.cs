/*
 * Covers the parsing of HTML colours and the evaluation of a gradient that holds colour keys and
 * alpha keys in separate lists, each key a value with a time along the line.
 */
using GameEngine;

namespace Vordex.Engine.Tests.Battle;

public class LineGradientTests
{
    /// <summary>
    /// With three or four digits each digit is doubled, so 8 becomes 0x88. Alpha comes last and is
    /// 0xFF when left out.
    /// </summary>
    [Theory]
    [InlineData("#F00", 0xFF, 0, 0, 0xFF)]
    [InlineData("#0F08", 0, 0xFF, 0, 0x88)]
    [InlineData("#3366FF", 0x33, 0x66, 0xFF, 0xFF)]
    [InlineData("#FFFFFF80", 0xFF, 0xFF, 0xFF, 0x80)]
    [InlineData("Teal", 0, 0x80, 0x80, 0xFF)]
    public void Html_colours_parse(string text, byte r, byte g, byte b, byte a)
    {
        Assert.True(HtmlColor.TryParse(text, out var c));
        Assert.Equal(Color.FromBytes(r, g, b, a), c);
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
        // Alpha holds 1 up to 1/3, falls to 0 at 2/3 and stays there. Colour runs over the whole
        // line, so halfway both are half done: (0.5, 0, 0.5, 0.5).
        g.SetKeys([new(Color.Red, 0), new(Color.Blue, 1)], [new(1, 2 / 3f - 1 / 3f), new(0, 2 / 3f)]);

        Assert.Equal(Color.Red, g.Evaluate(0));
        Assert.Equal(1f, g.Evaluate(1 / 3f).A, 4);
        Assert.Equal(0.5f, g.Evaluate(0.5f).A, 4);
        Assert.Equal(0f, g.Evaluate(0.9f).A);
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), g.Evaluate(0.5f));
    }

    [Fact]
    public void Key_times_outside_the_line_are_clamped()
    {
        var g = new LineGradient();
        g.SetKeys([new(Color.White, 0)], [new(1, -0.2f), new(0, 0)]);
        Assert.Equal(0f, g.Evaluate(0.5f).A);
        Assert.Throws<ArgumentException>(() => g.SetKeys([], [new(1, 0)]));
    }
}
