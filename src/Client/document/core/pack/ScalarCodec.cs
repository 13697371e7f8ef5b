using System.Runtime.CompilerServices;
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using MessagePack;

namespace Libs.Data;

/// <summary>
/// The MessagePack bytes of a single bool, int or long, written and read without a writer or reader:
/// the same bytes <see cref="MessagePackWriter"/> writes (the shortest form of the number), read back as
/// <see cref="MessagePackReader"/> would. Reading only takes the well-formed whole value of the asked
/// type; anything else is left to the general decoder, which gives its own errors.
/// </summary>
internal static class ScalarCodec
{
    /// <summary>Whether <typeparamref name="T"/> is one of the types handled here.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Handles<T>() => typeof(T) == typeof(long) || typeof(T) == typeof(int) || typeof(T) == typeof(bool);

    /// <summary>The longest form of a value handled here.</summary>
    public const int MaxLength = 9;

    public static byte[] Pack<T>(T value)
    {
        Span<byte> room = stackalloc byte[MaxLength];
        return room[..WriteUnchecked(ref MemoryMarshal.GetReference(room), value)].ToArray();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long NumberOf<T>(T value) =>
        typeof(T) == typeof(long) ? (long)(object)value!
        : typeof(T) == typeof(int) ? (int)(object)value!
        : throw new NotSupportedException(typeof(T).Name);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryUnpack<T>(ReadOnlySpan<byte> bytes, out T value)
    {
        value = default!;
        if (typeof(T) == typeof(bool))
        {
            if (bytes.Length != 1 || bytes[0] is not (MessagePackCode.True or MessagePackCode.False)) return false;
            value = (T)(object)(bytes[0] == MessagePackCode.True);
            return true;
        }
        if (!TryRead(bytes, out long number)) return false;
        if (typeof(T) == typeof(long)) { value = (T)(object)number; return true; }
        if (typeof(T) == typeof(int))
        {
            if (number is < int.MinValue or > int.MaxValue) return false;
            value = (T)(object)(int)number;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Writes the value's shortest form, the bytes <see cref="MessagePackWriter"/> writes, at <paramref name="at"/>
    /// and returns their count. The caller makes sure of <see cref="MaxLength"/> bytes of room there: a commit
    /// writes one per changed leaf, so it is kept free of range checks.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int WriteUnchecked<T>(ref byte at, T value)
    {
        if (typeof(T) != typeof(bool)) return WriteUnchecked(ref at, NumberOf(value));
        at = (bool)(object)value! ? MessagePackCode.True : MessagePackCode.False;
        return 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int WriteUnchecked(ref byte at, long value)
    {
        if ((ulong)value <= MessagePackRange.MaxFixPositiveInt) { at = (byte)value; return 1; }
        if ((ulong)value <= uint.MaxValue)
        {
            if (value <= byte.MaxValue) { at = MessagePackCode.UInt8; Unsafe.Add(ref at, 1) = (byte)value; return 2; }
            if (value <= ushort.MaxValue) { at = MessagePackCode.UInt16; Unsafe.WriteUnaligned(ref Unsafe.Add(ref at, 1), BigEndian((ushort)value)); return 3; }
            at = MessagePackCode.UInt32;
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref at, 1), BigEndian((uint)value));
            return 5;
        }
        if (value > 0)
        {
            at = MessagePackCode.UInt64;
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref at, 1), BigEndian((ulong)value));
            return 9;
        }
        return WriteNegative(ref at, value);
    }

    private static int WriteNegative(ref byte at, long value)
    {
        if (value >= MessagePackRange.MinFixNegativeInt) { at = unchecked((byte)value); return 1; }
        if (value >= sbyte.MinValue) { at = MessagePackCode.Int8; Unsafe.Add(ref at, 1) = unchecked((byte)value); return 2; }
        if (value >= short.MinValue) { at = MessagePackCode.Int16; Unsafe.WriteUnaligned(ref Unsafe.Add(ref at, 1), BigEndian(unchecked((ushort)value))); return 3; }
        if (value >= int.MinValue) { at = MessagePackCode.Int32; Unsafe.WriteUnaligned(ref Unsafe.Add(ref at, 1), BigEndian(unchecked((uint)value))); return 5; }
        at = MessagePackCode.Int64;
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref at, 1), BigEndian(unchecked((ulong)value)));
        return 9;
    }

    private static ushort BigEndian(ushort value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;
    private static uint BigEndian(uint value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;
    private static ulong BigEndian(ulong value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;

    /// <summary>Reads one whole integer that fits a long; false for any other bytes.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out long value)
    {
        value = 0;
        if (bytes.IsEmpty) return false;
        byte code = bytes[0];
        if (code <= MessagePackCode.MaxFixInt) { value = code; return bytes.Length == 1; }
        if (code >= MessagePackCode.MinNegativeFixInt) { value = unchecked((sbyte)code); return bytes.Length == 1; }
        ReadOnlySpan<byte> rest = bytes[1..];
        switch (code)
        {
            case MessagePackCode.UInt8 when rest.Length == 1: value = rest[0]; return true;
            case MessagePackCode.UInt16 when rest.Length == 2: value = BinaryPrimitives.ReadUInt16BigEndian(rest); return true;
            case MessagePackCode.UInt32 when rest.Length == 4: value = BinaryPrimitives.ReadUInt32BigEndian(rest); return true;
            case MessagePackCode.UInt64 when rest.Length == 8:
                ulong unsigned = BinaryPrimitives.ReadUInt64BigEndian(rest);
                if (unsigned > long.MaxValue) return false;
                value = (long)unsigned;
                return true;
            case MessagePackCode.Int8 when rest.Length == 1: value = unchecked((sbyte)rest[0]); return true;
            case MessagePackCode.Int16 when rest.Length == 2: value = BinaryPrimitives.ReadInt16BigEndian(rest); return true;
            case MessagePackCode.Int32 when rest.Length == 4: value = BinaryPrimitives.ReadInt32BigEndian(rest); return true;
            case MessagePackCode.Int64 when rest.Length == 8: value = BinaryPrimitives.ReadInt64BigEndian(rest); return true;
            default: return false;
        }
    }
}
