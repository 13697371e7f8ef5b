using System.Drawing;
using System.Numerics;

namespace GameEngine.UI;

/// <summary>
/// Stand-in art: a placeholder sprite is drawn as a rounded tile in a colour of its own with its initials,
/// so screens show recognisable icons before real pictures exist.
/// </summary>
public static class PlaceholderArt
{
    private static readonly HashSet<Texture2D> Placeholders = new(ReferenceEqualityComparer.Instance);

    public static Sprite Sprite(string name, float width = 96, float height = 96, Color? tint = null)
    {
        var texture = Texture2D.Solid(name, 1, 1, tint ?? ColorOf(name));
        lock (Placeholders) Placeholders.Add(texture);
        return new Sprite(name, texture, new RectangleF(0, 0, width, height), new Vector2(0.5f, 0.5f));
    }

    public static SpriteAtlas Atlas(string name, IEnumerable<string> spriteNames) =>
        new(name, spriteNames.Select(n => Sprite(n)));

    public static bool IsPlaceholder(Sprite sprite)
    {
        lock (Placeholders) return Placeholders.Contains(sprite.Texture);
    }

    /// <summary>The tile colour of a placeholder.</summary>
    public static Color TintOf(Sprite sprite)
    {
        var p = sprite.Texture.Pixels;
        return p.Length >= 4 ? Color.FromBytes(p[0], p[1], p[2], p[3]) : Color.White;
    }

    /// <summary>Up to two capitals from the words of the name, a type prefix left out ("SIcon_Priest_R" gives "PR", "SIcon_GoldPorter" "GP").</summary>
    public static string Initials(string name)
    {
        var words = name.Split('_', ' ', '-').Where(w => w.Length > 0).ToArray();
        if (words.Length > 1 && words[0].Length > 2 && words[0].Any(char.IsLower) && words[0].Any(char.IsUpper)) words = words[1..];
        var letters = new List<char>();
        foreach (var w in words)
        {
            letters.Add(char.ToUpperInvariant(w[0]));
            if (words.Length == 1 || letters.Count < 2) letters.AddRange(w.Skip(1).Where(char.IsUpper));
        }
        return letters.Count == 0 ? "?" : new string(letters.Take(2).ToArray());
    }

    /// <summary>A stable colour from the name, so each placeholder keeps its look.</summary>
    public static Color ColorOf(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        float hue = h % 360 / 360f, s = 0.55f, v = 0.85f;
        float i = MathF.Floor(hue * 6f), f = hue * 6f - i;
        float p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        return ((int)i % 6) switch
        {
            0 => new Color(v, t, p), 1 => new Color(q, v, p), 2 => new Color(p, v, t),
            3 => new Color(p, q, v), 4 => new Color(t, p, v), _ => new Color(v, p, q),
        };
    }
}
