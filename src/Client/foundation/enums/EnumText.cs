using System.Collections.Frozen;
using System.Reflection;

namespace App.Enum;

/// <summary>Marks an enumeration whose member names are matched without regard to case when read from text.</summary>
[AttributeUsage(AttributeTargets.Enum)]
public sealed class TextIgnoresCaseAttribute : Attribute
{
}

/// <summary>
/// Text conversions of enumerations by member name. Unlike the framework's parser, only a member
/// name matches: numbers, blanks around the name and comma lists do not. Case matters unless the
/// enumeration is marked <see cref="TextIgnoresCaseAttribute"/>.
/// </summary>
public static class EnumText
{
    /// <summary>The member's name, or the number when the value names no member.</summary>
    public static string ToText<T>(T value) where T : struct, System.Enum => value.ToString();

    /// <summary>The tolerant form: false and the value 0 when the text names no member.</summary>
    public static bool TryParse<T>(string? text, out T value) where T : struct, System.Enum
    {
        if (text is not null && Names<T>.ByName.TryGetValue(text, out value)) return true;
        value = default;
        return false;
    }

    /// <summary>The tolerant form giving only the value: 0 when the text names no member.</summary>
    public static T ParseOrDefault<T>(string? text) where T : struct, System.Enum
    {
        TryParse<T>(text, out var value);
        return value;
    }

    /// <summary>The strict form.</summary>
    /// <exception cref="ArgumentException">The text names no member of T.</exception>
    public static T Parse<T>(string? text) where T : struct, System.Enum =>
        text is not null && Names<T>.ByName.TryGetValue(text, out var value)
            ? value
            : throw new ArgumentException($"EnumText.Parse. \"{text}\" is not a member of {typeof(T).Name}", nameof(text));

    private static class Names<T> where T : struct, System.Enum
    {
        public static readonly FrozenDictionary<string, T> ByName = Build();

        private static FrozenDictionary<string, T> Build()
        {
            var comparer = typeof(T).IsDefined(typeof(TextIgnoresCaseAttribute))
                ? StringComparer.OrdinalIgnoreCase
                : StringComparer.Ordinal;
            return System.Enum.GetNames<T>().ToFrozenDictionary(name => name, System.Enum.Parse<T>, comparer);
        }
    }
}
