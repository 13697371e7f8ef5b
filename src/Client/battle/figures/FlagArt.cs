/*
 * Paints banner and emblem sprites in code and registers them, with a template of pole, cloth and
 * emblem, in the engine's resources. EnsureRegistered is the way in: it hands over factories, and
 * an atlas is painted only when its factory runs. Banner and Symbol each fill a new PixelCanvas
 * from back to front, dark rim first, and turn it into a texture. Canvas coordinates are pixels,
 * with y growing downward. The template holds renderers only and sets no pictures on them.
 */
using System.Drawing;
using System.Numerics;
using App.Enum;
using GameEngine;
using Color = GameEngine.Color;

/// <summary>
/// The flag pictures, drawn when first asked for: the "flag" atlas holds every banner of the <c>Flag</c> sheet in
/// its own colour and once per unit colour ("flag_banner_blue_R"), the "simbol" atlas every emblem; and the
/// template "Prefabs/Flag/Flag", a banner with its emblem on a pole.
/// </summary>
public static class FlagArt
{
    public const string Template = "Prefabs/Flag/Flag";
    public const int Width = 48, Height = 64;
    public const int SymbolSize = 40;
    public const float PixelsPerUnit = 110f;

    private static readonly UnitColor[] Colors = [UnitColor.B, UnitColor.R, UnitColor.Y, UnitColor.G];

    public static void EnsureRegistered()
    {
        if (Resources.Load<Template>(Template) is null) Resources.RegisterTemplate(Template, BuildTemplate);
        // Without the sheet only the template is registered; a later call, once the sheet is
        // there, adds the atlases.
        if (Sheet.TBL?.Flag is not { } flags) return;
        var rows = flags.Values.ToList();
        // Each distinct, non-empty shape gives five sprites: the plain one in the colour its name
        // asks for, then one per entry of Colors. Distinct keeps a shape shared by several rows
        // from being painted twice under the same name.
        RegisterAtlas(ResourceManager.flagAtlas, () => new SpriteAtlas("flag", rows
            .Select(r => r.Shape ?? "").Where(s => s.Length > 0).Distinct(StringComparer.Ordinal)
            .SelectMany(shape => Colors.Select(c => Banner(shape + "_" + c, shape, ColorOf(c))).Prepend(Banner(shape, shape, ColorOf(shape))))));
        RegisterAtlas(ResourceManager.symbolAtlas, () => new SpriteAtlas("simbol", rows
            .Select(r => r.Symbol ?? "").Where(s => s.Length > 0).Distinct(StringComparer.Ordinal).Select(Symbol)));
    }

    private static void RegisterAtlas(string path, Func<SpriteAtlas> make)
    {
        if (Resources.Load<SpriteAtlas>(path) is not null) return;
        // The captured variable keeps the first atlas made, so a factory called again returns the
        // same object instead of painting anew.
        SpriteAtlas? made = null;
        Resources.RegisterAsset(path, () => made ??= make());
    }

    /// <summary>The cloth colour of a unit colour.</summary>
    public static Color ColorOf(UnitColor color) => color switch
    {
        UnitColor.B => new(0.16f, 0.42f, 0.9f),
        UnitColor.R => new(0.86f, 0.22f, 0.18f),
        UnitColor.Y => new(0.95f, 0.74f, 0.12f),
        UnitColor.G => new(0.2f, 0.66f, 0.3f),
        _ => new(0.7f, 0.7f, 0.75f),
    };

    /// <summary>The cloth colour a banner's name asks for ("flag_banner_blue" is blue).</summary>
    public static Color ColorOf(string shape)
    {
        // The first word found wins, in this order, wherever it sits in the name: a shape holding
        // both "red" and "gold" comes out red. A name with none of them gets the grey of the
        // default arm.
        foreach (var (word, color) in new (string, Color)[]
                 {
                     ("blue", ColorOf(UnitColor.B)), ("red", ColorOf(UnitColor.R)), ("green", ColorOf(UnitColor.G)),
                     ("gold", new(0.95f, 0.74f, 0.12f)), ("silver", new(0.75f, 0.78f, 0.84f)), ("purple", new(0.55f, 0.3f, 0.8f)),
                 })
            if (shape.Contains(word, StringComparison.OrdinalIgnoreCase)) return color;
        return ColorOf(UnitColor.None);
    }

    public static Sprite Banner(string name, string shape, Color cloth)
    {
        var canvas = new PixelCanvas(Width, Height);
        bool pennant = shape.Contains("pennant", StringComparison.OrdinalIgnoreCase);
        var edge = new Color(0.1f, 0.09f, 0.14f);
        var dark = new Color(cloth.R * 0.7f, cloth.G * 0.7f, cloth.B * 0.7f);
        // Cloth hanging from the top bar: a swallow-tailed banner, or a pointed pennant.
        Vector2[] outline = pennant
            ? [new(4, 6), new(44, 6), new(44, 40), new(24, 62), new(4, 40)]
            : [new(4, 6), new(44, 6), new(44, 60), new(24, 48), new(4, 60)];
        // Each fill covers the one before: the grown dark shape is left as a rim, the darker strip
        // shades the cloth below the gold bar, and the faint disc lightens the place of the
        // emblem.
        canvas.FillPolygon(Grow(outline, 2.5f), edge);
        canvas.FillPolygon(outline, cloth);
        canvas.FillPolygon([new(4, 6), new(44, 6), new(44, 12), new(4, 12)], dark);
        canvas.FillPolygon([new(2, 2), new(46, 2), new(46, 7), new(2, 7)], new Color(0.85f, 0.68f, 0.25f));
        canvas.FillCircle(new Vector2(24, 30), 13, new Color(1, 1, 1, 0.22f));
        return new Sprite(name, canvas.ToTexture(name), new RectangleF(0, 0, Width, Height), new Vector2(0.5f, 0.5f), PixelsPerUnit);
    }

    /// <summary>
    /// Pushes each corner away from the corners' average by a fixed distance, which does not move
    /// the sides evenly. For the swallow-tailed banner the average is (24, 36), so with 2.5 the
    /// corner (4, 6) moves about 1.4 left and 2.1 up. No corner may lie on the average itself, as
    /// normalizing a zero vector gives NaN.
    /// </summary>
    private static Vector2[] Grow(Vector2[] points, float by)
    {
        var center = points.Aggregate(Vector2.Zero, (a, p) => a + p) / points.Length;
        return points.Select(p => p + Vector2.Normalize(p - center) * by).ToArray();
    }

    /// <summary>An emblem in white, told apart by its outline: a lion's mane, an eagle's wings, a tower, a dragon's
    /// wing, a wolf's head, a crown; any other name gets a star.</summary>
    public static Sprite Symbol(string name)
    {
        var c = new PixelCanvas(SymbolSize, SymbolSize);
        var white = new Color(1, 1, 1, 0.95f);
        var shade = new Color(0.15f, 0.12f, 0.2f, 0.9f);
        var kind = name.Replace("symbol_", "", StringComparison.OrdinalIgnoreCase).ToLowerInvariant();
        void Both(Vector2[] poly)
        {
            c.FillPolygon(Grow(poly, 1.8f), shade);
            c.FillPolygon(poly, white);
        }
        switch (kind)
        {
            case "lion":
                c.FillCircle(new Vector2(20, 21), 15, shade);
                for (var i = 0; i < 10; i++)
                {
                    // Ten tufts, 36 degrees apart, reach 10 + 4.5 = 14.5 pixels from the centre,
                    // just inside the dark disc of 15; the face then covers their inner ends.
                    float a = i * MathF.Tau / 10;
                    c.FillCircle(new Vector2(20 + MathF.Cos(a) * 10, 21 + MathF.Sin(a) * 10), 4.5f, white);
                }
                c.FillCircle(new Vector2(20, 21), 8, new Color(0.95f, 0.85f, 0.55f));
                break;
            case "eagle":
                Both([new(20, 12), new(37, 6), new(30, 22), new(22, 34), new(18, 34), new(10, 22), new(3, 6)]);
                break;
            case "tower":
                Both([new(9, 8), new(14, 8), new(14, 12), new(18, 12), new(18, 8), new(22, 8), new(22, 12), new(26, 12), new(26, 8), new(31, 8), new(31, 34), new(9, 34)]);
                c.FillPolygon([new(17, 34), new(17, 24), new(23, 24), new(23, 34)], shade);
                break;
            case "dragon":
                Both([new(6, 30), new(14, 14), new(22, 22), new(34, 6), new(30, 24), new(36, 30), new(22, 28)]);
                break;
            case "wolf":
                Both([new(8, 6), new(16, 14), new(24, 14), new(32, 6), new(31, 22), new(20, 35), new(9, 22)]);
                c.FillCircle(new Vector2(15, 20), 2, shade);
                c.FillCircle(new Vector2(25, 20), 2, shade);
                break;
            case "crown":
                Both([new(5, 30), new(5, 12), new(12, 20), new(20, 8), new(28, 20), new(35, 12), new(35, 30)]);
                break;
            default:
                var star = Enumerable.Range(0, 10).Select(i =>
                {
                    // Corners alternate between radius 16 and 7, starting straight up because y
                    // grows downward: i = 0 gives (20, 5), i = 5 gives (20, 28).
                    float a = -MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? 16 : 7;
                    return new Vector2(20 + MathF.Cos(a) * r, 21 + MathF.Sin(a) * r);
                }).ToArray();
                c.FillPolygon(Grow(star, 1.8f), shade);
                c.FillPolygon(star, white);
                break;
        }
        return new Sprite(name, c.ToTexture(name), new RectangleF(0, 0, SymbolSize, SymbolSize), new Vector2(0.5f, 0.5f), PixelsPerUnit);
    }

    private static void BuildTemplate(SceneObject o)
    {
        var flag = o.AddComponent<HeroFlag>();
        var pole = o.AddComponent(new ShapeRenderer { Size = new Vector2(0.035f, 0.75f), Color = new Color(0.45f, 0.3f, 0.18f) });
        var cloth = new SceneObject("flag");
        cloth.Transform.SetParent(o.Transform, worldPositionStays: false);
        // Half a banner is 24 / 110 = 0.218 units, so at 0.23 the cloth's near edge falls about
        // 0.012 from the pole's middle, inside the pole's half width of 0.0175.
        cloth.Transform.LocalPosition = new Vector3(0.23f, 0.12f, 0);
        flag.flagSR = cloth.AddComponent<SpriteRenderer>();
        var symbol = new SceneObject("symbol");
        symbol.Transform.SetParent(cloth.Transform, worldPositionStays: false);
        // 0.02 units are about 2 pixels, which lifts the emblem from the cloth's middle to the
        // pale disc Banner paints; scaled by 0.6, its 40 pixels become 24, within the disc's 26.
        symbol.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        symbol.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1);
        flag.symbolSR = symbol.AddComponent<SpriteRenderer>();
        flag.poleRenderer = pole;
    }
}

/// <summary>A small RGBA picture drawn with filled shapes, four samples per pixel side for smooth edges.</summary>
public sealed class PixelCanvas(int width, int height)
{
    private const int Samples = 4;
    /// <summary>
    /// Row by row, four floats a pixel from 0 to 1, the colour not multiplied by alpha; a new
    /// canvas is fully transparent.
    /// </summary>
    private readonly float[] _rgba = new float[width * height * 4];

    public void FillCircle(Vector2 center, float radius, Color color) =>
        Fill(color, (x, y) => Vector2.DistanceSquared(new Vector2(x, y), center) <= radius * radius,
            (int)(center.X - radius - 1), (int)(center.Y - radius - 1), (int)(center.X + radius + 1), (int)(center.Y + radius + 1));

    /// <summary>
    /// Corners may run either way round and the shape may be concave, but an empty array throws in
    /// Min.
    /// </summary>
    public void FillPolygon(Vector2[] points, Color color) =>
        Fill(color, (x, y) => Inside(points, x, y),
            (int)points.Min(p => p.X) - 1, (int)points.Min(p => p.Y) - 1, (int)points.Max(p => p.X) + 1, (int)points.Max(p => p.Y) + 1);

    private static bool Inside(Vector2[] poly, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            // Even-odd test: each edge crossed to the right of the point flips the answer. A
            // horizontal edge fails the first comparison, so the division never meets a zero
            // divisor. In the notch of the swallow tail, (24, 55) crosses two edges, at x = 44 and
            // about 35.7, and so is outside.
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private void Fill(Color color, Func<float, float, bool> covers, int x0, int y0, int x1, int y1)
    {
        // Shapes may run over the border: the box is cut to the canvas, and one wholly outside
        // leaves the loops empty.
        x0 = Math.Max(0, x0);
        y0 = Math.Max(0, y0);
        x1 = Math.Min(width - 1, x1);
        y1 = Math.Min(height - 1, y1);
        for (var y = y0; y <= y1; y++)
        for (var x = x0; x <= x1; x++)
        {
            var hits = 0;
            for (var sy = 0; sy < Samples; sy++)
            for (var sx = 0; sx < Samples; sx++)
                if (covers(x + (sx + 0.5f) / Samples, y + (sy + 0.5f) / Samples)) hits++;
            if (hits == 0) continue;
            // Coverage scales the alpha: 8 of 16 samples hit by a colour of alpha 0.22 blend at
            // 0.11.
            Blend(x, y, color, color.A * hits / (Samples * Samples));
        }
    }

    private void Blend(int x, int y, Color c, float a)
    {
        int i = (y * width + x) * 4;
        // The old colour counts by what the new one lets through, and the sum is divided by the
        // new alpha to undo the weighting. Two layers of 0.5 give 0.75.
        float da = _rgba[i + 3], outA = a + da * (1 - a);
        // Alpha 0 on an empty pixel would otherwise divide zero by zero and store NaN.
        if (outA <= 0) return;
        _rgba[i] = (c.R * a + _rgba[i] * da * (1 - a)) / outA;
        _rgba[i + 1] = (c.G * a + _rgba[i + 1] * da * (1 - a)) / outA;
        _rgba[i + 2] = (c.B * a + _rgba[i + 2] * da * (1 - a)) / outA;
        _rgba[i + 3] = outA;
    }

    public Texture2D ToTexture(string name)
    {
        var bytes = new byte[_rgba.Length];
        for (var i = 0; i < bytes.Length; i++) bytes[i] = (byte)Math.Clamp((int)MathF.Round(_rgba[i] * 255), 0, 255);
        return new Texture2D(name, width, height, bytes);
    }
}
