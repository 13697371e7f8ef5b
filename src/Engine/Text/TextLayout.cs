/*
 * Splits each run into words and single spaces, measures them one by one and gathers them into the
 * current line until a newline or the width limit ends it. Layout drives this: Tokens supplies the
 * pieces, BreakWord cuts a word too wide for a whole line, and Merge joins neighbours of one
 * colour when the line is closed. Line widths are sums of separately measured pieces.
 */
namespace GameEngine.Text;

/// <summary>One laid-out line: its runs in order and its width.</summary>
public sealed record TextLine(IReadOnlyList<TextRun> Runs, float Width);

/// <summary>
/// Breaks runs into lines: at every "\n", and, when wrapping, before a word that would pass the width
/// (a single word wider than the line is broken between characters, so Hangul without spaces wraps too).
/// </summary>
public static class TextLayout
{
    public static List<TextLine> Layout(IReadOnlyList<TextRun> runs, ITextMeasurer measurer, float fontSize, float maxWidth, bool wrap)
    {
        var lines = new List<TextLine>();
        var current = new List<TextRun>();
        float width = 0f;

        void EndLine()
        {
            lines.Add(new TextLine(Merge(current), width));
            current = new List<TextRun>();
            width = 0f;
        }

        foreach (var run in runs)
        {
            var parts = run.Text.Replace("\r\n", "\n").Split('\n');
            for (int p = 0; p < parts.Length; p++)
            {
                // Each part after the first follows a "\n", so an empty part still yields an empty
                // line.
                if (p > 0) EndLine();
                foreach (var token in Tokens(parts[p]))
                {
                    float w = measurer.Measure(token, fontSize);
                    // With maxWidth 50 and width 40, a word of 20 would reach 60 and starts a new
                    // line. Spaces never cause a break, so a trailing space may pass the limit and
                    // still counts in the width.
                    if (wrap && maxWidth > 0 && width + w > maxWidth && width > 0 && !string.IsNullOrWhiteSpace(token))
                        EndLine();
                    if (wrap && maxWidth > 0 && w > maxWidth && !string.IsNullOrWhiteSpace(token))
                    {
                        foreach (var piece in BreakWord(token, measurer, fontSize, maxWidth - width, maxWidth))
                        {
                            if (piece.NewLineBefore) EndLine();
                            current.Add(new TextRun(piece.Text, run.Color));
                            width += measurer.Measure(piece.Text, fontSize);
                        }
                        continue;
                    }
                    // When wrapping, spaces at the start of any line but the first are dropped,
                    // also after an explicit "\n".
                    if (width == 0 && current.Count == 0 && lines.Count > 0 && string.IsNullOrWhiteSpace(token) && wrap) continue;
                    current.Add(new TextRun(token, run.Color));
                    width += w;
                }
            }
        }
        // Closes the last line unconditionally, so even empty input gives one line; PreferredWidth
        // needs that, as Max throws on an empty sequence.
        EndLine();
        return lines;
    }

    /// <summary>The width of the widest line when nothing wraps.</summary>
    public static float PreferredWidth(IReadOnlyList<TextRun> runs, ITextMeasurer measurer, float fontSize) =>
        Layout(runs, measurer, fontSize, 0f, wrap: false).Max(l => l.Width);

    /// <summary>
    /// Each space is its own token: "a  b" gives "a", " ", " ", "b".
    /// </summary>
    private static IEnumerable<string> Tokens(string s)
    {
        int start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != ' ') continue;
            if (i > start) yield return s[start..i];
            yield return " ";
            start = i + 1;
        }
        if (start < s.Length) yield return s[start..];
    }

    /// <summary>
    /// With characters 10 wide and 25 of room, "abcde" becomes "ab", "cd", "e", the last two
    /// flagged to start a new line. A character wider than the room is still emitted, alone on its
    /// line, so the text always advances.
    /// </summary>
    private static IEnumerable<(string Text, bool NewLineBefore)> BreakWord(string word, ITextMeasurer m, float size, float firstRoom, float maxWidth)
    {
        var sb = new System.Text.StringBuilder();
        float room = firstRoom;
        bool newLine = false;
        foreach (var rune in word.EnumerateRunes())
        {
            string r = rune.ToString();
            // Measures the whole piece plus the next character, not the character alone, so the
            // measurer sees them together.
            float w = m.Measure(sb + r, size);
            if (w > room && sb.Length > 0)
            {
                yield return (sb.ToString(), newLine);
                sb.Clear();
                newLine = true;
                room = maxWidth;
            }
            else if (w > room && sb.Length == 0 && room < maxWidth)
            {
                newLine = true;
                room = maxWidth;
            }
            sb.Append(r);
        }
        if (sb.Length > 0) yield return (sb.ToString(), newLine);
    }

    private static List<TextRun> Merge(List<TextRun> runs)
    {
        var merged = new List<TextRun>(runs.Count);
        foreach (var r in runs)
        {
            // Turns "a", " ", "b" of one colour back into the single run "a b".
            if (merged.Count > 0 && merged[^1].Color == r.Color) merged[^1] = new TextRun(merged[^1].Text + r.Text, r.Color);
            else merged.Add(r);
        }
        return merged;
    }
}
