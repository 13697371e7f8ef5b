/*
 * Turns nullable values, lists, arrays and maps into MessagePack and back, with null written as
 * nil. Item, key and value formatters come from the resolver in the options, so nested collections
 * recurse through it. Decoding a list or map tests for nil, reads the header, checks the announced
 * count, allocates, then reads the items inside one Nesting level. Arrays and list interfaces
 * decode through ListFormatter, and the two map types supply only counting, creation and insertion
 * to MapFormatter.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Libs.Data;

internal static class Nesting
{
    /// <summary>Counts one level of nesting against the depth limit; pair with <see cref="Leave"/>.</summary>
    public static void Enter(ref MessagePackReader reader, MessagePackSerializerOptions options) => options.Security.DepthStep(ref reader);

    /// <summary>
    /// Undoes the step made by Enter, so siblings do not add up like nesting: in [[1],[2]] both
    /// inner lists are read at one level below the outer one.
    /// </summary>
    public static void Leave(ref MessagePackReader reader) => reader.Depth--;
}

/// <summary>
/// A present value is written bare, with no wrapper, so its bytes are those of T's own formatter
/// and only nil marks absence.
/// </summary>
internal sealed class NullableValueFormatter<T> : IMessagePackFormatter<T?> where T : struct
{
    public void Serialize(ref MessagePackWriter writer, T? value, MessagePackSerializerOptions options)
    {
        if (value is { } present) options.Resolver.GetFormatterWithVerify<T>().Serialize(ref writer, present, options);
        else writer.WriteNil();
    }

    public T? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) =>
        reader.TryReadNil() ? null : options.Resolver.GetFormatterWithVerify<T>().Deserialize(ref reader, options);
}

/// <summary>A list as an array of its items in order; nil is null.</summary>
public sealed class ListFormatter<T> : IMessagePackFormatter<List<T>?>
{
    public void Serialize(ref MessagePackWriter writer, List<T>? value, MessagePackSerializerOptions options)
    {
        if (value is null) { writer.WriteNil(); return; }
        IMessagePackFormatter<T> item = options.Resolver.GetFormatterWithVerify<T>();
        writer.WriteArrayHeader(value.Count);
        foreach (T element in value) item.Serialize(ref writer, element, options);
    }

    public List<T>? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil()) return null;
        int count = reader.ReadArrayHeader();
        // The count comes from the input and sizes the list below, so this check has to stay ahead
        // of the allocation.
        PrimitiveFormatters.CheckCount(ref reader, count, 1);
        IMessagePackFormatter<T> item = options.Resolver.GetFormatterWithVerify<T>();
        var list = new List<T>(count);
        Nesting.Enter(ref reader, options);
        for (int i = 0; i < count; i++) list.Add(item.Deserialize(ref reader, options));
        Nesting.Leave(ref reader);
        return list;
    }
}

internal sealed class ArrayFormatter<T> : IMessagePackFormatter<T[]?>
{
    /// <summary>
    /// ListFormatter holds no state, so one instance serves all calls.
    /// </summary>
    private readonly ListFormatter<T> _list = new();

    public void Serialize(ref MessagePackWriter writer, T[]? value, MessagePackSerializerOptions options)
    {
        if (value is null) { writer.WriteNil(); return; }
        IMessagePackFormatter<T> item = options.Resolver.GetFormatterWithVerify<T>();
        writer.WriteArrayHeader(value.Length);
        foreach (T element in value) item.Serialize(ref writer, element, options);
    }

    /// <summary>
    /// Decodes into a list and copies it to an array of exact length; nil stays null and an empty
    /// array stays empty.
    /// </summary>
    public T[]? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) =>
        _list.Deserialize(ref reader, options)?.ToArray();
}

/// <summary>IList&lt;T&gt; and IReadOnlyList&lt;T&gt; members: any list packs, a decoded one is a List&lt;T&gt;.</summary>
internal sealed class ListInterfaceFormatter<TList, T> : IMessagePackFormatter<TList?> where TList : class, IEnumerable<T>
{
    private readonly ListFormatter<T> _list = new();

    public void Serialize(ref MessagePackWriter writer, TList? value, MessagePackSerializerOptions options)
    {
        if (value is null) { writer.WriteNil(); return; }
        IMessagePackFormatter<T> item = options.Resolver.GetFormatterWithVerify<T>();
        // Count() walks the sequence when the list offers no count of its own, so it must yield
        // the same number of items here and in the loop, or the header will not match.
        writer.WriteArrayHeader(value.Count());
        foreach (T element in value) item.Serialize(ref writer, element, options);
    }

    /// <summary>
    /// The detour through object is needed because the compiler knows no conversion from
    /// List&lt;T&gt; to TList. The cast succeeds only for a TList that List&lt;T&gt; implements;
    /// null passes through it.
    /// </summary>
    public TList? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) =>
        (TList?)(object?)_list.Deserialize(ref reader, options);
}

/// <summary>A map of key to value in enumeration order; nil is null; a repeated key fails.</summary>
public abstract class MapFormatter<TMap, TKey, TValue> : IMessagePackFormatter<TMap?>
    where TMap : class, IEnumerable<KeyValuePair<TKey, TValue>>
    where TKey : notnull
{
    public void Serialize(ref MessagePackWriter writer, TMap? value, MessagePackSerializerOptions options)
    {
        if (value is null) { writer.WriteNil(); return; }
        IMessagePackFormatter<TKey> keys = options.Resolver.GetFormatterWithVerify<TKey>();
        IMessagePackFormatter<TValue> values = options.Resolver.GetFormatterWithVerify<TValue>();
        writer.WriteMapHeader(CountOf(value));
        foreach ((TKey key, TValue item) in value)
        {
            keys.Serialize(ref writer, key, options);
            values.Serialize(ref writer, item, options);
        }
    }

    public TMap? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil()) return null;
        int count = reader.ReadMapHeader();
        // Passes 2 where the list passes 1, since each entry is two values, a key and an item.
        PrimitiveFormatters.CheckCount(ref reader, count, 2);
        IMessagePackFormatter<TKey> keys = options.Resolver.GetFormatterWithVerify<TKey>();
        IMessagePackFormatter<TValue> values = options.Resolver.GetFormatterWithVerify<TValue>();
        TMap map = Create(count);
        Nesting.Enter(ref reader, options);
        for (int i = 0; i < count; i++)
        {
            TKey key = keys.Deserialize(ref reader, options);
            TValue item = values.Deserialize(ref reader, options);
            // The null test comes first because a dictionary's TryAdd throws on a null key. With
            // the entries a:1, a:2 the second TryAdd returns false and the whole map is refused,
            // so neither value silently wins.
            if (key is null || !TryAdd(map, key, item))
                throw new MessagePackSerializationException($"A map holds the key {key} more than once, or a nil key.");
        }
        Nesting.Leave(ref reader);
        return map;
    }

    /// <summary>
    /// Must equal the number of pairs the map enumerates, as it becomes the header written before
    /// them.
    /// </summary>
    protected abstract int CountOf(TMap map);
    protected abstract TMap Create(int capacity);
    /// <summary>
    /// Must return false and leave the map unchanged when the key is present; Deserialize relies on
    /// that to detect duplicates.
    /// </summary>
    protected abstract bool TryAdd(TMap map, TKey key, TValue value);
}

internal sealed class DictionaryFormatter<TKey, TValue> : MapFormatter<Dictionary<TKey, TValue>, TKey, TValue> where TKey : notnull
{
    protected override int CountOf(Dictionary<TKey, TValue> map) => map.Count;
    protected override Dictionary<TKey, TValue> Create(int capacity) => new(capacity);
    protected override bool TryAdd(Dictionary<TKey, TValue> map, TKey key, TValue value) => map.TryAdd(key, value);
}

/// <summary>
/// Keeps entries in the order they were read, so packing a decoded map again writes them in that
/// same order.
/// </summary>
internal sealed class OrderedDictionaryFormatter<TKey, TValue> : MapFormatter<OrderedDictionary<TKey, TValue>, TKey, TValue> where TKey : notnull
{
    protected override int CountOf(OrderedDictionary<TKey, TValue> map) => map.Count;
    protected override OrderedDictionary<TKey, TValue> Create(int capacity) => new(capacity);
    protected override bool TryAdd(OrderedDictionary<TKey, TValue> map, TKey key, TValue value) => map.TryAdd(key, value);
}
