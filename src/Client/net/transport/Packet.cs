using System.Buffers;
using System.Buffers.Binary;
using System.Text;
using GameEngine;
using Libs.Utils;
using Net.Api;

namespace Libs.Network
{
    /// <summary>
    /// Builds and parses frames: type byte, message id (int32 LE), transaction id (int64 LE), then
    /// the MessagePack body as one raw LZ4 block. One instance per queue item, reused for its life.
    /// </summary>
    public class Packet
    {
        public const int HeaderSize = 13;
        public const int FrameBufferSize = 128 * 1024;
        public const int Lz4BufferSize = 256 * 1024;

        public readonly byte[] buff = new byte[FrameBufferSize];
        public readonly byte[] lz4 = new byte[Lz4BufferSize];

        // Scratch for the packed body before compression; grows to the largest body seen and is reused.
        private readonly ArrayBufferWriter<byte> body = new(4096);

        /// <summary>
        /// Frames <paramref name="message"/> into <see cref="buff"/>. The view stays valid until the
        /// next call. Failures (body or frame too large, a class that cannot be packed) are raised.
        /// </summary>
        public ArraySegment<byte> Encode(IMsgBase message, bool json = false)
        {
            body.ResetWrittenCount();
            if (json)
                body.Write(Encoding.UTF8.GetBytes(JsonLib.Encode(message)));
            else
                ApiMap.Inst.SerializerOf(message).Serialize(body, message);

            // A body whose worst case fits the frame is compressed in place; a larger one goes through the
            // LZ4 buffer first, so that a body that compresses well still makes a frame.
            bool inPlace = Lz4.MaximumOutputSize(body.WrittenCount) <= buff.Length - HeaderSize;
            int compressed = inPlace
                ? Lz4.Encode(body.WrittenSpan, buff.AsSpan(HeaderSize))
                : Lz4.Encode(body.WrittenSpan, lz4);
            int frameLength = HeaderSize + compressed;
            if (frameLength > buff.Length)
                throw new ArgumentException($"Packet.Encode. frame is too large, MsgID:{(int)message.MsgID}, size:{frameLength}, limit:{buff.Length}");

            buff[0] = message.MsgType;
            BinaryPrimitives.WriteInt32LittleEndian(buff.AsSpan(1, 4), (int)message.MsgID);
            BinaryPrimitives.WriteInt64LittleEndian(buff.AsSpan(5, 8), message.TID);
            if (!inPlace) Buffer.BlockCopy(lz4, 0, buff, HeaderSize, compressed);
            return new ArraySegment<byte>(buff, 0, frameLength);
        }

        /// <summary>
        /// Parses a received frame held in <paramref name="buffer"/> from index 0. Never raises: a bad
        /// frame is logged once and gives null.
        /// </summary>
        public IMsgBase? Decode(byte[] buffer, int count, bool json = false)
        {
            int msgId = 0;
            long tid = 0;
            int bodyLength = count - HeaderSize;
            try
            {
                if (count < HeaderSize || count > buffer.Length)
                    throw new ArgumentException($"frame length {count} is outside {HeaderSize}..{buffer.Length}");

                byte type = buffer[0];
                msgId = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(1, 4));
                tid = BinaryPrimitives.ReadInt64LittleEndian(buffer.AsSpan(5, 8));

                int length = Lz4.Decode(buffer, HeaderSize, bodyLength, lz4);
                var map = ApiMap.Inst;
                var serializer = type == 1 ? map.GetReqSerializer(msgId) : map.GetAckSerializer(msgId);
                IMsgBase message = json
                    ? (IMsgBase?)JsonLib.Decode(Encoding.UTF8.GetString(lz4, 0, length), serializer.Type)
                      ?? throw new FormatException("the JSON body does not decode")
                    : serializer.Deserialize(new ReadOnlyMemory<byte>(lz4, 0, length));
                message.TID = tid;
                return message;
            }
            catch (Exception ex)
            {
                Log.Error($"Packet.Decode. MsgID:{msgId}, TID:{tid}, BodyLen:{bodyLength}, Ex:{ex.Message}\n{ex.StackTrace}");
                return null;
            }
        }
    }
}
