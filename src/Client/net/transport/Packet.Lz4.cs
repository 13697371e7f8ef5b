using K4os.Compression.LZ4;

namespace Libs.Utils
{
    /// <summary>
    /// Raw LZ4 blocks (no frame header, no checksum, no size prefix), as the wire carries them.
    /// </summary>
    public static class Lz4
    {
        /// <summary>The published worst-case size of a block compressed from <paramref name="length"/> bytes.</summary>
        public static int MaximumOutputSize(int length) => LZ4Codec.MaximumOutputSize(length);

        /// <summary>Compresses all of <paramref name="source"/> into <paramref name="dest"/> from index 0; gives the block length.</summary>
        public static int Encode(byte[] source, byte[] dest) => Encode(source.AsSpan(), dest);

        public static int Encode(ReadOnlySpan<byte> source, byte[] dest) => Encode(source, dest.AsSpan());

        /// <summary>Compresses all of <paramref name="source"/> into the start of <paramref name="dest"/>; gives the block length.</summary>
        public static int Encode(ReadOnlySpan<byte> source, Span<byte> dest)
        {
            int bound = MaximumOutputSize(source.Length);
            if (dest.Length < bound)
                throw new ArgumentException($"LZ4Codec.Encode. buffer is too small, dest:{dest.Length}, target:{bound}");
            return LZ4Codec.Encode(source, dest[..bound]);
        }

        /// <summary>
        /// Decompresses <paramref name="sourceLength"/> bytes from <paramref name="sourceIndex"/> into
        /// <paramref name="dest"/> from index 0, with the whole of <paramref name="dest"/> as the limit.
        /// </summary>
        public static int Decode(byte[] source, int sourceIndex, int sourceLength, byte[] dest)
        {
            int length = LZ4Codec.Decode(source.AsSpan(sourceIndex, sourceLength), dest.AsSpan());
            if (length < 0)
                throw new ArgumentException($"LZ4Codec.Decode. buffer is too small. source:{sourceLength}, dest:{dest.Length}");
            return length;
        }

        public static byte[] Encode(byte[] source) => Encode(source, 0, source.Length);

        public static byte[] Encode(byte[] source, int index, int length)
        {
            var dest = new byte[MaximumOutputSize(length)];
            int written = LZ4Codec.Encode(source.AsSpan(index, length), dest);
            return written == dest.Length ? dest : dest.AsSpan(0, written).ToArray();
        }

        public static byte[] Decode(byte[] source) => Decode(source, 0, source.Length);

        /// <summary>Decompresses into a buffer ten times the source length.</summary>
        public static byte[] Decode(byte[] source, int index, int length)
        {
            var dest = new byte[checked(length * 10)];
            int written = LZ4Codec.Decode(source.AsSpan(index, length), dest);
            if (written < 0)
                throw new ArgumentException($"LZ4Codec.Decode. buffer is too small: {length}");
            return dest.AsSpan(0, written).ToArray();
        }
    }
}
