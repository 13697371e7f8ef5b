using Google.FlatBuffers;

namespace TBL;

/// <summary>The decoded sheets of one set, by sheet name, handed from the loader to a table set.</summary>
public sealed class Version : OrderedDictionary<string, Version.Item>
{
    public Version() : base(StringComparer.Ordinal) { }

    public sealed class Item
    {
        public int version;
        public string? md1;
        public string? md2;
        public string? local;
        public ByteBuffer? buf;
    }
}
