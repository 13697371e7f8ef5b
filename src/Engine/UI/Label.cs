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

    /// <summary>The width of the widest line without wrapping, in canvas units.</summary>
    public float PreferredWidth => TextLayout.PreferredWidth(Runs(), UiFonts.Measurer, FontSize);

    /// <summary>The height of the text laid out in the current box width.</summary>
    public float PreferredHeight => Lines(Box.Rect.Width).Count * UiFonts.Measurer.LineHeight(FontSize) * LineSpacing;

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

    internal override void Populate(UiDrawList list, RectBox box, float alpha)
    {
        if (_text.Length == 0) return;
        var color = Color.WithAlpha(Color.A * alpha);
        if (color.A <= 0f) return;
        var r = box.Rect;
        var lines = Lines(r.Width);
        float lineHeight = UiFonts.Measurer.LineHeight(FontSize) * LineSpacing;
        float total = lines.Count * lineHeight;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float top = row switch
        {
            0 => r.YMax,
            1 => r.Y + r.Height / 2 + total / 2,
            _ => r.Y + total,
        };
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float x = col switch
            {
                0 => r.X,
                1 => r.X + (r.Width - line.Width) / 2,
                _ => r.XMax - line.Width,
            };
            float yTop = top - i * lineHeight;
            foreach (var run in line.Runs)
            {
                var runColor = run.Color is { } c ? ColorText.FromRgba(c) : color;
                if (run.Color != null) runColor = runColor.WithAlpha(runColor.A * alpha * Color.A);
                list.AddText(box, x, yTop, run.Text, FontSize, runColor);
                x += UiFonts.Measurer.Measure(run.Text, FontSize);
            }
        }
    }
}
