using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Collections;
using MessagePack;
using MessagePack.Formatters;
using Newtonsoft.Json;

namespace Libs.Data;

/// <summary>
/// A change log: the items a commit produced, in registry order. Packs as an array of [Flag, Key, Value];
/// its JSON form carries Flag, Key and Json only. Items are plain objects (never pooled), so a log can be
/// kept, copied and uploaded without anyone having to give its items back.
/// </summary>
/// <remarks>
/// A commit writes many small items, and most logs are only packed, copied or replayed, never looked at
/// item by item. So a log first keeps its items packed: flag, key and a slice of one shared value buffer.
/// The item objects are made once, the first time anyone asks for an item (indexer, enumeration, adding an
/// item object); from then on those objects are the log, and changes made to them are what it packs.
/// </remarks>
[PackFormatter(typeof(DocLogsFormatter))]
public sealed class DocLogs : IList<DocLogs.Item>, IReadOnlyList<DocLogs.Item>
{
    /// <summary>
    /// A packed item. Its value runs in the buffer from its start to the next item's start (or the end of
    /// what is used); an item without a value holds the complement of its start.
    /// </summary>
    private struct Packed
    {
        public string? Key;
        public int Flag;
        public int Start;
    }

    private Packed[] _packed;
    private int _count;
    private byte[] _bytes = [];
    private int _used;
    private List<Item>? _items;

    public DocLogs() => _packed = [];

    private DocLogs(List<Item> items)
    {
        _packed = [];
        _items = items;
    }

    /// <summary>A log whose items are the given objects.</summary>
    internal static DocLogs Of(List<Item> items) => new(items);

    /// <summary>An empty log with room for <paramref name="capacity"/> items.</summary>
    public DocLogs(int capacity)
    {
        _packed = capacity > 0 ? new Packed[capacity] : [];
        if (capacity > 0) _bytes = GC.AllocateUninitializedArray<byte>(Math.Max(64, capacity * ScalarCodec.MaxLength));
    }

    /// <summary>A copy made of new items with Flag, Key and Value; Json is not copied.</summary>
    public DocLogs(IEnumerable<Item> other)
    {
        if (other is DocLogs { IsPacked: true } packed)
        {
            _packed = packed._packed.AsSpan(0, packed._count).ToArray();
            _count = packed._count;
            _bytes = packed._bytes.AsSpan(0, packed._used).ToArray();
            _used = packed._used;
            return;
        }
        _packed = [];
        foreach (Item item in other) Add(item.Flag, item.Key, item.Value);
    }

    public int Count => _items?.Count ?? _count;

    bool ICollection<Item>.IsReadOnly => false;

    [System.Runtime.CompilerServices.IndexerName("ItemAt")] // "Item" names the item class
    public Item this[int index]
    {
        get => Items[index];
        set => Items[index] = value;
    }

    /// <summary>Appends an item; a packed log keeps a copy of the value bytes, an item log the array itself.</summary>
    public void Add(int flag, string? key, byte[]? value)
    {
        if (_items is not null) _items.Add(new Item { Flag = flag, Key = key, Value = value });
        else if (value is null) AddPacked(flag, key, -1);
        else value.CopyTo(AddPacked(flag, key, value.Length));
    }

    public void Add(DirtyFlag flag, string key, byte[]? value) => Add((int)flag, key, value);

    public void Add(Item item) => Items.Add(item);

    public void Clear()
    {
        _items?.Clear();
        _count = 0;
        _used = 0;
    }

    public bool Contains(Item item) => Items.Contains(item);
    public void CopyTo(Item[] array, int arrayIndex) => Items.CopyTo(array, arrayIndex);
    public int IndexOf(Item item) => Items.IndexOf(item);
    public void Insert(int index, Item item) => Items.Insert(index, item);
    public bool Remove(Item item) => Items.Remove(item);
    public void RemoveAt(int index) => Items.RemoveAt(index);

    public List<Item>.Enumerator GetEnumerator() => Items.GetEnumerator();
    IEnumerator<Item> IEnumerable<Item>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public string ToJson() => JsonLib.Encode(this);

    /// <summary>True while the items are still packed; <see cref="FlagAt"/>, <see cref="KeyAt"/> and <see cref="ValueAt"/> read them then.</summary>
    internal bool IsPacked => _items is null;

    internal int FlagAt(int index) => _packed[index].Flag;

    internal string? KeyAt(int index) => _packed[index].Key;

    /// <summary>The value of a packed item; false (and no bytes) when it has none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool ValueAt(int index, out ReadOnlyMemory<byte> value)
    {
        int start = _packed[index].Start;
        if (start < 0) { value = default; return false; }
        int end = index + 1 < _count ? _packed[index + 1].Start : _used;
        if (end < 0) end = ~end;
        value = new ReadOnlyMemory<byte>(_bytes, start, end - start);
        return true;
    }

    /// <summary>Appends an item whose value is a copy of <paramref name="value"/>.</summary>
    internal void Add(int flag, string? key, ReadOnlySpan<byte> value)
    {
        if (_items is not null) { _items.Add(new Item { Flag = flag, Key = key, Value = value.ToArray() }); return; }
        value.CopyTo(AddPacked(flag, key, value.Length));
    }

    /// <summary>Appends an item whose value is the MessagePack form of a bool, int or long.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void AddScalar<T>(DirtyFlag flag, string key, T value)
    {
        // a commit adds one of these per changed leaf, so the common case is kept to a few instructions;
        // a log of item objects has no packed room, so it always takes the slower road
        Packed[] packed = _packed;
        int count = _count;
        int used = _used;
        byte[] bytes = _bytes;
        if ((uint)count < (uint)packed.Length && (uint)used <= (uint)(bytes.Length - ScalarCodec.MaxLength))
        {
            ref Packed item = ref packed[count];
            item.Key = key;
            item.Flag = (int)flag;
            item.Start = used;
            _count = count + 1;
            _used = used + ScalarCodec.WriteUnchecked(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(bytes), used), value);
            return;
        }
        AddScalarSlowly(flag, key, value);
    }

    private void AddScalarSlowly<T>(DirtyFlag flag, string key, T value)
    {
        if (_items is not null) { _items.Add(new Item { Flag = (int)flag, Key = key, Value = ScalarCodec.Pack(value) }); return; }
        int length = ScalarCodec.WriteUnchecked(ref MemoryMarshal.GetReference(AddPacked((int)flag, key, ScalarCodec.MaxLength)), value);
        _used -= ScalarCodec.MaxLength - length;
    }

    /// <summary>Appends a packed item with room for <paramref name="length"/> value bytes (-1: no value) and hands back that room.</summary>
    private Span<byte> AddPacked(int flag, string? key, int length)
    {
        if (_count == _packed.Length) Array.Resize(ref _packed, Math.Max(8, _count * 2));
        int size = Math.Max(length, 0);
        if (_bytes.Length - _used < size) Grow(size);
        ref Packed item = ref _packed[_count++];
        item.Flag = flag;
        item.Key = key;
        item.Start = length < 0 ? ~_used : _used;
        int start = _used;
        _used += size;
        return _bytes.AsSpan(start, size);
    }

    /// <summary>A larger value buffer; a new log's first one has room for a small number per item.</summary>
    private void Grow(int size)
    {
        int wanted = Math.Max(Math.Max(64, _packed.Length * ScalarCodec.MaxLength), Math.Max(_bytes.Length * 2, _used + size));
        byte[] bytes = GC.AllocateUninitializedArray<byte>(wanted);
        _bytes.AsSpan(0, _used).CopyTo(bytes);
        _bytes = bytes;
    }

    /// <summary>The items as objects, made from the packed form the first time they are asked for.</summary>
    private List<Item> Items
    {
        get
        {
            if (_items is not null) return _items;
            var items = new List<Item>(Math.Max(_count, 4));
            for (int i = 0; i < _count; i++)
                items.Add(new Item { Flag = _packed[i].Flag, Key = _packed[i].Key, Value = ValueAt(i, out ReadOnlyMemory<byte> value) ? value.ToArray() : null });
            _items = items;
            _packed = [];
            _bytes = [];
            _count = 0;
            _used = 0;
            return items;
        }
    }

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
    /// <summary>Writes the items as the list formatter would write item objects, packed items included.</summary>
    public void Serialize(ref MessagePackWriter writer, DocLogs? value, MessagePackSerializerOptions options)
    {
        if (value is null) { writer.WriteNil(); return; }
        if (!value.IsPacked)
        {
            IMessagePackFormatter<DocLogs.Item> formatter = options.Resolver.GetFormatterWithVerify<DocLogs.Item>();
            writer.WriteArrayHeader(value.Count);
            foreach (DocLogs.Item element in value) formatter.Serialize(ref writer, element, options);
            return;
        }
        int count = value.Count;
        writer.WriteArrayHeader(count);
        for (int i = 0; i < count; i++)
        {
            writer.WriteArrayHeader(3);
            writer.Write(value.FlagAt(i));
            writer.Write(value.KeyAt(i));
            if (value.ValueAt(i, out ReadOnlyMemory<byte> bytes)) writer.Write(bytes.Span);
            else writer.WriteNil();
        }
    }

    /// <summary>Reads the items as the list formatter does, straight into a change log.</summary>
    public DocLogs? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil()) return null;
        int count = reader.ReadArrayHeader();
        PrimitiveFormatters.CheckCount(ref reader, count, 1);
        IMessagePackFormatter<DocLogs.Item> item = options.Resolver.GetFormatterWithVerify<DocLogs.Item>();
        var items = new List<DocLogs.Item>(count);
        Nesting.Enter(ref reader, options);
        for (int i = 0; i < count; i++) items.Add(item.Deserialize(ref reader, options));
        Nesting.Leave(ref reader);
        return DocLogs.Of(items);
    }
}
