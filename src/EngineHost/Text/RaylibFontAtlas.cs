using Raylib_cs;

namespace GameEngine.Text;

/// <summary>
/// A TrueType font rasterised by Raylib for the codepoints of a <see cref="GlyphSet"/>. The atlas is built on first
/// use and rebuilt when the set has grown, so only the glyphs the texts use are loaded (never the whole Hangul block).
/// Needs the window's graphics context.
/// </summary>
public sealed unsafe class RaylibFontAtlas : ITextMeasurer, IDisposable
{
    private readonly string _file;
    private readonly int _baseSize;
    private readonly GlyphSet _glyphs;
    private Font _font;
    private int _builtVersion = -1;
    private bool _loaded;

    public RaylibFontAtlas(string file, GlyphSet glyphs, int baseSize = 48)
    {
        if (!File.Exists(file)) throw new FileNotFoundException("Font file not found", file);
        _file = file;
        _glyphs = glyphs;
        _baseSize = baseSize;
    }

    /// <summary>How many times the atlas was built.</summary>
    public int Builds { get; private set; }
    public int GlyphCount { get; private set; }
    /// <summary>Codepoints of the last build that the font has no picture for.</summary>
    public int MissingGlyphs { get; private set; }
    public Font Font { get { EnsureCurrent(); return _font; } }

    /// <summary>Rebuilds the atlas when new codepoints appeared since the last build.</summary>
    public void EnsureCurrent()
    {
        if (_loaded && _builtVersion == _glyphs.Version) return;
        var codepoints = _glyphs.ToArray();
        var font = Raylib.LoadFontEx(_file, _baseSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font)) throw new InvalidOperationException($"Font could not be loaded: {Path.GetFileName(_file)}");
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (_loaded) Raylib.UnloadFont(_font);
        _font = font;
        _loaded = true;
        _builtVersion = _glyphs.Version;
        GlyphCount = codepoints.Length;
        var missing = new List<int>();
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            if (g.Value > 32 && g.Image.Width == 0 && !char.IsWhiteSpace((char)Math.Min(g.Value, 0xFFFF))) missing.Add(g.Value);
        }
        MissingGlyphs = missing.Count;
        Builds++;
        Log.Info($"FontAtlas. file:{Path.GetFileName(_file)}, glyphs:{GlyphCount}, missing:{MissingGlyphs}{MissingList(missing)}, builds:{Builds}");
    }

    /// <summary>The missing codepoints as " (U+25B6 ▶, ...)", the first ten of them; empty when none is missing.</summary>
    internal static string MissingList(IReadOnlyList<int> codepoints)
    {
        if (codepoints.Count == 0) return "";
        var shown = codepoints.Take(10).Select(c => $"U+{c:X4} {(System.Text.Rune.IsValid(c) ? char.ConvertFromUtf32(c) : "?")}");
        return $" ({string.Join(", ", shown)}{(codepoints.Count > 10 ? ", ..." : "")})";
    }

    /// <summary>Codepoints of the text that the current atlas lacks (0 after <see cref="EnsureCurrent"/> for announced texts).</summary>
    public int Missing(string text)
    {
        int n = 0;
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32 && !_glyphs.Contains(r.Value)) n++;
        return n;
    }

    public float Measure(string text, float fontSize)
    {
        if (text.Length == 0) return 0f;
        _glyphs.Add(text);
        return Raylib.MeasureTextEx(Font, text, fontSize, 0f).X;
    }

    /// <summary>Width and height of the text's box, line breaks included.</summary>
    public System.Numerics.Vector2 MeasureBox(string text, float fontSize)
    {
        if (text.Length == 0) return System.Numerics.Vector2.Zero;
        _glyphs.Add(text);
        return Raylib.MeasureTextEx(Font, text, fontSize, 0f);
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    public void Draw(string text, System.Numerics.Vector2 topLeft, float fontSize, Raylib_cs.Color color)
    {
        _glyphs.Add(text);
        Raylib.DrawTextEx(Font, text, topLeft, fontSize, 0f, color);
    }

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadFont(_font);
        _loaded = false;
    }
}
