namespace GameEngine.Text;

/// <summary>Lines laid out to stay inside a box, and the font size they were laid out at.</summary>
public sealed record FittedText(IReadOnlyList<TextLine> Lines, float FontSize, bool Cut);

/// <summary>
/// Keeps a text inside a box: the font shrinks until every line is no wider than the box and the lines fit its
/// height, down to a floor (no floor: the size stays); what still does not fit is cut after the last line that
/// does, with an ellipsis.
/// </summary>
public static class TextFit
{
    public const string Ellipsis = "…";

    private const int SearchSteps = 8;
    private const float Slack = 0.01f;

    public static FittedText Fit(IReadOnlyList<TextRun> runs, ITextMeasurer measurer, float fontSize, float minFontSize,
        float width, float height, bool wrap, float lineSpacing = 1f)
    {
        if (width <= 0) return new FittedText(TextLayout.Layout(runs, measurer, fontSize, width, wrap), fontSize, false);
        float floor = minFontSize <= 0 ? fontSize : Math.Min(minFontSize, fontSize);
        var lines = TextLayout.Layout(runs, measurer, fontSize, width, wrap);
        if (Fits(lines, measurer, fontSize, width, height, lineSpacing)) return new FittedText(lines, fontSize, false);

        float size = floor;
        if (floor < fontSize)
        {
            // The largest size that fits, searched between the floor and the wanted size.
            float lo = floor, hi = fontSize;
            bool found = false;
            for (int i = 0; i < SearchSteps; i++)
            {
                float mid = (lo + hi) / 2f;
                if (Fits(TextLayout.Layout(runs, measurer, mid, width, wrap), measurer, mid, width, height, lineSpacing)) { lo = mid; found = true; }
                else hi = mid;
            }
            if (found || Fits(TextLayout.Layout(runs, measurer, floor, width, wrap), measurer, floor, width, height, lineSpacing))
            {
                size = lo;
                return new FittedText(TextLayout.Layout(runs, measurer, size, width, wrap), size, false);
            }
        }

        lines = TextLayout.Layout(runs, measurer, size, width, wrap);
        int keep = Math.Min(lines.Count, MaxLines(measurer, size, height, lineSpacing));
        var cut = new List<TextLine>(keep);
        for (int i = 0; i < keep; i++)
        {
            bool last = i == keep - 1 && keep < lines.Count;
            cut.Add(last || lines[i].Width > width + Slack ? Ellipsize(lines[i], measurer, size, width) : lines[i]);
        }
        return new FittedText(cut, size, true);
    }

    /// <summary>
    /// The line shortened from its end until it and a trailing ellipsis fit <paramref name="width"/>; the ellipsis
    /// takes the colour of the last character kept.
    /// </summary>
    public static TextLine Ellipsize(TextLine line, ITextMeasurer measurer, float fontSize, float width)
    {
        var runs = line.Runs.ToList();
        float ellipsis = measurer.Measure(Ellipsis, fontSize);
        while (runs.Count > 0)
        {
            var last = runs[^1];
            var kept = last.Text.TrimEnd();
            if (kept.Length == 0) { runs.RemoveAt(runs.Count - 1); continue; }
            if (kept.Length != last.Text.Length) runs[^1] = last = last with { Text = kept };
            if (WidthOf(runs, measurer, fontSize) + ellipsis <= width + Slack) break;
            var shorter = DropLastRune(last.Text);
            if (shorter.Length == 0) runs.RemoveAt(runs.Count - 1);
            else runs[^1] = last with { Text = shorter };
        }
        if (runs.Count == 0) runs.Add(new TextRun(Ellipsis, line.Runs.Count > 0 ? line.Runs[0].Color : null));
        else runs[^1] = runs[^1] with { Text = runs[^1].Text + Ellipsis };
        return new TextLine(runs, WidthOf(runs, measurer, fontSize));
    }

    private static bool Fits(List<TextLine> lines, ITextMeasurer m, float size, float width, float height, float spacing) =>
        lines.Count <= MaxLines(m, size, height, spacing) && lines.All(l => l.Width <= width + Slack);

    /// <summary>How many lines the height holds; never fewer than one, so a short box still shows its text.</summary>
    private static int MaxLines(ITextMeasurer m, float size, float height, float spacing)
    {
        float line = m.LineHeight(size) * spacing;
        return line <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor(height / line + Slack));
    }

    private static float WidthOf(List<TextRun> runs, ITextMeasurer m, float size) => runs.Sum(r => m.Measure(r.Text, size));

    private static string DropLastRune(string s)
    {
        int i = s.Length - 1;
        if (i > 0 && char.IsLowSurrogate(s[i]) && char.IsHighSurrogate(s[i - 1])) i--;
        return s[..i];
    }
}
