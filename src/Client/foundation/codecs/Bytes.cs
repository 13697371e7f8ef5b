using System.Collections;

/// <summary>Hexadecimal text and bit-array packing.</summary>
public static class Bytes
{
    /// <summary>One byte per pair of hexadecimal digits (either case); a final odd digit is ignored.</summary>
    /// <exception cref="FormatException">A pair is not hexadecimal.</exception>
    public static byte[] HexStringToByte(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Convert.FromHexString(text.AsSpan(0, text.Length & ~1));
    }

    /// <summary>Two upper-case hexadecimal digits per byte, no separators.</summary>
    public static string ByteArrayToHex(byte[] bytes) => Convert.ToHexString(bytes);

    /// <summary>(bits − 1) ÷ 8 + 1 bytes, bit i at byte i ÷ 8, least significant bit first; no bits give one byte.</summary>
    public static byte[] BitArrayToByteArray(BitArray bits)
    {
        var result = new byte[(bits.Length - 1) / 8 + 1];
        for (var i = 0; i < bits.Length; i++)
            if (bits[i]) result[i / 8] |= (byte)(1 << (i % 8));
        return result;
    }
}
