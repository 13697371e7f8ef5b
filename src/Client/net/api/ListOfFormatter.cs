using Libs.Data;
using MessagePack;
using MessagePack.Formatters;

namespace Net.Api
{
    /// <summary>
    /// A class derived from a list packs as an array of its items, like the list itself, never as a
    /// record of its own members.
    /// </summary>
    internal sealed class ListOfFormatter<TList, T> : IMessagePackFormatter<TList?> where TList : List<T>, new()
    {
        public void Serialize(ref MessagePackWriter writer, TList? value, MessagePackSerializerOptions options)
        {
            if (value is null) { writer.WriteNil(); return; }
            IMessagePackFormatter<T> item = options.Resolver.GetFormatterWithVerify<T>();
            writer.WriteArrayHeader(value.Count);
            foreach (T element in value) item.Serialize(ref writer, element, options);
        }

        public TList? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
        {
            if (reader.TryReadNil()) return null;
            int count = reader.ReadArrayHeader();
            IMessagePackFormatter<T> item = options.Resolver.GetFormatterWithVerify<T>();
            var list = new TList();
            Nesting.Enter(ref reader, options);
            for (int i = 0; i < count; i++) list.Add(item.Deserialize(ref reader, options));
            Nesting.Leave(ref reader);
            return list;
        }
    }
}
