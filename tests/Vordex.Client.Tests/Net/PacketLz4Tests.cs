/*
 * Pins down the LZ4 block codec: a hand-written block, the exact sizes and messages at which
 * encoding and decoding refuse a buffer, and round trips through both the caller-buffer and the
 * allocating overloads.
 */
using Libs.Utils;

namespace Vordex.Client.Tests.Net;

public class PacketLz4Tests
{
    [Fact]
    public void BlockWithAMatchDecodes()
    {
        // Token 0x1A means 1 literal and a match of 10 + 4 = 14 bytes; offset 1 repeats the 'A'.
        // Token 0x50 ends the block with 5 literals, so 1 + 14 + 5 = 20.
        byte[] block = [0x1A, 0x41, 0x01, 0x00, 0x50, 0x41, 0x41, 0x41, 0x41, 0x41];
        var dest = new byte[64];

        int length = Lz4.Decode(block, 0, block.Length, dest);

        Assert.Equal(new string('A', 20), System.Text.Encoding.ASCII.GetString(dest, 0, length));
    }

    [Fact]
    public void EncodeBoundCheckStopsOneByteAboveTheBuffer()
    {
        var dest = new byte[262_144];
        // The worst case is n + n/255 + 16: 261,105 + 1,023 + 16 = 262,144 just fits, and one more
        // byte of input needs 262,145.
        Assert.True(Lz4.Encode(new byte[261_105], dest) > 0);

        var ex = Assert.Throws<ArgumentException>(() => Lz4.Encode(new byte[261_106], dest));
        Assert.Equal("LZ4Codec.Encode. buffer is too small, dest:262144, target:262145", ex.Message);
    }

    [Fact]
    public void DecodeFailureNamesTheSourceAndBufferLengths()
    {
        // 20 bytes of output into a 16-byte buffer.
        byte[] block = [0x1A, 0x41, 0x01, 0x00, 0x50, 0x41, 0x41, 0x41, 0x41, 0x41];

        var ex = Assert.Throws<ArgumentException>(() => Lz4.Decode(block, 0, block.Length, new byte[16]));
        Assert.Equal("LZ4Codec.Decode. buffer is too small. source:10, dest:16", ex.Message);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(64 * 1024)]
    [InlineData(200 * 1024)]
    public void RandomBodiesRoundTrip(int size)
    {
        var random = new Random(size);
        var source = new byte[size];
        // Half random, half repeated, so both literals and matches occur.
        random.NextBytes(source.AsSpan(0, size / 2));
        source.AsSpan(size / 2).Fill(7);
        var block = new byte[Lz4.MaximumOutputSize(size)];
        var output = new byte[262_144];

        int compressed = Lz4.Encode(source, block);
        int length = Lz4.Decode(block, 0, compressed, output);

        Assert.Equal(source, output.AsSpan(0, length).ToArray());
        // The allocating overload limits output to ten times the block; the random half keeps the
        // larger blocks far from that limit.
        Assert.Equal(source, Lz4.Decode(Lz4.Encode(source)));
    }

    [Fact]
    public void AllocatingDecodeRefusesOutputOverTenTimesTheSource()
    {
        // A run of 1,000 zeros packs into far fewer than 100 bytes, which puts the output over the
        // limit.
        var block = Lz4.Encode(new byte[1000]);

        var ex = Assert.Throws<ArgumentException>(() => Lz4.Decode(block));
        Assert.Equal($"LZ4Codec.Decode. buffer is too small: {block.Length}", ex.Message);
    }
}
