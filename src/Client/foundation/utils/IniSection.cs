/*
 * Stores the entries of one section in a dictionary, plus an optional list that gives the keys a
 * position. Values live only in the dictionary, so reordering touches just the list, and each
 * change of keys has to update both. Positional methods first fetch the list, which raises on an
 * unordered section, then check their range, then act. Key comparisons on the list go through the
 * dictionary's comparer, so both sides agree on which keys are the same.
 */
using System.Collections;

namespace Libs.Utils;

/// <summary>
/// The keys and values of one INI section. An ordered section also keeps its keys in insertion
/// order and supports positional operations; on an unordered section those raise.
/// </summary>
public sealed class IniSection : IEnumerable<KeyValuePair<string, IniValue>>
{
    private readonly Dictionary<string, IniValue> values;
    /// <summary>
    /// Null marks an unordered section. Otherwise it holds one entry for each key in the
    /// dictionary.
    /// </summary>
    private List<string>? orderedKeys;

    public IniSection() : this(IniFile.DefaultComparer)
    {
    }

    public IniSection(IEqualityComparer<string> comparer)
    {
        values = new Dictionary<string, IniValue>(comparer);
    }

    public IniSection(IDictionary<string, IniValue> values, IEqualityComparer<string>? comparer = null, bool ordered = false)
    {
        this.values = new Dictionary<string, IniValue>(comparer ?? IniFile.DefaultComparer);
        // The list must exist before the loop, because the indexer records a key's position only
        // when there is a list.
        if (ordered) orderedKeys = [];
        // Copying by assignment lets keys the comparer equates collapse instead of raising: "A"=1
        // then "a"=2 under the default comparer leaves one key "A" with value 2.
        foreach (var pair in values) this[pair.Key] = pair.Value;
    }

    /// <summary>A copy of <paramref name="section"/> that uses <paramref name="comparer"/>.</summary>
    public IniSection(IniSection section, IEqualityComparer<string>? comparer = null)
    {
        // Without a comparer the copy takes the source's own, not the default one.
        values = new Dictionary<string, IniValue>(comparer ?? section.Comparer);
        if (section.Ordered) orderedKeys = [];
        foreach (var pair in section) this[pair.Key] = pair.Value;
    }

    public bool Ordered
    {
        get => orderedKeys is not null;
        set
        {
            // Setting the current state again must not rebuild the list, which would lose an order
            // made by Insert or Reverse.
            if (value == Ordered) return;
            // Turning order on takes the keys as the dictionary enumerates them. Turning it off
            // discards the positions for good.
            orderedKeys = value ? [.. values.Keys] : null;
        }
    }

    public int Count => values.Count;
    public IEqualityComparer<string> Comparer => values.Comparer;
    public bool ContainsKey(string key) => values.ContainsKey(key);
    public bool TryGetValue(string key, out IniValue value) => values.TryGetValue(key, out value);
    public ICollection<string> Keys => orderedKeys is not null ? orderedKeys : values.Keys;
    /// <summary>
    /// An ordered section builds a new list on each read, which does not follow later changes. An
    /// unordered one gives the dictionary's live view.
    /// </summary>
    public ICollection<IniValue> Values => orderedKeys is not null ? GetOrderedValues() : values.Values;

    /// <exception cref="ArgumentException">The key is already there.</exception>
    public void Add(string key, IniValue value)
    {
        // The dictionary goes first: it raises on a duplicate before the list is touched, so the
        // two stay in step.
        values.Add(key, value);
        orderedKeys?.Add(key);
    }

    public bool Remove(string key)
    {
        if (!values.Remove(key)) return false;
        if (orderedKeys is not null)
        {
            // The stored spelling may differ from the argument, so the list is searched with the
            // comparer: removing "NAME" must also drop "Name".
            var at = orderedKeys.FindIndex(k => Comparer.Equals(k, key));
            if (at >= 0) orderedKeys.RemoveAt(at);
        }
        return true;
    }

    public void Clear()
    {
        values.Clear();
        orderedKeys?.Clear();
    }

    /// <summary>Reading a missing key gives <see cref="IniValue.Default"/>.</summary>
    public IniValue this[string key]
    {
        get => values.TryGetValue(key, out var value) ? value : IniValue.Default;
        set
        {
            // A key already present keeps its position and only its value changes. The scan makes
            // each write to an ordered section linear in its number of keys.
            if (orderedKeys is not null && !orderedKeys.Any(k => Comparer.Equals(k, key))) orderedKeys.Add(key);
            values[key] = value;
        }
    }

    public IniValue this[int index]
    {
        get
        {
            var keys = OrderedKeysForIndexer();
            CheckIndex(index, keys.Count);
            return values[keys[index]];
        }
        set
        {
            var keys = OrderedKeysForIndexer();
            CheckIndex(index, keys.Count);
            // Only the value at this position is replaced; the key and its place stay.
            values[keys[index]] = value;
        }
    }

    public int IndexOf(string key)
    {
        var keys = OrderedKeysFor("IndexOf(string)");
        return Find(keys, key, 0, keys.Count);
    }

    public int IndexOf(string key, int index)
    {
        var keys = OrderedKeysFor("IndexOf(string, int)");
        // The limit is one past the last key, so an index equal to the count is accepted, searches
        // nothing and gives -1.
        CheckIndex(index, keys.Count + 1);
        return Find(keys, key, index, keys.Count - index);
    }

    public int IndexOf(string key, int index, int count)
    {
        var keys = OrderedKeysFor("IndexOf(string, int, int)");
        CheckRange(index, count, keys.Count);
        return Find(keys, key, index, count);
    }

    public int LastIndexOf(string key)
    {
        var keys = OrderedKeysFor("LastIndexOf(string)");
        // For an empty section this passes -1 and 0, and the loop ends at once with -1.
        return FindLast(keys, key, keys.Count - 1, keys.Count);
    }

    public int LastIndexOf(string key, int index)
    {
        var keys = OrderedKeysFor("LastIndexOf(string, int)");
        // Stricter than the forward search: an index equal to the count raises, so an empty
        // section accepts no index here.
        CheckIndex(index, keys.Count);
        return FindLast(keys, key, index, index + 1);
    }

    /// <summary>Searches backwards from <paramref name="index"/> over <paramref name="count"/> keys.</summary>
    public int LastIndexOf(string key, int index, int count)
    {
        var keys = OrderedKeysFor("LastIndexOf(string, int, int)");
        CheckIndex(index, keys.Count);
        if (count < 0) throw CountError();
        // Going backwards from index, only index + 1 keys exist: from 2 the search can cover 2, 1
        // and 0, so a count of 4 raises.
        if (count > index + 1) throw RangeError();
        return FindLast(keys, key, index, count);
    }

    public void Insert(int index, string key, IniValue value)
    {
        var keys = OrderedKeysFor("Insert(int, string, IniValue)");
        // An index equal to the count is valid and appends.
        CheckIndex(index, keys.Count + 1);
        values.Add(key, value);
        keys.Insert(index, key);
    }

    public void InsertRange(int index, IEnumerable<KeyValuePair<string, IniValue>> collection)
    {
        var keys = OrderedKeysFor("InsertRange(int, IEnumerable<KeyValuePair<string, IniValue>>)");
        if (collection is null) throw new IniArgumentNullException("collection", "Value cannot be null.");
        CheckIndex(index, keys.Count + 1);
        foreach (var pair in collection)
        {
            values.Add(pair.Key, pair.Value);
            // Advancing the index keeps the source order: x and y inserted at 1 into a, b give a,
            // x, y, b. Pairs go in one by one, so when a duplicate key raises, those before it
            // stay in.
            keys.Insert(index++, pair.Key);
        }
    }

    public void RemoveAt(int index)
    {
        var keys = OrderedKeysFor("RemoveAt(int)");
        CheckIndex(index, keys.Count);
        // The key is read from the list to remove the value, so the list entry must go last.
        values.Remove(keys[index]);
        keys.RemoveAt(index);
    }

    public void RemoveRange(int index, int count)
    {
        var keys = OrderedKeysFor("RemoveRange(int, int)");
        CheckRange(index, count, keys.Count);
        // Values are removed while the list can still name their keys; only then is the range cut.
        for (var i = index; i < index + count; i++) values.Remove(keys[i]);
        keys.RemoveRange(index, count);
    }

    public void Reverse() => OrderedKeysFor("Reverse()").Reverse();

    public void Reverse(int index, int count)
    {
        var keys = OrderedKeysFor("Reverse(int, int)");
        CheckRange(index, count, keys.Count);
        keys.Reverse(index, count);
    }

    public List<IniValue> GetOrderedValues() => OrderedKeysFor("GetOrderedValues()").Select(k => values[k]).ToList();

    public IEnumerator<KeyValuePair<string, IniValue>> GetEnumerator()
    {
        if (orderedKeys is null) return values.GetEnumerator();
        return orderedKeys.Select(k => new KeyValuePair<string, IniValue>(k, values[k])).GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// The result is unordered and uses the default comparer whatever the dictionary used, so keys
    /// differing only in case merge.
    /// </summary>
    public static implicit operator IniSection(Dictionary<string, IniValue> dict) => new(dict, IniFile.DefaultComparer);

    /// <summary>
    /// Gives a separate dictionary with the same comparer; changes to it don't reach the section,
    /// and positions are lost.
    /// </summary>
    public static explicit operator Dictionary<string, IniValue>(IniSection section) => new(section.values, section.Comparer);

    private List<string> OrderedKeysFor(string signature) =>
        orderedKeys ?? throw new InvalidOperationException($"Cannot call {signature} on IniSection: section was not ordered.");

    private List<string> OrderedKeysForIndexer() =>
        orderedKeys ?? throw new InvalidOperationException("Cannot index IniSection using integer key: section was not ordered.");

    private int Find(List<string> keys, string key, int index, int count)
    {
        // Relies on the caller having checked the range. A plain list search would miss keys that
        // differ only in case.
        for (var i = index; i < index + count; i++)
            if (Comparer.Equals(keys[i], key)) return i;
        return -1;
    }

    private int FindLast(List<string> keys, string key, int index, int count)
    {
        // The start is included: index 4 with count 2 looks at 4, then 3.
        for (var i = index; i > index - count; i--)
            if (Comparer.Equals(keys[i], key)) return i;
        return -1;
    }

    /// <summary>
    /// The limit is exclusive: callers pass the count to address an existing key, and the count
    /// plus one for a place to insert or start from.
    /// </summary>
    private static void CheckIndex(int index, int limit)
    {
        if (index < 0 || index >= limit) throw new IniArgumentOutOfRangeException("index", "Index must be within the bounds.");
    }

    private static void CheckRange(int index, int count, int length)
    {
        if (index < 0) throw new IniArgumentOutOfRangeException("index", "Index must be within the bounds.");
        if (count < 0) throw CountError();
        // Subtracting avoids the overflow that index + count could hit with a huge count. With
        // length 3, index 3 and count 0 pass, while index 4 and count 0 raise because -1 is below
        // 0.
        if (length - index < count) throw RangeError();
    }

    private static Exception CountError() => new IniArgumentOutOfRangeException("count", "Count cannot be less than zero.");

    private static Exception RangeError() => new ArgumentException(
        "Index and count were out of bounds for the array or count is greater than the number of elements from index to the end of the source collection.");
}

/// <summary>An index or count error whose message names the parameter on its own line.</summary>
public sealed class IniArgumentOutOfRangeException(string paramName, string text) : ArgumentOutOfRangeException(paramName, text)
{
    /// <summary>
    /// Replaces the base message, which would add the parameter name in its own format. ParamName
    /// is still set through the base constructor.
    /// </summary>
    public override string Message { get; } = text + Environment.NewLine + "Parameter name: " + paramName;
}

/// <summary>A missing-argument error whose message names the parameter on its own line.</summary>
public sealed class IniArgumentNullException(string paramName, string text) : ArgumentNullException(paramName, text)
{
    public override string Message { get; } = text + Environment.NewLine + "Parameter name: " + paramName;
}
