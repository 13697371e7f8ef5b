/*
 * Checks how text is shrunk, cut or scrolled when it doesn't fit its box. The first tests call
 * TextFit and TextLayout directly with the fixed measurer, so that widths can be worked out by
 * hand. The later ones put labels in a real canvas, run the layout pass and then read the drawn
 * bounds, which are only meaningful after that pass.
 */
using System.Numerics;
using GameEngine;
using GameEngine.Text;
using GameEngine.UI;

namespace Vordex.Engine.Tests.UI;

public sealed class TextFitTests : UiTestBase
{
    private static string TextOf(TextLine line) => string.Concat(line.Runs.Select(r => r.Text));

    // The fixed measurer makes a Latin character half an em wide and a Hangul syllable a full em; lines are 1.2 em.
    [Theory]
    [InlineData("1,234", 20f, 20f, 100f, 30f, false, 20f, 1, false)]
    [InlineData("6,443,732,009", 32f, 16f, 130f, 60f, false, 20f, 1, false)]
    [InlineData("6,443,732,009", 32f, 24f, 130f, 60f, false, 24f, 1, true)]
    [InlineData("골드 x2,147,483,647", 20f, 10f, 132f, 28f, false, 13.89f, 1, false)]
    [InlineData("one two three four five six seven eight nine ten", 20f, 20f, 100f, 50f, true, 20f, 2, true)]
    [InlineData("one two three four five six seven eight nine ten", 20f, 0f, 100f, 50f, true, 20f, 2, true)]
    [InlineData("wide\nsecond line", 20f, 20f, 200f, 20f, false, 20f, 1, true)]
    public void Fit_shrinks_to_the_box_down_to_the_floor_then_cuts_with_an_ellipsis(
        string text, float size, float floor, float width, float height, bool wrap, float expectedSize, int expectedLines, bool cut)
    {
        var m = FixedTextMeasurer.Instance;
        var fitted = TextFit.Fit(RichText.Parse(text), m, size, floor, width, height, wrap);
        Assert.Equal(expectedSize, fitted.FontSize, 0.1f);
        Assert.Equal(expectedLines, fitted.Lines.Count);
        Assert.Equal(cut, fitted.Cut);
        Assert.All(fitted.Lines, l => Assert.True(l.Width <= width + 0.01f, $"'{TextOf(l)}' is {l.Width} wide in {width}"));
        // One line is kept even if it is taller than the box, as in the last row, where a line
        // takes 24 and the box has 20.
        Assert.True(fitted.Lines.Count * m.LineHeight(fitted.FontSize) <= Math.Max(height, m.LineHeight(fitted.FontSize)) + 0.01f);
        Assert.Equal(cut, TextOf(fitted.Lines[^1]).EndsWith(TextFit.Ellipsis, StringComparison.Ordinal));
        // Newlines are taken out before comparing because a line break ends a line and is not
        // stored in its runs.
        if (!cut) Assert.Equal(RichText.Strip(text).Replace("\n", ""), string.Concat(fitted.Lines.Select(TextOf)));
    }

    [Fact]
    public void Ellipsis_drops_the_space_before_it_and_keeps_the_colours_of_what_stays()
    {
        var m = FixedTextMeasurer.Instance;
        var line = TextLayout.Layout(RichText.Parse("ab <color=#FF0000FF>cd efgh</color>"), m, 10f, 0f, wrap: false)[0];
        // "ab cd e" would fill all 35 by itself and leave no room for the ellipsis, so the cut
        // falls after "cd". The space before the ellipsis goes, and the ellipsis joins the run it
        // follows, taking its colour.
        var cut = TextFit.Ellipsize(line, m, 10f, 35f);
        Assert.Equal(new[] { ("ab ", (uint?)null), ("cd…", (uint?)0xFF0000FF) }, cut.Runs.Select(r => (r.Text, r.Color)));
        // At 20 the cut falls inside the first run, so the coloured run disappears completely.
        Assert.Equal("ab…", string.Concat(TextFit.Ellipsize(line, m, 10f, 20f).Runs.Select(r => r.Text)));
    }

    [Fact]
    public void A_label_kept_in_its_box_draws_inside_it_where_a_plain_one_runs_past()
    {
        var canvas = MakeCanvas("C", 0).GameObject!;
        // Both labels get the same box, text and size, and differ only in OneLine, so any
        // difference in what is drawn comes from that call.
        Label Make(string name, bool keep)
        {
            var label = UiFactory.AddLabel(Box(canvas, name, UiFactory.Center, Vector2.Zero, new Vector2(130, 60)), "4,294,967,294", 32f, Color.White, TextAnchor.MiddleLeft);
            label.Wrap = false;
            if (keep) label.OneLine(16f);
            return label;
        }
        var plain = Make("Plain", keep: false);
        var kept = Make("Kept", keep: true);
        UiLayout.RunAll();

        var box = kept.Box.ScreenBounds();
        var drawn = kept.DrawnBounds();
        Assert.True(drawn.X >= box.X - 0.01f && drawn.XMax <= box.XMax + 0.01f && drawn.Y >= box.Y && drawn.YMax <= box.YMax, $"{drawn} in {box}");
        Assert.Single(kept.DrawnLines);
        Assert.True(kept.DrawnFontSize < 32f);
        Assert.True(plain.DrawnBounds().XMax > plain.Box.ScreenBounds().XMax);

        var texts = UiRuntime.BuildDrawList().Items.ToArray().Where(c => c.Kind == UiDrawKind.Text).ToList();
        // The whole number must reach the draw list at the reduced size, which shows that it was
        // shrunk rather than cut.
        Assert.Contains(texts, c => c.Text == "4,294,967,294" && Math.Abs(c.FontSize - kept.DrawnFontSize) < 0.01f);
    }

    [Fact]
    public void A_scrolled_text_grows_to_its_lines_and_is_clipped_to_its_viewport()
    {
        var canvas = MakeCanvas("C", 0).GameObject!;
        var label = ScrollView.CreateForText(canvas, "Desc", UiFactory.Center, Vector2.Zero, new Vector2(400, 200), 20f, Color.White);
        // The view is two levels above the label that CreateForText returns.
        var view = label.GameObject!.Transform.Parent!.Parent!.GameObject!.GetComponent<ScrollView>()!;
        label.Text = "short";
        UiLayout.RunAll();
        // Text shorter than the viewport still gets a box of the viewport's full height, so there
        // is nothing to scroll and the text is centred in it.
        Assert.Equal(200f, label.Box.Rect.Height, 2);
        Assert.Equal(0f, view.MaxOffset.Y, 2);
        Assert.Equal(view.Viewport!.ScreenBounds().Center.Y, label.DrawnBounds().Center.Y, 1);

        label.Text = string.Join("\n", Enumerable.Range(1, 38).Select(i => "Line " + i));
        UiLayout.RunAll();
        // A line at size 20 is 24 high, so 38 lines take 912 and leave 912 - 200 = 712 to scroll.
        Assert.Equal(38 * 24f, label.Box.Rect.Height, 2);
        Assert.Equal(38 * 24f - 200f, view.MaxOffset.Y, 2);
        var viewport = view.Viewport.ScreenBounds();
        var drawn = label.DrawnBounds();
        Assert.True(drawn.Y >= viewport.Y && drawn.YMax <= viewport.YMax, $"{drawn} in {viewport}");

        // Normalized Y of 1 is the end of the text, where the label's lower edge meets the
        // viewport's. The viewport box read earlier still holds, since only the content moves.
        view.NormalizedPosition = new Vector2(0, 1);
        UiLayout.RunAll();
        Assert.Equal(viewport.Y, RectBox.Of(label.GameObject!).ScreenBounds().Y, 1);
    }
}
