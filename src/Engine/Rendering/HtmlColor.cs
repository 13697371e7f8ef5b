/*
 * Turns a colour name or a hex text into a Color, reporting bad input by returning false instead
 * of throwing. Both routes first produce one packed number with red in the top byte and alpha in
 * the lowest, which FromRgba then splits. Names match in any letter case and need no '#', while
 * hex digits are accepted only after one.
 */
using System.Globalization;

namespace GameEngine;

/// <summary>
/// Reads HTML colour texts: "#RGB", "#RRGGBB", "#RGBA", "#RRGGBBAA" and the common colour names. The result
/// is a colour with its components from 0 to 1.
/// </summary>
public static class HtmlColor
{
    private static readonly Dictionary<string, uint> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = 0xFF0000FF, ["cyan"] = 0x00FFFFFF, ["blue"] = 0x0000FFFF, ["darkblue"] = 0x0000A0FF,
        ["lightblue"] = 0xADD8E6FF, ["purple"] = 0x800080FF, ["yellow"] = 0xFFFF00FF, ["lime"] = 0x00FF00FF,
        ["fuchsia"] = 0xFF00FFFF, ["white"] = 0xFFFFFFFF, ["silver"] = 0xC0C0C0FF, ["grey"] = 0x808080FF,
        ["gray"] = 0x808080FF, ["black"] = 0x000000FF, ["orange"] = 0xFFA500FF, ["brown"] = 0xA52A2AFF,
        ["maroon"] = 0x800000FF, ["green"] = 0x008000FF, ["olive"] = 0x808000FF, ["navy"] = 0x000080FF,
        ["teal"] = 0x008080FF, ["aqua"] = 0x00FFFFFF, ["magenta"] = 0xFF00FFFF,
    };

    public static bool TryParse(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        if (text[0] != '#')
        {
            if (!Names.TryGetValue(text, out uint named)) return false;
            color = FromRgba(named);
            return true;
        }

        var digits = text.AsSpan(1);
        // Checking each digit first means the parses below cannot fail, and rejects the spaces
        // that NumberStyles.HexNumber would allow.
        foreach (char c in digits)
            if (!char.IsAsciiHexDigit(c)) return false;
        uint rgba;
        switch (digits.Length)
        {
            case 3 or 4:
                rgba = 0;
                for (int i = 0; i < 4; i++)
                {
                    // Short forms double each digit, as nibble * 0x11 turns 8 into 0x88; a missing
                    // fourth digit counts as F, so "#F80" becomes 0xFF8800FF.
                    uint nibble = i < digits.Length ? uint.Parse(digits.Slice(i, 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture) : 0xF;
                    rgba = (rgba << 8) | (nibble * 0x11);
                }
                break;
            case 6:
                // Six digits carry no alpha, so they move up a byte and the lowest is filled with
                // 0xFF, opaque.
                rgba = (uint.Parse(digits, NumberStyles.HexNumber, CultureInfo.InvariantCulture) << 8) | 0xFF;
                break;
            case 8:
                rgba = uint.Parse(digits, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                break;
            default:
                return false;
        }
        color = FromRgba(rgba);
        return true;
    }

    private static Color FromRgba(uint rgba) =>
        Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
}
