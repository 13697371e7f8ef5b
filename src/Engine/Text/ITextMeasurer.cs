namespace GameEngine.Text;

/// <summary>Measures text in canvas units for a font size; the window uses the loaded font, tests a fixed fake.</summary>
public interface ITextMeasurer
{
    float Measure(string text, float fontSize);
    float LineHeight(float fontSize);
}

/// <summary>
/// A measurer without a font: Latin letters, digits and punctuation are half an em wide, wide scripts
/// (Hangul, CJK, full-width forms) a full em. Used headless, so layouts are the same on every machine.
/// </summary>
public sealed class FixedTextMeasurer : ITextMeasurer
{
    public static readonly FixedTextMeasurer Instance = new();

    public float Measure(string text, float fontSize)
    {
        float w = 0f;
        foreach (var rune in text.EnumerateRunes()) w += IsWide(rune.Value) ? fontSize : fontSize * 0.5f;
        return w;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x11FF or >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF;
}
