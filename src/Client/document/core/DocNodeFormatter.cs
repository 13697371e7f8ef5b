using MessagePack;
using MessagePack.Formatters;

namespace Libs.Data;

/// <summary>Packs a document node as its value; decoding builds a new detached node. Nil is null.</summary>
public sealed class DocNodeFormatter<T> : IMessagePackFormatter<T?> where T : DocBase, new()
{
    public void Serialize(ref MessagePackWriter writer, T? value, MessagePackSerializerOptions options)
    {
        if (value is null) writer.WriteNil();
        else value.WriteValue(ref writer);
    }

    public T? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil()) return null;
        var node = new T();
        node.ReadValue(ref reader, options);
        return node;
    }
}
