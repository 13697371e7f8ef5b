/*
 * Feeds random and damaged frames to the packet decoder and checks that a frame ends either as a
 * message whose encoding survives a round trip, or as null with one error logged. Corpus encodes
 * sample messages to serve as raw material; RandomFrame and Mutate fill one shared buffer and
 * return how many of its bytes form the frame. DecodeErrors must be added as a log sink before the
 * rounds, because its counter is what ties a refusal to its reason. A second test sends the
 * undamaged corpus through decode and encode and compares the bodies.
 */
using Libs.Data;
using Libs.Network;
using Libs.Utils;
using Net.Api;

namespace Vordex.Client.Tests.Net;

public class PacketFuzzTests
{
    private static List<byte[]> Corpus()
    {
        var packet = new Packet();
        var logs = new DocLogs();
        logs.Add(2, "Assets.1.Value", [0xCD, 0x01, 0x2C]);
        IMsgBase[] messages =
        [
            new HeartBeat.Req { TID = 3 },
            new HeartBeat.Ack { LastTID = 40, SyncApi = [1025], Env = new GlobalEnv { Notice = "7" } },
            new UserLogin.Req { AppKey = "k", Device = new Device { ID = "d" }, Market = INAPP_TYPE.TEST_STORE },
            new UserLogin.Ack { Session = new Session { Key = "s", UID = 1001, TTL = DateTime.UnixEpoch.AddDays(1) } },
            new SyncApi.Req { ReqID = MsgID.HeroGacha, Send = "{}", Recv = "{}", Logs = logs },
            new StageEnd.Req { Idx = 2, DestroyObjects = new() { [1] = 2 }, GainObj = [1, 2] },
            new InboxAccept.Ack { List = [new Inbox { GID = "m", Rewards = [new Reward { Count = 1 }] }], Gains = new() { ["m"] = [new RewardGain()] } },
        ];
        return messages.Select(m => packet.Encode(m).ToArray()).ToList();
    }

    /// <summary>Counts the decoder's error lines, keeping the last.</summary>
    private sealed class DecodeErrors : GameEngine.ILogSink
    {
        public int Count;
        public string? Last;

        public void Write(GameEngine.LogEntry entry)
        {
            // Filters by type and prefix so that other log traffic can't disturb the
            // before-and-after count taken around a decode.
            if (entry.Type != GameEngine.LogType.Error || !entry.Message.StartsWith("Packet.Decode. ", StringComparison.Ordinal)) return;
            Count++;
            Last = entry.Message;
        }
    }

    [Fact]
    public void A_damaged_frame_decodes_to_a_message_that_encodes_the_same_again_or_to_null_with_its_reason_logged()
    {
        // The fixed seed repeats the same sequence on each run, so the round number in a failure
        // message leads back to its frame. Adding or removing a random call shifts all later
        // rounds.
        var random = new Random(20261226);
        var corpus = Corpus();
        var packet = new Packet();
        // Must hold the longest corpus frame plus 45 bytes, as Mutate can append up to 15 bytes in
        // each of three edits. Bytes of earlier rounds stay behind the current count.
        var buffer = new byte[2048];
        var errors = new DecodeErrors();
        GameEngine.Log.AddSink(errors);
        int decoded = 0, refused = 0;
        try
        {
            for (int round = 0; round < 10_000; round++)
            {
                // Rounds 0, 4, 8 and so on use random bytes, 2,500 in all; the other 7,500 damage
                // a corpus frame.
                int count = round % 4 == 0 ? RandomFrame(random, buffer) : Mutate(random, corpus[random.Next(corpus.Count)], buffer);
                int before = errors.Count;
                var message = packet.Decode(buffer, count);
                if (message == null)
                {
                    Assert.True(errors.Count == before + 1, $"round {round}: a frame was refused without its reason logged");
                    Assert.Contains(", Ex:", errors.Last);
                    refused++;
                    continue;
                }
                Assert.Equal(before, errors.Count);
                // What the decoder made of the bytes is a message the encoder writes and the decoder reads back as the same.
                byte[] encoded = packet.Encode(message).ToArray();
                var again = packet.Decode(encoded, encoded.Length);
                Assert.True(again != null, $"round {round}: {message.GetType().Name} does not decode from its own encoding: {errors.Last}");
                // Compares two encodings rather than the damaged input, which may differ from what
                // the encoder writes for the same message.
                Assert.True(encoded.AsSpan().SequenceEqual(packet.Encode(again).AsSpan()), $"round {round}: {message.GetType().Name} encodes differently after a round trip");
                decoded++;
            }
        }
        finally
        {
            // The log is static, so a sink left behind would go on counting after this test.
            GameEngine.Log.RemoveSink(errors);
        }
        // Both outcomes occur, so the rounds reach the body decoder and past it.
        Assert.InRange(decoded, 300, 10_000);
        // A round raises just one of the two counters, so they add up to 10,000 and only the lower
        // bounds can fail.
        Assert.InRange(refused, 3000, 10_000);
    }

    private static int RandomFrame(Random random, byte[] buffer)
    {
        int count = random.Next(0, 64);
        random.NextBytes(buffer.AsSpan(0, count));
        if (count > 4 && random.Next(2) == 0)
        {
            // A known id and type, so the random block reaches the body decoder more often.
            buffer[0] = (byte)random.Next(1, 4);
            // Bytes 1 to 4 take the id, hence the check for more than 4 bytes. The index runs from
            // 0 to 35, so MsgID needs at least 36 members.
            BitConverter.TryWriteBytes(buffer.AsSpan(1), (int)Enum.GetValues<MsgID>()[random.Next(36)]);
        }
        return count;
    }

    private static int Mutate(Random random, byte[] frame, byte[] buffer)
    {
        frame.CopyTo(buffer, 0);
        int count = frame.Length;
        int edits = random.Next(1, 4);
        for (int i = 0; i < edits; i++)
        {
            switch (random.Next(4))
            {
                case 0: buffer[random.Next(count)] ^= (byte)(1 << random.Next(8)); break;
                // An earlier cut can leave no body. Without the guard, Next would throw on a
                // reversed range, or at exactly the header size pick the byte just behind the
                // frame; the plain case 1 below then skips the edit.
                case 1 when count > Packet.HeaderSize: buffer[random.Next(Packet.HeaderSize, count)] = (byte)random.Next(256); break;
                case 1: break;
                // The upper bound is exclusive, so the cut can leave anything from nothing to the
                // whole frame.
                case 2: count = random.Next(0, count + 1); break;
                default:
                    int extra = random.Next(1, 16);
                    random.NextBytes(buffer.AsSpan(count, extra));
                    count += extra;
                    break;
            }
            // Leaves the loop, not the switch: an empty frame has no byte to edit, and Next(0)
            // would still return index 0.
            if (count == 0) break;
        }
        return count;
    }

    [Fact]
    public void DecodedBodiesReEncodeByteForByte()
    {
        // A body decoded from bytes the packer wrote comes back byte for byte.
        var packet = new Packet();
        foreach (var frame in Corpus())
        {
            var message = packet.Decode(frame, frame.Length)!;
            Assert.Equal(PacketFrameTests.BodyOf(new ArraySegment<byte>(frame)), PacketFrameTests.BodyOf(packet.Encode(message)));
        }
    }
}
