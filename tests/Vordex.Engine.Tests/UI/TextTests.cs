/*
 * Checks the text pieces beneath the labels, without a canvas: parsing colour tags into runs,
 * breaking runs into lines, collecting the codepoints in use, and deriving initials for
 * placeholder art. Each call takes plain input and its result is compared directly, apart from the
 * glyph set, which builds up state across calls.
 */
using GameEngine.Text;

namespace Vordex.Engine.Tests.UI;

public class TextTests
{
    [Fact]
    public void Colour_tags_split_runs_and_bad_tags_stay_as_text()
    {
        // Six hex digits get an alpha of FF and eight are taken as they are. A tag that can't be
        // read stays in the text along with its closing tag, so everything after the "x" is one
        // run.
        var runs = RichText.Parse("Gold <color=#FFCC00>1,000</color> and <color=#12345678>x</color> <b>y</b> <color=#zz>q</color>");
        Assert.Equal("Gold ", runs[0].Text);
        Assert.Null(runs[0].Color);
        Assert.Equal(("1,000", (uint?)0xFFCC00FF), (runs[1].Text, runs[1].Color));
        Assert.Equal((uint?)0x12345678, runs[3].Color);
        Assert.Equal(" <b>y</b> <color=#zz>q</color>", runs[4].Text);
        Assert.Equal("Gold 1,000 and x <b>y</b> <color=#zz>q</color>", RichText.Strip("Gold <color=#FFCC00>1,000</color> and <color=red>x</color> <b>y</b> <color=#zz>q</color>"));
    }

    [Fact]
    public void Layout_breaks_at_newlines_and_wraps_words_and_long_hangul()
    {
        var m = FixedTextMeasurer.Instance;
        // Characters are 5 wide here, so "ab cd" needs 25 and breaks at 22. The space before a
        // break stays on the upper line.
        var lines = TextLayout.Layout(RichText.Parse("ab cd ef\nxy"), m, 10f, 22f, wrap: true);
        Assert.Equal(new[] { "ab ", "cd ", "ef", "xy" }, lines.Select(l => string.Concat(l.Runs.Select(r => r.Text))));

        // There are no spaces to break at, so the text is split between syllables: each is 10
        // wide, four to a line.
        var hangul = TextLayout.Layout(RichText.Parse("게임을종료하시겠습니까"), m, 10f, 40f, wrap: true);
        Assert.Equal(new[] { "게임을종", "료하시겠", "습니까" }, hangul.Select(l => l.Runs[0].Text));

        var unwrapped = TextLayout.Layout(RichText.Parse("ab cd ef"), m, 10f, 25f, wrap: false);
        Assert.Single(unwrapped);
        // The preferred width is that of the widest line, 8 * 5 = 40.
        Assert.Equal(40f, TextLayout.PreferredWidth(RichText.Parse("ab cd ef\nx"), m, 10f));
    }

    [Fact]
    public void Glyph_set_grows_only_with_new_codepoints()
    {
        var g = new GlyphSet();
        int ascii = g.Count;
        Assert.Equal(0, g.Add("Confirm"));
        Assert.Equal(0, g.Version);
        // Repeats, the space and the newline add nothing, so two syllables count as new. Version
        // rises once for the call, not once per codepoint.
        Assert.Equal(2, g.Add("확인 확인\n"));
        Assert.Equal(1, g.Version);
        Assert.Equal(ascii + 2, g.Count);
        Assert.True(g.Contains('확'));
    }
}

public class PlaceholderArtTests
{
    /// <summary>
    /// The part up to "Icon_" is left out, then the capitals of what remains are used. Digits are
    /// ignored and a lower-case first letter is raised.
    /// </summary>
    [Theory]
    [InlineData("SIcon_Priest_R", "PR")]
    [InlineData("SIcon_GoldPorter", "GP")]
    [InlineData("Icon_Gold", "G")]
    [InlineData("ShopIcon_Gold00", "G")]
    [InlineData("gold", "G")]
    [InlineData("", "?")]
    public void Placeholder_initials(string name, string expected) =>
        Assert.Equal(expected, GameEngine.UI.PlaceholderArt.Initials(name));
}
