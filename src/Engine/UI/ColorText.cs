namespace GameEngine.UI;

/// <summary>Colours written as text: "#RRGGBB", "#RRGGBBAA", a few names, or packed 0xRRGGBBAA.</summary>
public static class ColorText
{
    public static Color FromRgba(uint rgba) =>
        Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    public static Color Hex(string hex)
    {
        if (!Text.RichText.TryParseColor(hex, out uint v)) throw new FormatException($"Not a colour: {hex}");
        return FromRgba(v);
    }

    public static string ToHex(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return $"#{r:X2}{g:X2}{b:X2}{a:X2}";
    }
}
