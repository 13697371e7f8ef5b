using MessagePack;
using MessagePack.Formatters;
using Newtonsoft.Json;

namespace Libs.Data;

/// <summary>
/// A change log: the items a commit produced, in registry order. Packs as an array of [Flag, Key, Value];
/// its JSON form carries Flag, Key and Json only. Items are plain objects (never pooled), so a log can be
/// kept, copied and uploaded without anyone having to give its items back.
/// </summary>
[PackFormatter(typeof(DocLogsFormatter))]
public sealed class DocLogs : List<DocLogs.Item>
{
    public DocLogs() { }

    /// <summary>An empty log with room for <paramref name="capacity"/> items.</summary>
    public DocLogs(int capacity) : base(capacity) { }

    /// <summary>A copy made of new items with Flag, Key and Value; Json is not copied.</summary>
    public DocLogs(IEnumerable<Item> other) : base(other.Select(item => new Item { Flag = item.Flag, Key = item.Key, Value = item.Value }))
    {
    }

    public void Add(int flag, string key, byte[]? value) => Add(new Item { Flag = flag, Key = key, Value = value });

    public void Add(DirtyFlag flag, string key, byte[]? value) => Add((int)flag, key, value);

    public string ToJson() => JsonLib.Encode(this);

    [PackObject]
    public sealed class Item
    {
        /// <summary>A <see cref="DirtyFlag"/> value, kept as an int so that it packs as a number.</summary>
        public int Flag { get; set; }

        public string? Key { get; set; }

        [JsonIgnore]
        public byte[]? Value { get; set; }

        [PackIgnore]
        public string? Json { get; set; }

        public void CleanUp()
        {
            Flag = 0;
            Key = null;
            Value = null;
        }

        /// <summary>True when flag, key and value bytes are all equal.</summary>
        public bool CompareTo(Item? other) =>
            other is not null && Flag == other.Flag && string.Equals(Key, other.Key, StringComparison.Ordinal)
            && (Value ?? []).AsSpan().SequenceEqual(other.Value ?? []) && (Value is null) == (other.Value is null);

        public override string ToString() => $"{Flag} {Key} {(Value is null ? "nil" : Convert.ToHexString(Value))}";
    }
}

internal sealed class DocLogsFormatter : IMessagePackFormatter<DocLogs?>
{
    private readonly ListFormatter<DocLogs.Item> _items = new();

    public void Serialize(ref MessagePackWriter writer, DocLogs? value, MessagePackSerializerOptions options) =>
        _items.Serialize(ref writer, value, options);

    /// <summary>Reads the items as the list formatter does, straight into a change log.</summary>
    public DocLogs? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil()) return null;
        int count = reader.ReadArrayHeader();
        PrimitiveFormatters.CheckCount(ref reader, count, 1);
        IMessagePackFormatter<DocLogs.Item> item = options.Resolver.GetFormatterWithVerify<DocLogs.Item>();
        var logs = new DocLogs(count);
        Nesting.Enter(ref reader, options);
        for (int i = 0; i < count; i++) logs.Add(item.Deserialize(ref reader, options));
        Nesting.Leave(ref reader);
        return logs;
    }
}
