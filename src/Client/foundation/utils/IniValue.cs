/*
 * Holds a setting as text and parses that text anew on each conversion. Numbers and booleans enter
 * through the implicit operators, which turn them into invariant text, so a saved file reads the
 * same under any system culture. The TryConvert methods report failure, the To methods replace it
 * with the caller's fallback, and GetString handles quotes and outer spaces.
 */
using System.Globalization;

namespace Libs.Utils;

/// <summary>One value of an INI file, kept as its text and converted on demand with the invariant culture.</summary>
public readonly record struct IniValue
{
    /// <summary>
    /// With null text, the conversions fail and give the caller's fallback, and GetString gives
    /// empty text. A key stored with null text looks the same, so use ContainsKey to tell a missing
    /// key apart.
    /// </summary>
    public static readonly IniValue Default = new((string?)null);

    public IniValue(string? value) => Value = value;

    /// <summary>A formattable value is written with the invariant culture, any other by its text form.</summary>
    public IniValue(object? value) => Value = value switch
    {
        null => null,
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    public string? Value { get; }

    public bool ToBool(bool valueIfInvalid = false) => TryConvertBool(out var result) ? result : valueIfInvalid;
    /// <summary>
    /// Nothing is rounded or clamped: "1.5" and "3000000000" both give the fallback.
    /// </summary>
    public int ToInt(int valueIfInvalid = 0) => TryConvertInt(out var result) ? result : valueIfInvalid;
    public double ToDouble(double valueIfInvalid = 0) => TryConvertDouble(out var result) ? result : valueIfInvalid;

    /// <summary>"true" or "false" after trimming, in any case; anything else fails.</summary>
    public bool TryConvertBool(out bool result)
    {
        result = false;
        // Lowercasing matters for round trips, since a stored bool is written as "True" or
        // "False". "1" and "yes" fail.
        switch (Value?.Trim().ToLowerInvariant())
        {
            case "true": result = true; return true;
            case "false": return true;
            default: return false;
        }
    }

    public bool TryConvertInt(out int result) => TryParseInt(Value, out result);
    public bool TryConvertDouble(out double result) => TryParseDouble(Value, out result);

    /// <summary>
    /// Accepts outer spaces and a leading sign, so " 42 " as loaded from "a = 42 " parses, while
    /// "1,000" fails. Null text fails too and leaves 0.
    /// </summary>
    public static bool TryParseInt(string? text, out int result) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out result);

    /// <summary>
    /// Accepts a decimal point and an exponent, so "1.5e3" gives 1500, but "1,5" fails.
    /// </summary>
    public static bool TryParseDouble(string? text, out double result) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out result);

    /// <summary>The text, trimmed, without a pair of outer double quotes.</summary>
    public string GetString() => GetString(true, false);

    public string GetString(bool preserveWhitespace) => GetString(true, preserveWhitespace);

    public string GetString(bool allowOuterQuotes, bool preserveWhitespace)
    {
        if (Value is null) return "";
        if (allowOuterQuotes)
        {
            var trimmed = Value.Trim();
            // The length check keeps a lone quote from counting as both ends of a pair.
            if (trimmed.Length >= 2 && trimmed[0] == '"' && trimmed[^1] == '"')
            {
                var inner = trimmed[1..^1];
                // For the text " x " in quotes, preserving whitespace gives it with its spaces,
                // otherwise "x". Spaces outside the quotes are dropped either way.
                return preserveWhitespace ? inner : inner.Trim();
            }
        }
        // Without quotes, preserving whitespace returns the raw text, including a space that
        // followed the equals sign.
        return preserveWhitespace ? Value : Value.Trim();
    }

    public override string? ToString() => Value;

    /// <summary>
    /// The numeric operators and the bool one pick the object constructor, which formats with the
    /// invariant culture; only the string operator keeps its text as given.
    /// </summary>
    public static implicit operator IniValue(byte o) => new(o);
    public static implicit operator IniValue(short o) => new(o);
    public static implicit operator IniValue(int o) => new(o);
    public static implicit operator IniValue(sbyte o) => new(o);
    public static implicit operator IniValue(ushort o) => new(o);
    public static implicit operator IniValue(uint o) => new(o);
    public static implicit operator IniValue(long o) => new(o);
    public static implicit operator IniValue(ulong o) => new(o);
    public static implicit operator IniValue(float o) => new(o);
    public static implicit operator IniValue(double o) => new(o);
    public static implicit operator IniValue(decimal o) => new(o);
    public static implicit operator IniValue(bool o) => new(o);
    public static implicit operator IniValue(string? o) => new(o);
}
