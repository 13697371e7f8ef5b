/*
 * Packs and unpacks the basic value types, one stateless formatter per type. PackResolver asks
 * PrimitiveFormatters.For for a shared instance and tries its other rules when the answer is null.
 * Most formatters hand straight over to the MessagePack writer and reader; text, binary and times
 * add their own rules for length, encoding or kind. Exceptions of other types raised while
 * decoding, such as an overflow, become MessagePackSerializationException in Packer.Unpack.
 */
using System.Buffers;
using System.Text;
using MessagePack;
using MessagePack.Formatters;

namespace Libs.Data;

internal static class PrimitiveFormatters
{
    /// <summary>
    /// The entry for byte[] matters: the resolver looks here before its array rule, which would
    /// otherwise pack bytes as an array of numbers.
    /// </summary>
    private static readonly Dictionary<Type, object> ByType = new()
    {
        [typeof(bool)] = new BoolFormatter(),
        [typeof(byte)] = new ByteFormatter(),
        [typeof(short)] = new Int16Formatter(),
        [typeof(int)] = new Int32Formatter(),
        [typeof(long)] = new Int64Formatter(),
        [typeof(float)] = new SingleFormatter(),
        [typeof(double)] = new DoubleFormatter(),
        [typeof(string)] = StringFormatter.Instance,
        [typeof(byte[])] = new BinaryFormatter(),
        [typeof(DateTime)] = new DateTimeFormatter(),
    };

    public static object? For(Type type) => ByType.GetValueOrDefault(type);

    /// <summary>Fails when a collection header claims more elements than there are bytes left to hold them.</summary>
    public static void CheckCount(ref MessagePackReader reader, long count, long bytesPerElement)
    {
        // Call this after the header is read, since only the bytes behind the reader's position
        // count. bytesPerElement is the least an element can take: 1000 elements of 2 bytes need
        // 2000, so 500 left fails, while an exact fit passes. The product is a long, so an
        // int-sized count times a small size does not wrap.
        long remaining = reader.Sequence.Length - reader.Consumed;
        if (count * bytesPerElement > remaining)
            throw new MessagePackSerializationException($"A collection of {count} elements does not fit in the {remaining} bytes left.");
    }
}

internal sealed class BoolFormatter : IMessagePackFormatter<bool>
{
    public void Serialize(ref MessagePackWriter writer, bool value, MessagePackSerializerOptions options) => writer.Write(value);
    public bool Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) => reader.ReadBoolean();
}

internal sealed class ByteFormatter : IMessagePackFormatter<byte>
{
    public void Serialize(ref MessagePackWriter writer, byte value, MessagePackSerializerOptions options) => writer.Write(value);
    public byte Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) => reader.ReadByte();
}

/// <summary>
/// The writer picks the shortest integer form whatever the declared type, and the reader takes any
/// integer form whose value fits. A value of 40000 therefore overflows here but reads well as an
/// int.
/// </summary>
internal sealed class Int16Formatter : IMessagePackFormatter<short>
{
    public void Serialize(ref MessagePackWriter writer, short value, MessagePackSerializerOptions options) => writer.Write(value);
    public short Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) => reader.ReadInt16();
}

internal sealed class Int32Formatter : IMessagePackFormatter<int>
{
    public void Serialize(ref MessagePackWriter writer, int value, MessagePackSerializerOptions options) => writer.Write(value);
    public int Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) => reader.ReadInt32();
}

/// <summary>
/// 300 takes the same three bytes as an int or a long, so widening a member from int to long keeps
/// old data readable.
/// </summary>
internal sealed class Int64Formatter : IMessagePackFormatter<long>
{
    public void Serialize(ref MessagePackWriter writer, long value, MessagePackSerializerOptions options) => writer.Write(value);
    public long Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) => reader.ReadInt64();
}

/// <summary>
/// Takes five bytes for any value, 0 included; floats have no shorter form.
/// </summary>
internal sealed class SingleFormatter : IMessagePackFormatter<float>
{
    public void Serialize(ref MessagePackWriter writer, float value, MessagePackSerializerOptions options) => writer.Write(value);
    public float Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) => reader.ReadSingle();
}

internal sealed class DoubleFormatter : IMessagePackFormatter<double>
{
    public void Serialize(ref MessagePackWriter writer, double value, MessagePackSerializerOptions options) => writer.Write(value);
    public double Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) => reader.ReadDouble();
}

/// <summary>UTF-8 text; nil is null. Invalid UTF-8 and over-long texts fail instead of being patched up.</summary>
public sealed class StringFormatter : IMessagePackFormatter<string?>
{
    public static readonly StringFormatter Instance = new();
    /// <summary>
    /// Throws on malformed bytes, where the default UTF-8 decoder would put in replacement
    /// characters.
    /// </summary>
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private StringFormatter() { }

    public void Serialize(ref MessagePackWriter writer, string? value, MessagePackSerializerOptions options) => writer.Write(value);

    public string? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil()) return null;
        // Succeeds when the text lies in one piece of the input, which avoids a sequence.
        // Otherwise the reader stays at the header and the text is read again below as a sequence.
        if (reader.TryReadStringSpan(out ReadOnlySpan<byte> span))
        {
            // Counts bytes, not characters, and runs before the string is built: 600,000 two-byte
            // letters make 1,200,000 bytes and exceed the 1,048,576 allowed.
            if (span.Length > Packer.MaxStringBytes)
                throw new MessagePackSerializationException($"A text of {span.Length} bytes is longer than {Packer.MaxStringBytes}.");
            return Strict.GetString(span);
        }
        ReadOnlySequence<byte>? bytes = reader.ReadStringSequence();
        if (bytes is not { } text) return null;
        if (text.Length > Packer.MaxStringBytes)
            throw new MessagePackSerializationException($"A text of {text.Length} bytes is longer than {Packer.MaxStringBytes}.");
        return Strict.GetString(text);
    }
}

/// <summary>Binary; nil is null.</summary>
internal sealed class BinaryFormatter : IMessagePackFormatter<byte[]?>
{
    public void Serialize(ref MessagePackWriter writer, byte[]? value, MessagePackSerializerOptions options)
    {
        // Null and empty stay distinct: an empty array is written as a zero-length binary and
        // comes back empty.
        if (value is null) writer.WriteNil();
        else writer.Write(value);
    }

    public byte[]? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        ReadOnlySequence<byte>? bytes = reader.ReadBytes();
        if (bytes is not { } data) return null;
        // The sequence is still a view of the input, so an over-long binary is refused before
        // memory is taken for the copy.
        if (data.Length > Packer.MaxBinaryBytes)
            throw new MessagePackSerializationException($"A binary of {data.Length} bytes is longer than {Packer.MaxBinaryBytes}.");
        // Copied so that the result does not depend on the input buffer.
        return data.ToArray();
    }
}

/// <summary>
/// The timestamp extension (-1). A local time is converted to UTC first; a time of unspecified kind is
/// taken as UTC as it stands, so both sides read back the same wall-clock digits. Decoded times are UTC.
/// </summary>
internal sealed class DateTimeFormatter : IMessagePackFormatter<DateTime>
{
    /// <summary>
    /// SpecifyKind changes the label and not the ticks. The writer picks the size by value: a
    /// present-day time on a whole second takes 6 bytes, one with a fraction 10.
    /// </summary>
    public void Serialize(ref MessagePackWriter writer, DateTime value, MessagePackSerializerOptions options) =>
        writer.Write(value.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(value, DateTimeKind.Utc) : value);

    public DateTime Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) => reader.ReadDateTime();
}
