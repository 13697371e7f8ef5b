namespace GameEngine.UI;

/// <summary>
/// A picture an image can show: a region of an image file, or, without a file, a placeholder drawn as a
/// rounded tile in <see cref="Tint"/> with the sprite's initials.
/// </summary>
public sealed class UiSprite
{
    public UiSprite(string name, float width, float height, UiColor? tint = null, string? file = null, UiRect? source = null)
    {
        Name = name;
        Width = width;
        Height = height;
        Tint = tint ?? PlaceholderColor(name);
        File = file;
        Source = source;
    }

    public string Name { get; }
    public float Width { get; }
    public float Height { get; }
    public UiColor Tint { get; }
    /// <summary>The image file, or null for a placeholder tile.</summary>
    public string? File { get; }
    /// <summary>Region of the file in pixels (y down); the whole file when null.</summary>
    public UiRect? Source { get; }

    /// <summary>Up to two capitals or digits from the name ("SIcon_Priest_R" gives "PR"), for placeholder tiles.</summary>
    public string Initials
    {
        get
        {
            var words = Name.Split('_', ' ', '-').Where(w => w.Length > 0).ToArray();
            if (words.Length > 1 && words[0].Length > 2 && words[0].Any(char.IsLower) && words.Length > 1) words = words[1..];
            var letters = words.Select(w => char.ToUpperInvariant(w[0])).Take(2).ToArray();
            return letters.Length == 0 ? "?" : new string(letters);
        }
    }

    /// <summary>A stable pleasant colour from the name, so each placeholder keeps its look.</summary>
    public static UiColor PlaceholderColor(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        float hue = h % 360 / 360f;
        return FromHsv(hue, 0.55f, 0.85f);
    }

    private static UiColor FromHsv(float h, float s, float v)
    {
        float i = MathF.Floor(h * 6f), f = h * 6f - i;
        float p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        return ((int)i % 6) switch
        {
            0 => new UiColor(v, t, p), 1 => new UiColor(q, v, p), 2 => new UiColor(p, v, t),
            3 => new UiColor(p, q, v), 4 => new UiColor(t, p, v), _ => new UiColor(v, p, q),
        };
    }
}

/// <summary>A named set of sprites; the last sprite added under a name wins.</summary>
public sealed class UiAtlas
{
    private readonly Dictionary<string, UiSprite> _sprites = new(StringComparer.Ordinal);

    public UiAtlas(string name) => Name = name;

    public string Name { get; }
    public int Count => _sprites.Count;
    public IEnumerable<UiSprite> Sprites => _sprites.Values;

    public UiAtlas Add(UiSprite sprite)
    {
        _sprites[sprite.Name] = sprite;
        return this;
    }

    /// <summary>The sprite of that name ("(Clone)" ignored), or null.</summary>
    public UiSprite? Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return _sprites.GetValueOrDefault(name.Replace("(Clone)", "", StringComparison.Ordinal));
    }
}
