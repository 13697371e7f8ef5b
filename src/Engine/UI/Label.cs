using System.Numerics;
using GameEngine.Text;

namespace GameEngine.UI;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A text in its box: size, colour, alignment, wrapping, "\n" breaks and colour tags.</summary>
public sealed class Label : Graphic
{
    private string _text = "";
    private List<TextLine>? _lines;
    private (string Text, float Size, float Width, bool Wrap, bool Rich, int Measurer) _laidOut;
    private FittedText? _fitted, _plain;
    private (string Text, float Size, float Min, float Width, float Height, bool Wrap, bool Rich, float Spacing, int Measurer) _fittedFor;

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            UiFonts.Glyphs.Add(_text);
        }
    }

    public float FontSize { get; set; } = 28f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Wrap { get; set; } = true;
    public bool RichText { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;

    /// <summary>
    /// Keeps the text inside its box: the font shrinks down to <see cref="MinFontSize"/> until it fits, then the text
    /// is cut after the last line that fits, with an ellipsis. Off, the text runs past its box as laid out.
    /// </summary>
    public bool KeepInBox { get; set; }

    /// <summary>The smallest size <see cref="KeepInBox"/> shrinks to; 0, or at or above <see cref="FontSize"/>, it only cuts.</summary>
    public float MinFontSize { get; set; }

    /// <summary>Keeps the text on one line inside its box, shrinking down to <paramref name="minFontSize"/> before cutting.</summary>
    public Label OneLine(float minFontSize)
    {
        Wrap = false;
        KeepInBox = true;
        MinFontSize = minFontSize;
        return this;
    }

    /// <summary>The width of the widest line without wrapping, in canvas units.</summary>
    public float PreferredWidth => TextLayout.PreferredWidth(Runs(), UiFonts.Measurer, FontSize);

    /// <summary>The height of the text laid out in the current box width.</summary>
    public float PreferredHeight => HeightFor(Box.Rect.Width);

    /// <summary>The height of the text laid out in <paramref name="width"/>, at its own font size.</summary>
    public float HeightFor(float width) => Lines(width).Count * UiFonts.Measurer.LineHeight(FontSize) * LineSpacing;

    /// <summary>The font size the text is drawn at in its current box (below <see cref="FontSize"/> when it had to shrink).</summary>
    public float DrawnFontSize => Shown(Box.Rect).FontSize;

    /// <summary>The lines drawn in the current box, after any fitting.</summary>
    public IReadOnlyList<TextLine> DrawnLines => Shown(Box.Rect).Lines;

    /// <summary>
    /// The screen rectangle (pixels, y up) that the drawn lines cover, cut by the enclosing masks; empty when no
    /// text shows. Needs a layout pass first.
    /// </summary>
    public UiRect DrawnBounds()
    {
        var box = Box;
        var (lines, size, _) = Shown(box.Rect);
        if (_text.Length == 0 || lines.Count == 0) return default;
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        float lineHeight = UiFonts.Measurer.LineHeight(size) * LineSpacing;
        float top = TopOf(box.Rect, lines.Count, lineHeight);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float x = LeftOf(box.Rect, line), yTop = top - i * lineHeight;
            if (line.Width <= 0) continue;
            foreach (var corner in new[] { new Vector2(x, yTop), new Vector2(x + line.Width, yTop - lineHeight) })
            {
                var p = Vector2.Transform(corner, box.WorldMatrix);
                x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
                y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
            }
        }
        if (x0 > x1) return default;
        var bounds = new UiRect(x0, y0, x1 - x0, y1 - y0);
        return box.Clip is { } clip ? bounds.Intersect(clip) : bounds;
    }

    private IReadOnlyList<TextRun> Runs() =>
        RichText ? GameEngine.Text.RichText.Parse(_text) : new[] { new TextRun(_text, null) };

    public IReadOnlyList<TextLine> Lines(float width)
    {
        var key = (_text, FontSize, width, Wrap, RichText, UiFonts.MeasurerVersion);
        if (_lines == null || _laidOut != key)
        {
            _lines = TextLayout.Layout(Runs(), UiFonts.Measurer, FontSize, width, Wrap);
            _laidOut = key;
        }
        return _lines;
    }

    private FittedText Shown(UiRect r)
    {
        if (!KeepInBox)
        {
            var lines = Lines(r.Width);
            if (_plain == null || !ReferenceEquals(_plain.Lines, lines) || _plain.FontSize != FontSize) _plain = new FittedText(lines, FontSize, false);
            return _plain;
        }
        var key = (_text, FontSize, MinFontSize, r.Width, r.Height, Wrap, RichText, LineSpacing, UiFonts.MeasurerVersion);
        if (_fitted == null || _fittedFor != key)
        {
            UiFonts.Glyphs.Add(TextFit.Ellipsis);
            _fitted = TextFit.Fit(Runs(), UiFonts.Measurer, FontSize, MinFontSize, r.Width, r.Height, Wrap, LineSpacing);
            _fittedFor = key;
        }
        return _fitted;
    }

    /// <summary>The top of the first line in the box's own space, for the alignment's row.</summary>
    private float TopOf(UiRect r, int lineCount, float lineHeight)
    {
        float total = lineCount * lineHeight;
        return ((int)Alignment / 3) switch
        {
            0 => r.YMax,
            1 => r.Y + r.Height / 2 + total / 2,
            _ => r.Y + total,
        };
    }

    /// <summary>The left edge of a line in the box's own space, for the alignment's column.</summary>
    private float LeftOf(UiRect r, TextLine line) => ((int)Alignment % 3) switch
    {
        0 => r.X,
        1 => r.X + (r.Width - line.Width) / 2,
        _ => r.XMax - line.Width,
    };

    internal override void Populate(UiDrawList list, RectBox box, float alpha)
    {
        if (_text.Length == 0) return;
        var color = Color.WithAlpha(Color.A * alpha);
        if (color.A <= 0f) return;
        var shown = Shown(box.Rect);
        var lines = shown.Lines;
        float size = shown.FontSize;
        float lineHeight = UiFonts.Measurer.LineHeight(size) * LineSpacing;
        float top = TopOf(box.Rect, lines.Count, lineHeight);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float x = LeftOf(box.Rect, line), yTop = top - i * lineHeight;
            foreach (var run in line.Runs)
            {
                var runColor = run.Color is { } c ? ColorText.FromRgba(c) : color;
                if (run.Color != null) runColor = runColor.WithAlpha(runColor.A * alpha * Color.A);
                list.AddText(box, x, yTop, run.Text, size, runColor);
                x += UiFonts.Measurer.Measure(run.Text, size);
            }
        }
    }
}

/// <summary>Makes the box of its object's <see cref="Label"/> as tall as the text laid out in the box's width, and
/// never shorter than its parent (the content of a scroll view over a text).</summary>
public sealed class TextHeightFitter : Component
{
}
