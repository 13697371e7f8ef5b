namespace GameEngine.Text;

/// <summary>
/// The codepoints a font atlas must hold: printable ASCII from the start, then every codepoint of the texts
/// shown or announced. <see cref="Version"/> grows when a new codepoint appears, so the atlas knows to rebuild.
/// </summary>
public sealed class GlyphSet
{
    private readonly SortedSet<int> _codepoints = new();

    public GlyphSet()
    {
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
    }

    public int Count => _codepoints.Count;
    public int Version { get; private set; }

    public bool Contains(int codepoint) => _codepoints.Contains(codepoint);

    /// <summary>Adds the text's codepoints (control characters left out); returns how many were new.</summary>
    public int Add(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        int added = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value < 32 || rune.Value == 0x7F) continue;
            if (_codepoints.Add(rune.Value)) added++;
        }
        if (added > 0) Version++;
        return added;
    }

    public int[] ToArray() => _codepoints.ToArray();
}
