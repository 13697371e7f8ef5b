using System.Globalization;
using System.Text;

namespace GameEngine.Text;

/// <summary>A piece of text in one colour; a null colour means the label's own colour.</summary>
public readonly record struct TextRun(string Text, uint? Color);

/// <summary>
/// Colour tags inside texts: "&lt;color=#RRGGBB&gt;", "&lt;color=#RRGGBBAA&gt;" or a few colour names, closed by
/// "&lt;/color&gt;", nestable. Other tags and malformed ones stay in the text as written.
/// Colours are packed 0xRRGGBBAA.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, uint> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = 0xFFFFFFFF, ["black"] = 0x000000FF, ["red"] = 0xFF0000FF, ["green"] = 0x00FF00FF,
        ["blue"] = 0x0000FFFF, ["yellow"] = 0xFFFF00FF, ["orange"] = 0xFFA500FF, ["grey"] = 0x808080FF, ["gray"] = 0x808080FF,
    };

    public static List<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var stack = new Stack<uint>();
        var sb = new StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    string tag = text.Substring(i + 1, close - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryParseColor(tag[6..].Trim('"'), out uint c))
                    {
                        Flush(runs, sb, stack);
                        stack.Push(c);
                        i = close + 1;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && stack.Count > 0)
                    {
                        Flush(runs, sb, stack);
                        stack.Pop();
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush(runs, sb, stack);
        return runs;
    }

    /// <summary>The text with colour tags removed.</summary>
    public static string Strip(string? text)
    {
        var runs = Parse(text);
        return runs.Count == 1 ? runs[0].Text : string.Concat(runs.Select(r => r.Text));
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA" or a colour name, to 0xRRGGBBAA.</summary>
    public static bool TryParseColor(string s, out uint color)
    {
        color = 0;
        if (Named.TryGetValue(s, out color)) return true;
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        color = s.Length == 7 ? (v << 8) | 0xFF : v;
        return true;
    }

    private static void Flush(List<TextRun> runs, StringBuilder sb, Stack<uint> stack)
    {
        if (sb.Length == 0) return;
        runs.Add(new TextRun(sb.ToString(), stack.Count > 0 ? stack.Peek() : null));
        sb.Clear();
    }
}
