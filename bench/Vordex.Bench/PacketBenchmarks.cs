/*
 * Compares Packet's framing of one upload with a hand-written MessagePack and LZ4 version of the
 * same frame. Setup builds the upload, keeps its encoded frame for the decode benchmarks, and
 * cross-checks both ways before anything is timed. BareEncode and BareDecode must therefore follow
 * Packet's layout field by field, and a change to that layout or to the upload has to be made in
 * them too. The bare methods share preallocated buffers, so each call overwrites the last one's
 * result.
 */
using System.Buffers;
using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using K4os.Compression.LZ4;
using Libs.Data;
using Libs.Network;
using MessagePack;
using Net.Api;

namespace Vordex.Bench;

/// <summary>
/// Framing a typical upload (one local action with 20 change-log items) against writing the same
/// body with a bare MessagePackWriter and compressing it with LZ4Codec, and the way back. Each
/// category has its own baseline; encode plus decode should stay within 1.5 times the bare pair and
/// allocate nothing beyond the decoded message.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PacketBenchmarks
{
    private readonly Packet packet = new();
    private readonly ArrayBufferWriter<byte> bareBody = new(4096);
    /// <summary>
    /// Sized for the worst case of a 64 KiB body, since LZ4 can make data that does not compress
    /// slightly larger; a bigger upload needs bigger buffers here.
    /// </summary>
    private readonly byte[] bareBlock = new byte[LZ4Codec.MaximumOutputSize(64 * 1024)];
    private readonly byte[] bareFrame = new byte[128 * 1024];
    private readonly byte[] bareInflated = new byte[256 * 1024];
    private SyncApi.Req upload = null!;
    private byte[] frame = null!;

    [GlobalSetup]
    public void Setup()
    {
        var logs = new DocLogs();
        // Items 0, 3, 6 and so on to 18 get flag 101, seven in all, and the other thirteen get 2;
        // the values run from 1000 to 1703.
        for (int i = 0; i < 20; i++)
            logs.Add(i % 3 == 0 ? 101 : 2, $"Assets.{i}.Value", Packer.Pack(1000L + i * 37));
        upload = new SyncApi.Req
        {
            TID = 41,
            Time = 1_767_000_000,
            ReqID = MsgID.HeroGacha,
            Send = "{\"GroupIndex\":1}",
            Recv = "{\"Reward\":{\"AddedGid\":null,\"Type\":1001,\"Value\":4,\"Count\":1,\"Option\":null},\"Result\":0,\"ServerTime\":0,\"ApiLogs\":null}",
            Logs = logs,
        };
        // Copied out of the segment Encode returns, so the stored frame does not depend on what
        // later calls do with that array.
        frame = packet.Encode(upload).ToArray();
        // Both ways do the work they are timed for: the frame decodes to the upload and encodes back to the same
        // bytes, and the bare pair writes a frame the game reads as the same upload and reads the frame back.
        if (packet.Decode(frame, frame.Length) is not SyncApi.Req decoded || !packet.Encode(decoded).AsSpan().SequenceEqual(frame))
            throw new InvalidOperationException("The upload's frame does not decode to the same upload.");
        // BareEncode runs while the arguments are evaluated, so bareFrame is filled before Decode
        // reads it, and its return value is the frame length.
        if (packet.Decode(bareFrame, BareEncode()) is not SyncApi.Req fromBare || !packet.Encode(fromBare).AsSpan().SequenceEqual(frame))
            throw new InvalidOperationException("The bare encoding does not write the same upload.");
        var bare = (SyncApi.Req)BareDecode(frame, frame.Length);
        if (!packet.Encode(bare).AsSpan().SequenceEqual(frame))
            throw new InvalidOperationException("The bare decoding does not read the same upload.");
    }

    [Benchmark, BenchmarkCategory("Encode")]
    public int Encode() => packet.Encode(upload).Count;

    [Benchmark(Baseline = true), BenchmarkCategory("Encode")]
    public int BareEncode()
    {
        bareBody.ResetWrittenCount();
        var writer = new MessagePackWriter(bareBody);
        writer.WriteArrayHeader(5);
        writer.WriteArrayHeader(upload.Logs!.Count);
        foreach (var item in upload.Logs)
        {
            writer.WriteArrayHeader(3);
            writer.Write(item.Flag);
            writer.Write(item.Key);
            writer.Write(item.Value);
        }
        writer.Write(upload.Recv);
        // A literal that must equal the name of the upload's ReqID, or the check in Setup throws.
        writer.Write("HeroGacha");
        writer.Write(upload.Send);
        writer.Write(upload.Time);
        // The writer holds back what it has written until Flush, so WrittenSpan would miss bytes
        // without it.
        writer.Flush();
        int compressed = LZ4Codec.Encode(bareBody.WrittenSpan, bareBlock);
        bareFrame[0] = 1;
        BinaryPrimitives.WriteInt32LittleEndian(bareFrame.AsSpan(1), 1013);
        // TID travels in the header and not in the body. It fills bytes 5 to 12, after one byte
        // and a four-byte integer, so the compressed body starts at 1 + 4 + 8 = 13.
        BinaryPrimitives.WriteInt64LittleEndian(bareFrame.AsSpan(5), upload.TID);
        bareBlock.AsSpan(0, compressed).CopyTo(bareFrame.AsSpan(13));
        return 13 + compressed;
    }

    [Benchmark, BenchmarkCategory("Decode")]
    public object? Decode() => packet.Decode(frame, frame.Length);

    [Benchmark(Baseline = true), BenchmarkCategory("Decode")]
    public object BareDecode() => BareDecode(frame, frame.Length);

    [Benchmark(Description = "Encode+Decode (goal <= 1.5x)"), BenchmarkCategory("Encode+Decode")]
    public object? RoundTrip()
    {
        // Passing Array with only Count relies on the segment starting at index 0.
        ArraySegment<byte> framed = packet.Encode(upload);
        return packet.Decode(framed.Array!, framed.Count);
    }

    [Benchmark(Baseline = true, Description = "Bare write+LZ4, LZ4+read"), BenchmarkCategory("Encode+Decode")]
    public object BareRoundTrip() => BareDecode(bareFrame, BareEncode());

    private object BareDecode(byte[] framed, int frameLength)
    {
        // An LZ4 block does not carry its inflated size, so the target must be large enough
        // beforehand; the returned length keeps the reader off bytes left by an earlier decode.
        int length = LZ4Codec.Decode(framed.AsSpan(13, frameLength - 13), bareInflated);
        var reader = new MessagePackReader(new ReadOnlyMemory<byte>(bareInflated, 0, length));
        var result = new SyncApi.Req();
        // The outer header, five fields, is read only to move past it; the next header is the log
        // count. The reads below must keep the order BareEncode writes in.
        reader.ReadArrayHeader();
        int count = reader.ReadArrayHeader();
        var logs = new DocLogs();
        for (int i = 0; i < count; i++)
        {
            reader.ReadArrayHeader();
            int flag = reader.ReadInt32();
            string? key = reader.ReadString();
            // Copied because the bytes read lie in bareInflated, which the next decode overwrites;
            // a nil value stays null.
            byte[]? value = reader.ReadBytes()?.ToArray();
            logs.Add(flag, key!, value);
        }
        result.Logs = logs;
        result.Recv = reader.ReadString();
        result.ReqID = Enum.Parse<MsgID>(reader.ReadString()!);
        result.Send = reader.ReadString();
        result.Time = reader.ReadInt64();
        result.TID = BinaryPrimitives.ReadInt64LittleEndian(framed.AsSpan(5));
        return result;
    }
}
