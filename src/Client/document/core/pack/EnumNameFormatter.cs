/*
 * Converts enum values to and from MessagePack text through two tables, built once per enum type
 * and only read afterwards. Writing looks in NameOf and falls back to digits; reading text tries
 * ValueOf, then digits. Numbers take one of two paths chosen by Underlying: ulong enums go through
 * ulong, the others through long with Fits guarding the narrowing.
 */
using System.Globalization;
using MessagePack;
using MessagePack.Formatters;

namespace Libs.Data;

/// <summary>
/// An enumeration packs as its member name, a value that is no declared member as its decimal digits.
/// It unpacks from a member name, from such digits or from an integer that fits the underlying type;
/// an unknown name or any other kind of value fails.
/// </summary>
public sealed class EnumNameFormatter<T> : IMessagePackFormatter<T> where T : struct, Enum
{
    private static readonly Dictionary<T, string> NameOf = BuildNames();
    private static readonly Dictionary<string, T> ValueOf = BuildValues();
    private static readonly TypeCode Underlying = Type.GetTypeCode(Enum.GetUnderlyingType(typeof(T)));

    public void Serialize(ref MessagePackWriter writer, T value, MessagePackSerializerOptions options)
    {
        // A combination of flags without a name of its own takes the digits: with A = 1 and B = 2,
        // the value 3 is written as "3".
        writer.Write(NameOf.TryGetValue(value, out string? name) ? name : DecimalText(value));
    }

    public T Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        switch (reader.NextMessagePackType)
        {
            case MessagePackType.Integer:
                // The reader itself refuses an integer outside the 64-bit type asked for, such as
                // -1 for a ulong enum.
                return Underlying == TypeCode.UInt64 ? FromUnsigned(reader.ReadUInt64()) : FromSigned(reader.ReadInt64());
            case MessagePackType.String:
                // Nil has its own MessagePack type and ends in the default case, so the text is
                // not null here.
                string text = StringFormatter.Instance.Deserialize(ref reader, options)!;
                if (ValueOf.TryGetValue(text, out T named)) return named;
                if (TryParseDecimal(text, out T numbered)) return numbered;
                throw new MessagePackSerializationException($"{typeof(T).Name} has no member \"{text}\".");
            default:
                throw new MessagePackSerializationException($"{typeof(T).Name} expected as a name or an integer, got {reader.NextMessagePackType}.");
        }
    }

    /// <summary>
    /// Values above long.MaxValue would overflow Convert.ToInt64, hence the separate ulong branch.
    /// </summary>
    private static string DecimalText(T value) => Underlying == TypeCode.UInt64
        ? Convert.ToUInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)
        : Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);

    private static T FromSigned(long value)
    {
        // Enum.ToObject drops the high bits without an error: 300 would become 44 in a byte enum.
        if (!Fits(value)) throw new MessagePackSerializationException($"{value} is out of the range of {typeof(T).Name}.");
        return (T)Enum.ToObject(typeof(T), value);
    }

    private static T FromUnsigned(ulong value) => (T)Enum.ToObject(typeof(T), value);

    private static bool TryParseDecimal(string text, out T value)
    {
        value = default;
        if (Underlying == TypeCode.UInt64)
        {
            // NumberStyles.None admits digits only, so a sign or a space makes the parse fail.
            if (!ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ulong unsigned)) return false;
            value = FromUnsigned(unsigned);
            return true;
        }
        // Out-of-range digits return false instead of throwing, so "300" for a byte enum is
        // reported by Deserialize as an unknown member.
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long signed) || !Fits(signed)) return false;
        value = FromSigned(signed);
        return true;
    }

    /// <summary>
    /// Only the signed path comes here; long enums take the last arm, since any long fits them.
    /// </summary>
    private static bool Fits(long value) => Underlying switch
    {
        TypeCode.SByte => value is >= sbyte.MinValue and <= sbyte.MaxValue,
        TypeCode.Byte => value is >= byte.MinValue and <= byte.MaxValue,
        TypeCode.Int16 => value is >= short.MinValue and <= short.MaxValue,
        TypeCode.UInt16 => value is >= ushort.MinValue and <= ushort.MaxValue,
        TypeCode.Int32 => value is >= int.MinValue and <= int.MaxValue,
        TypeCode.UInt32 => value is >= uint.MinValue and <= uint.MaxValue,
        _ => true,
    };

    private static Dictionary<T, string> BuildNames()
    {
        var names = new Dictionary<T, string>();
        // When several names share a value, TryAdd keeps the first one listed, and that is the
        // name written.
        foreach (string name in Enum.GetNames<T>()) names.TryAdd(Enum.Parse<T>(name), name);
        return names;
    }

    private static Dictionary<string, T> BuildValues()
    {
        var values = new Dictionary<string, T>(StringComparer.Ordinal);
        // Every name is kept, aliases included, so each can be read. Matching is case-sensitive.
        foreach (string name in Enum.GetNames<T>()) values[name] = Enum.Parse<T>(name);
        return values;
    }
}
