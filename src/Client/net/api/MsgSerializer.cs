using System.Buffers;
using Libs.Data;
using MessagePack;
using MessagePack.Formatters;

namespace Net.Api
{
    /// <summary>Packs and unpacks the body of one message class by the shared body rules.</summary>
    public interface IMsgSerializer
    {
        Type Type { get; }

        void Serialize(IBufferWriter<byte> output, IMsgBase message);

        /// <summary>Reads one whole body; any fault of the bytes raises.</summary>
        IMsgBase Deserialize(ReadOnlyMemory<byte> body);
    }

    internal sealed class MsgSerializer<T> : IMsgSerializer where T : class, IMsgBase
    {
        private readonly IMessagePackFormatter<T> formatter = Packer.Formatter<T>();

        public Type Type => typeof(T);

        public void Serialize(IBufferWriter<byte> output, IMsgBase message)
        {
            var writer = new MessagePackWriter(output);
            formatter.Serialize(ref writer, (T)message, Packer.Options);
            writer.Flush();
        }

        public IMsgBase Deserialize(ReadOnlyMemory<byte> body) =>
            Packer.Unpack<T>(body) ?? throw new MessagePackSerializationException($"{typeof(T).Name}: the body is nil.");
    }
}
