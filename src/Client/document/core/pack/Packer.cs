using System.Buffers;
using System.Collections.Concurrent;
using System.Reflection;
using MessagePack;
using MessagePack.Formatters;

namespace Libs.Data;

/// <summary>
/// The one MessagePack form shared by the player document, its change logs and every message body.
/// Everything goes through <see cref="PackResolver"/>, which knows only our own formatters; decoding
/// runs with the untrusted-data security settings, a depth limit and caps on text and binary lengths.
/// </summary>
public static class Packer
{
    /// <summary>Deepest nesting of arrays, maps and objects a decoded value may have.</summary>
    public const int MaxDepth = 64;

    /// <summary>Longest text, in UTF-8 bytes, a decoded value may hold.</summary>
    public const int MaxStringBytes = 1 << 20;

    /// <summary>Longest binary a decoded value may hold.</summary>
    public const int MaxBinaryBytes = 8 << 20;

    public static readonly MessagePackSerializerOptions Options = MessagePackSerializerOptions.Standard
        .WithResolver(PackResolver.Instance)
        .WithSecurity(MessagePackSecurity.UntrustedData.WithMaximumObjectGraphDepth(MaxDepth));

    private static readonly ConcurrentDictionary<Type, UntypedCalls> Untyped = new();

    /// <summary>The formatter of T; fails when T is not a type of the closed set.</summary>
    public static IMessagePackFormatter<T> Formatter<T>() => PackResolver.Instance.GetFormatterWithVerify<T>();

    /// <summary>Makes <paramref name="formatter"/> the one used for T. Call before T is first packed.</summary>
    public static void Register<T>(IMessagePackFormatter<T> formatter) => PackResolver.Register(formatter);

    public static byte[] Pack<T>(T value)
    {
        ArrayBufferWriter<byte> buffer = RentScratch();
        try
        {
            var writer = new MessagePackWriter(buffer);
            Formatter<T>().Serialize(ref writer, value, Options);
            writer.Flush();
            return buffer.WrittenSpan.ToArray();
        }
        finally
        {
            ReturnScratch(buffer);
        }
    }

    /// <summary>Scratch buffers larger than this are dropped after use rather than kept for the thread.</summary>
    private const int KeptScratchBytes = 64 * 1024;

    [ThreadStatic] private static ArrayBufferWriter<byte>? t_scratch;

    /// <summary>An empty buffer of this thread's to pack into; give it back with <see cref="ReturnScratch"/>.</summary>
    internal static ArrayBufferWriter<byte> RentScratch()
    {
        ArrayBufferWriter<byte>? buffer = t_scratch;
        t_scratch = null;
        return buffer ?? new ArrayBufferWriter<byte>(256);
    }

    internal static void ReturnScratch(ArrayBufferWriter<byte> buffer)
    {
        if (buffer.Capacity > KeptScratchBytes) return;
        buffer.ResetWrittenCount();
        t_scratch = buffer;
    }

    public static void Pack<T>(ref MessagePackWriter writer, T value) => Formatter<T>().Serialize(ref writer, value, Options);

    /// <summary>Decodes one whole value; any fault of the bytes raises <see cref="MessagePackSerializationException"/>.</summary>
    public static T Unpack<T>(ReadOnlyMemory<byte> bytes)
    {
        var reader = new MessagePackReader(bytes);
        T value = Unpack<T>(ref reader);
        if (!reader.End)
            throw new MessagePackSerializationException($"{typeof(T).Name}: {bytes.Length - reader.Consumed} bytes left after the value.");
        return value;
    }

    /// <summary>Decodes the next value from <paramref name="reader"/>; every failure is a <see cref="MessagePackSerializationException"/>.</summary>
    public static T Unpack<T>(ref MessagePackReader reader)
    {
        IMessagePackFormatter<T> formatter = Formatter<T>();
        try
        {
            return formatter.Deserialize(ref reader, Options);
        }
        catch (MessagePackSerializationException)
        {
            throw;
        }
        catch (Exception ex)
        {
            throw new MessagePackSerializationException($"{typeof(T).Name}: {ex.Message}", ex);
        }
    }

    /// <summary>Packs <paramref name="value"/> as its run-time type; null packs as nil.</summary>
    public static byte[] Pack(object? value) => value is null ? [MessagePackCode.Nil] : Pack(value, value.GetType());

    public static byte[] Pack(object? value, Type type) => CallsOf(type).Pack(value);

    public static object? Unpack(ReadOnlyMemory<byte> bytes, Type type) => CallsOf(type).Unpack(bytes);

    private static UntypedCalls CallsOf(Type type) => Untyped.GetOrAdd(type, static t =>
        (UntypedCalls)Activator.CreateInstance(typeof(UntypedCalls<>).MakeGenericType(t))!);

    private abstract class UntypedCalls
    {
        public abstract byte[] Pack(object? value);
        public abstract object? Unpack(ReadOnlyMemory<byte> bytes);
    }

    private sealed class UntypedCalls<T> : UntypedCalls
    {
        public override byte[] Pack(object? value) => Packer.Pack((T)value!);
        public override object? Unpack(ReadOnlyMemory<byte> bytes) => Packer.Unpack<T>(bytes);
    }
}
