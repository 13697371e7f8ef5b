/*
 * Checks how Packet turns messages into frames and back. A frame is one type byte, a little-endian
 * 32-bit message id, a little-endian 64-bit transaction id and an LZ4 block with the packed body,
 * so the header takes 13 bytes. BodyOf and Frame take frames apart and build them without Packet,
 * and MessageBodyTests uses them too. The later tests cover the limits of both buffers and the
 * rule that Decode answers a bad frame with null and one logged error, while Encode throws.
 */
using System.Buffers.Binary;
using System.Text;
using Libs.Network;
using Libs.Utils;
using Net.Api;
using Vordex.Client.Tests.Foundation;

namespace Vordex.Client.Tests.Net;

public class PacketFrameTests
{
    /// <summary>
    /// Encoded frames are views of this object's own buffer, so a test that edits or keeps one has
    /// to copy it first.
    /// </summary>
    private readonly Packet packet = new();

    internal static byte[] BodyOf(ArraySegment<byte> frame)
    {
        var body = new byte[262_144];
        // Starts at the segment's offset plus the header, and returns only the decompressed
        // length, not the whole work buffer.
        int length = Lz4.Decode(frame.Array!, frame.Offset + Packet.HeaderSize, frame.Count - Packet.HeaderSize, body);
        return body.AsSpan(0, length).ToArray();
    }

    /// <summary>
    /// Does not check the id or the body, which lets tests build frames that Packet itself would
    /// not produce.
    /// </summary>
    internal static byte[] Frame(byte type, int msgId, long tid, byte[] body)
    {
        var block = Lz4.Encode(body);
        var frame = new byte[Packet.HeaderSize + block.Length];
        frame[0] = type;
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(1), msgId);
        BinaryPrimitives.WriteInt64LittleEndian(frame.AsSpan(5), tid);
        block.CopyTo(frame, Packet.HeaderSize);
        return frame;
    }

    [Fact]
    public void HeartBeatRequestEncodesByteForByte()
    {
        var frame = packet.Encode(new HeartBeat.Req { TID = 12 });

        // 01 is the request type, EC030000 is 1004 and 0C with seven zero bytes is transaction 12.
        // In the block, 20 announces two literal bytes: 91, an array of one member, and 00, the
        // Tags value. That makes 13 + 3 = 16 bytes.
        Assert.Equal(Convert.FromHexString("01EC0300000C000000000000002091" + "00"), frame.ToArray());
        Assert.Same(packet.buff, frame.Array);
    }

    [Fact]
    public void LoginRequestHasAZeroTransactionIdAndItsBodyInMemberOrder()
    {
        var request = new UserLogin.Req
        {
            AppKey = "appkey",
            Device = new Device { ID = "dev-1", OS = "Linux", Model = "pc", BundleID = "com.example.game" },
            Lang = "EN",
            Market = INAPP_TYPE.TEST_STORE,
            SData = "",
            TableVersion = "3",
            UserID = "123",
        };

        var frame = packet.Encode(request);

        // EA030000 is 1002, the login id; the eight zero bytes are the transaction id, which the
        // request never set.
        Assert.Equal(Convert.FromHexString("01EA030000" + "0000000000000000"), frame.Take(13).ToArray());
        // 9C opens twelve members. Members left unset still take a place, as C0 for null or 00 for
        // zero.
        var expected = new List<byte> { 0x9C };
        // The one-byte prefix A0 plus length holds for strings up to 31 bytes, and Length equals
        // the byte count only for ASCII text.
        void Str(string s) { expected.Add((byte)(0xA0 + s.Length)); expected.AddRange(Encoding.UTF8.GetBytes(s)); }
        Str("appkey");
        expected.Add(0x94); Str("com.example.game"); Str("dev-1"); Str("pc"); Str("Linux");
        expected.Add(0x00); Str("EN"); expected.Add(0xC0); Str("TEST_STORE"); expected.Add(0xC0);
        Str(""); expected.Add(0x00); Str("3"); Str("123"); expected.Add(0xC0);
        Assert.Equal(67, expected.Count);
        Assert.Equal(expected.ToArray(), BodyOf(frame));
    }

    [Fact]
    public void DecodeTakesTheTransactionIdFromTheHeaderAndTheTypeFromTheClass()
    {
        var ack = new HeartBeat.Ack { LastTID = 40, Inbox = 2, SyncApi = [1025], Env = new GlobalEnv { Notice = "7" }, ServerTime = 1_700_000_000 };
        // Copied because the next lines overwrite header bytes, which would otherwise change the
        // packet's buffer.
        var bytes = packet.Encode(ack).ToArray();
        bytes[0] = 3; // a server notice is read with the acknowledgement class
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(5), 99);

        var decoded = Assert.IsType<HeartBeat.Ack>(new Packet().Decode(bytes, bytes.Length));

        Assert.Equal(99, decoded.TID);
        // The header says 3, yet the message reports 2, because MsgType belongs to the class. The
        // transaction id, in contrast, is the 99 written into the header.
        Assert.Equal(2, decoded.MsgType);
        Assert.Equal(40, decoded.LastTID);
        Assert.Equal([1025], decoded.SyncApi);
        Assert.Equal("7", decoded.Env!.Notice);
        Assert.Equal(1_700_000_000, decoded.ServerTime);
    }

    [Fact]
    public void RequestFramesDecodeWithTheRequestClassFromALongerBuffer()
    {
        var frame = packet.Encode(new StageEnd.Req { TID = 5, Idx = 3, StageSuccess = true, DestroyObjects = new() { [501] = 3 }, GainObj = [7] });
        var buffer = new byte[4096];
        frame.AsSpan().CopyTo(buffer);

        // The buffer goes on with zeros after the frame, so the count has to limit what is read;
        // the whole 4096 bytes would not be a valid block.
        var decoded = Assert.IsType<StageEnd.Req>(new Packet().Decode(buffer, frame.Count));

        Assert.Equal(1, decoded.MsgType);
        Assert.Equal(5, decoded.TID);
        Assert.Equal(3, decoded.Idx);
        Assert.True(decoded.StageSuccess);
        Assert.Equal(3, decoded.DestroyObjects![501]);
        Assert.Equal([7], decoded.GainObj);
        Assert.Null(decoded.GameKey);
    }

    [Fact]
    public void AFrameOverTheFrameBufferIsRefusedAndThePacketStaysUsable()
    {
        // Random letters barely compress, so the block stays above the 131,059 bytes a frame can hold.
        var random = new Random(1);
        var text = string.Create(140_000, random, (span, r) => { for (int i = 0; i < span.Length; i++) span[i] = (char)r.Next('!', '~'); });

        Assert.Throws<ArgumentException>(() => packet.Encode(new SyncApi.Req { Send = text }));

        // The same packet is used after the failure, so a refused message must leave nothing
        // behind that spoils the next frame.
        var frame = packet.Encode(new HeartBeat.Req { TID = 1 });
        Assert.Equal(16, frame.Count);
    }

    [Fact]
    public void TheFrameBufferHoldsABlockOfExactly131059Bytes()
    {
        // Random bytes do not compress, so the block grows with the value; walk up to the two sizes.
        var noise = new byte[140_000];
        new Random(3).NextBytes(noise);
        SyncApi.Req Upload(int n)
        {
            var logs = new Libs.Data.DocLogs();
            // Binary log values are used since text would compress; n sets the body size byte by
            // byte.
            logs.Add(2, "k", noise[..n]);
            return new SyncApi.Req { Logs = logs };
        }
        int BlockSize(int n) => Lz4.Encode(Libs.Data.Packer.Pack(Upload(n))).Length;

        // Starts below the limit and grows by one byte. The assert after the loop is needed
        // because a step could jump over the exact size.
        int fits = 130_400;
        while (BlockSize(fits) < 131_059) fits++;
        Assert.Equal(131_059, BlockSize(fits));
        int over = fits;
        while (BlockSize(over) < 131_060) over++;

        // 131,059 plus the 13 header bytes fills 131,072 exactly; one block byte more must throw.
        Assert.Equal(131_072, packet.Encode(Upload(fits)).Count);
        Assert.Throws<ArgumentException>(() => packet.Encode(Upload(over)));
    }

    [Fact]
    public void ABodyOverTheCompressionBufferIsRefused()
    {
        // Repeated letters compress to a small block, so the frame limit is not what stops this
        // message. The text alone equals the 262,144-byte buffer, and the bytes around it push the
        // body over.
        var ex = Assert.Throws<ArgumentException>(() => packet.Encode(new SyncApi.Req { Send = new string('a', 262_144) }));
        Assert.StartsWith("LZ4Codec.Encode. buffer is too small, dest:262144, target:", ex.Message);
    }

    // A heartbeat acknowledgement has eight members: ApiLogs, Env, Event, Inbox, LastTID, Result, ServerTime, SyncApi.
    public static TheoryData<string, byte[], string> BadFrames() => new()
    {
        { "empty", [], "frame length 0 is outside" },
        { "twelve bytes", new byte[12], "frame length 12 is outside" },
        { "header only", Frame(2, 1004, 1, [])[..13], "past the end" },
        { "unknown id", Frame(2, 1016, 1, [0x90]), "UNKNOWN_MSG_ID" },
        { "unknown id as request", Frame(1, 0, 1, [0x91, 0x00]), "UNKNOWN_MSG_ID" },
        { "corrupt block", [2, 0xEC, 3, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0x1A, 0x41, 0x09, 0x00], "LZ4Codec.Decode." },
        { "body is not an array", Frame(2, 1004, 1, [0xA2, 0x4F, 0x4B]), "Unexpected msgpack code" },
        { "member of the wrong kind", Frame(2, 1004, 1, [0x98, 0xA1, 0x78, 0xC0, 0xC0, 0x00, 0x00, 0xA2, 0x4F, 0x4B, 0x00, 0xC0]), "Unexpected msgpack code" },
        { "undeclared result name", Frame(2, 1004, 1, [0x98, 0xC0, 0xC0, 0xC0, 0x00, 0x00, 0xA4, 0x4E, 0x4F, 0x50, 0x45, 0x00, 0xC0]), "NOPE" },
        { "more members than the class", Frame(1, 1004, 1, [0x92, 0x00, 0x00]), "has 1 members, the data 2" },
        { "fewer members than the class", Frame(2, 1004, 1, [0x97, 0xC0, 0xC0, 0xC0, 0x00, 0x00, 0xA2, 0x4F, 0x4B, 0x00]), "has 8 members, the data 7" },
        { "empty acknowledgement", Frame(2, 1023, 1, [0x90]), "has 3 members, the data 0" },
        { "change-log item without its value", Frame(1, 1013, 1, [0x95, 0x91, 0x92, 0x02, 0xA1, 0x78, 0xC0, 0xA2, 0x4F, 0x4B, 0xA0, 0x05]), "has 3 members, the data 2" },
        { "trailing bytes", Frame(1, 1004, 1, [0x91, 0x00, 0x00]), "bytes left after the value" },
        { "truncated body", Frame(1, 1004, 1, [0x91]), "past the end" },
        { "nil body", Frame(1, 1004, 1, [0xC0]), "the body is nil" },
    };

    /// <summary>
    /// In the corrupt block, 1A asks for one literal, 41, and then a copy from 9 bytes back,
    /// although only one byte has been written. The cases with a wrong member count show that the
    /// count must match the class exactly in both directions, and the trailing-bytes case that
    /// nothing may follow the body.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFrames))]
    public void BadFramesDecodeToNullWithOneErrorLine(string name, byte[] frame, string reason)
    {
        using var log = new LogCapture();

        Assert.Null(packet.Decode(frame, frame.Length));

        var line = Assert.Single(log.Errors);
        Assert.True(line.StartsWith("Packet.Decode. MsgID:", StringComparison.Ordinal), name);
        // The length is computed even for frames shorter than the header, so the empty frame logs
        // -13 and the twelve-byte one -1.
        Assert.Contains($"BodyLen:{frame.Length - 13}, Ex:", line);
        Assert.True(line.Contains(reason, StringComparison.Ordinal), line);
    }

    [Fact]
    public void UnknownIdIsLoggedWithItsNumberAndTransactionId()
    {
        using var log = new LogCapture();
        var frame = Frame(2, 1016, 77, [0x90]);

        Assert.Null(packet.Decode(frame, frame.Length));

        // The id and transaction id come from the header, so they are logged although no class
        // exists for 1016.
        Assert.StartsWith($"Packet.Decode. MsgID:1016, TID:77, BodyLen:{frame.Length - 13}, Ex:", Assert.Single(log.Errors));
    }

    [Fact]
    public void ABodyThatDecompressesPastTheBufferDecodesToNull()
    {
        using var log = new LogCapture();
        // One zero byte more than the 262,144-byte buffer; the block itself is small, so only the
        // decompressed size is at fault.
        var frame = Frame(2, 1004, 1, new byte[262_145]);

        Assert.Null(packet.Decode(frame, frame.Length));
        Assert.Contains("LZ4Codec.Decode. buffer is too small. source:", Assert.Single(log.Errors));
    }

    [Fact]
    public void ACountBeyondTheBufferDecodesToNull()
    {
        using var log = new LogCapture();
        var frame = packet.Encode(new HeartBeat.Req()).ToArray();

        // The frame has 16 bytes and the count claims 17; this too must end in null and a log
        // line, not in an exception for the caller.
        Assert.Null(packet.Decode(frame, frame.Length + 1));
        Assert.Single(log.Errors);
    }
}
