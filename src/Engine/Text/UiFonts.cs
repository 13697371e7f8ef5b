namespace GameEngine.Text;

/// <summary>
/// The interface font: the codepoints the texts need, and the measurer that lays them out.
/// Headless, the measurer is the fixed fake; the window host installs the loaded font's own.
/// </summary>
public static class UiFonts
{
    private static ITextMeasurer _measurer = FixedTextMeasurer.Instance;

    public static GlyphSet Glyphs { get; private set; } = new();

    /// <summary>Bumped when the measurer changes, so cached text layouts are redone.</summary>
    public static int MeasurerVersion { get; private set; }

    public static ITextMeasurer Measurer
    {
        get => _measurer;
        set { _measurer = value; MeasurerVersion++; }
    }

    /// <summary>Announces texts before they are shown (language sheets, notices), so one atlas build covers them.</summary>
    public static void Announce(IEnumerable<string?> texts)
    {
        foreach (var t in texts) Glyphs.Add(t);
    }

    public static void Reset()
    {
        Glyphs = new GlyphSet();
        Measurer = FixedTextMeasurer.Instance;
    }
}
