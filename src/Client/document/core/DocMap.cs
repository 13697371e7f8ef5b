/*
 * Keeps an insertion-ordered keyed collection inside a change-tracked document and turns edits
 * into per-key log entries. A tracked edit first goes through Touch, which pictures the items and
 * registers the map, and then changes Data while noting the key in UpdateFlag and removed nodes in
 * Next. At commit the root calls Apply, which logs from those collections and raises the events;
 * on rollback it calls Restore, which puts the picture back. Assigning _Value replaces the map as
 * a whole and is recorded in _DirtyFlag instead of per key. The string-keyed members serve the
 * replay of a change log.
 */
using System.Runtime.CompilerServices;
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using MessagePack;
using MessagePack.Formatters;
using Newtonsoft.Json;

namespace Libs.Data;

public delegate void OnItemEvent(DocRoot root, object key, object? value);

/// <summary>
/// A map tracked item by item: additions and removals are flagged per key and logged at the item's own
/// key; an item is a node itself (a leaf for int values, the record for record values). Items keep their
/// insertion order, so both sides pack and enumerate a map alike. A rollback returns the map exactly to
/// its items and their order before the transaction.
/// </summary>
public abstract class DocMap<TKey, TVal> : DocBase, IDictionary<TKey, TVal>, IDocMap, IDocContainer, IDocTrans, IComparable
    where TKey : notnull
{
    private static readonly IMessagePackFormatter<TKey> KeyFormatter = Packer.Formatter<TKey>();
    private static readonly IMessagePackFormatter<TVal> ValueFormatter = Packer.Formatter<TVal>();

    /// <summary>
    /// What to log for a key at commit: ADD_ITEM or DEL_ITEM. Filled only while _DirtyFlag is NONE;
    /// otherwise the map is logged as a whole.
    /// </summary>
    protected OrderedDictionary<TKey, DirtyFlag> UpdateFlag = new();
    protected OrderedDictionary<TKey, DocValue<TVal>> Data = new();
    /// <summary>
    /// Holds removed items, despite its name: nodes that stood in the map before the transaction,
    /// kept so that Apply can log and announce their removal.
    /// </summary>
    protected OrderedDictionary<TKey, DocValue<TVal>> Next = new();
    /// <summary>
    /// ParentFlag as it was when the map was replaced. Apply reads this copy to decide whether the
    /// map logs its own CREATE or DELETE.
    /// </summary>
    protected DirtyFlag _ParentFlag = DirtyFlag.NONE;
    /// <summary>
    /// The flag before the transaction's first whole-map replacement, which Restore returns to.
    /// </summary>
    protected DirtyFlag _PrevFlag = DirtyFlag.NONE;

    /// <summary>The items as they were when the open transaction first changed the map; null when unchanged.</summary>
    private KeyValuePair<TKey, DocValue<TVal>>[]? _before;

    /// <summary>
    /// Raised by Apply during the commit, not by Add itself. Items that arrive through a whole-map
    /// replacement raise no add event.
    /// </summary>
    public event OnItemEvent? OnAddEvent;
    /// <summary>
    /// Raised during the commit, with the value the removed item had before the transaction.
    /// </summary>
    public event OnItemEvent? OnDelEvent;

    /// <summary>
    /// A new map is EMPTY, so _Value reads as null until a value is assigned or unpacked, although
    /// the map object itself exists.
    /// </summary>
    protected DocMap() => _DirtyFlag = DirtyFlag.EMPTY;

    [JsonIgnore]
    public IDictionary<TKey, TVal>? _Value
    {
        get => _DirtyFlag == DirtyFlag.EMPTY ? null : this;
        set => Replace(value);
    }

    public override void Ready(DocBase parent)
    {
        if (parent._Root is null) return;
        bool wasReady = _IsReady;
        base.Ready(parent);
        // Only the first readying sets the baseline; a later one must not overwrite the flag that
        // a rollback returns to.
        if (!wasReady) _PrevFlag = _DirtyFlag;
        foreach (DocValue<TVal> item in Data.Values) item.Ready(this);
    }

    public TVal this[TKey key]
    {
        get => ItemAt(key).GetDocValue();
        set
        {
            // An existing key keeps its node and its place in the order, so the change is the
            // item's own update, not a removal and an addition.
            if (Data.TryGetValue(key, out DocValue<TVal>? item)) item.SetDocValue(value);
            else Add(key, value);
        }
    }

    private DocValue<TVal> ItemAt(TKey key)
    {
        if (!Data.TryGetValue(key, out DocValue<TVal>? item)) ThrowMissing(key);
        return item;
    }

    [DoesNotReturn]
    private void ThrowMissing(TKey key) => throw DocErrors.NotExistedKey(GetName(), key);

    public ICollection<TKey> Keys => Data.Keys;
    /// <summary>
    /// Builds a new list on each call, so later changes to the map do not show in it, unlike Keys,
    /// which is a view of Data.
    /// </summary>
    public ICollection<TVal> Values => Data.Values.Select(item => item.GetDocValue()).ToList();
    public int Count => Data.Count;
    /// <summary>
    /// A map without a root is writable; under a root it is writable only in edit mode.
    /// </summary>
    public bool IsReadOnly => _Root is { IsEditMode: false };
    public bool ContainsKey(TKey key) => Data.ContainsKey(key);

    public IEnumerator<KeyValuePair<TKey, TVal>> GetEnumerator()
    {
        foreach ((TKey key, DocValue<TVal> item) in Data) yield return new(key, item.GetDocValue());
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Add(TKey key, TVal value)
    {
        bool tracked = CheckWritable();
        CheckKey(key);
        if (Data.ContainsKey(key)) throw new ArgumentException($"{GetName()}. An item with the same key has already been added. Key: {key}");
        // Made before Touch, so a rejected value throws while the map is still unregistered and
        // unchanged.
        DocValue<TVal> item = MakeItem(key, value);
        // Must come before Data changes, or the picture for a rollback would already hold the new
        // item.
        if (tracked) Touch();
        Data.Add(key, item);
        Reshaped();
        // A map that is being created logs itself whole at commit, so flagging its keys as well
        // would log the items twice.
        if (tracked && _DirtyFlag == DirtyFlag.NONE) UpdateFlag[key] = DirtyFlag.ADD_ITEM;
    }

    public bool Remove(TKey key)
    {
        bool tracked = CheckWritable();
        if (!Data.TryGetValue(key, out DocValue<TVal>? item)) return false;
        if (tracked)
        {
            Touch();
            if (_DirtyFlag == DirtyFlag.NONE) TrackRemoval(key, item);
        }
        Data.Remove(key);
        Reshaped();
        return true;
    }

    /// <summary>
    /// Needs Touch to have run, since it reads _before. Example: key 7 holds a; remove it, add b,
    /// remove it again. Next keeps a because TryAdd ignores later nodes, and the flag ends as
    /// DEL_ITEM. Had the transaction stopped after adding b, the flag would be ADD_ITEM with a
    /// still in Next, and Apply would log both.
    /// </summary>
    private void TrackRemoval(TKey key, DocValue<TVal> item)
    {
        // Restores and unregisters pending changes at or below the item, so no update is logged
        // for a removed key and the node goes into Next with its earlier value.
        _Root!.UpdateLogs.RemoveAll(_UpdateKey + "." + DocUtils.KeyText(key));
        bool existedBefore = _before!.Any(pair => EqualityComparer<TKey>.Default.Equals(pair.Key, key));
        if (existedBefore)
        {
            UpdateFlag[key] = DirtyFlag.DEL_ITEM;
            Next.TryAdd(key, item);
        }
        else
        {
            UpdateFlag.Remove(key); // added and removed in the same transaction: nothing to log
        }
    }

    public void Clear()
    {
        // Remove changes Data, so the loop runs over a copy of the keys.
        foreach (TKey key in Data.Keys.ToArray()) Remove(key);
    }

    public void Add(KeyValuePair<TKey, TVal> item) => Add(item.Key, item.Value);
    public bool Remove(KeyValuePair<TKey, TVal> item)
    {
        Reshaped();
        return Data.Remove(item.Key);
    }
    public bool Contains(KeyValuePair<TKey, TVal> item) =>
        Data.TryGetValue(item.Key, out DocValue<TVal>? found) && EqualityComparer<TVal>.Default.Equals(found.GetDocValue(), item.Value);

    public void CopyTo(KeyValuePair<TKey, TVal>[] array, int arrayIndex)
    {
        foreach (KeyValuePair<TKey, TVal> pair in this) array[arrayIndex++] = pair;
    }

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TVal value)
    {
        bool found = Data.TryGetValue(key, out DocValue<TVal>? item);
        value = found ? item!.GetDocValue() : default;
        return found;
    }

    public int CompareTo(object? obj) => throw new NotImplementedException();

    /// <summary>Enters the map in the registry, keeping a picture of its items for a rollback.</summary>
    private void Touch()
    {
        // Only the first change of a transaction takes the picture. It holds the nodes, not their
        // values; a changed item restores its value through its own registration.
        _before ??= [.. Data];
        Register();
    }

    private void Replace(IDictionary<TKey, TVal>? value)
    {
        List<KeyValuePair<TKey, TVal>>? pairs = null;
        if (value is not null)
        {
            // Copied first because the given dictionary may be this very map, which the removals
            // below would empty before it is read.
            pairs = new List<KeyValuePair<TKey, TVal>>(value.Count);
            foreach (KeyValuePair<TKey, TVal> pair in value) pairs.Add(pair);
        }
        if (!CheckWritable())
        {
            if (pairs is null) { _DirtyFlag = DirtyFlag.EMPTY; return; }
            foreach ((TKey key, TVal item) in pairs) Add(key, item);
            _DirtyFlag = DirtyFlag.NONE;
            return;
        }

        DiscardBelow();
        // A second replacement in the same transaction must keep the first baseline: NONE, then
        // CREATE, then DELETE still rolls back to NONE.
        if (_DirtyFlag is DirtyFlag.NONE or DirtyFlag.EMPTY) _PrevFlag = _DirtyFlag;
        Touch();
        if (pairs is not null)
        {
            // Runs while the flag is still the old one, so items of a NONE map are tracked as
            // removals. Replacing keys 1 and 2 with 2 and 3 flags 1 and 2 as DEL_ITEM; the
            // additions after CREATE are not flagged.
            foreach (TKey key in Data.Keys.ToArray()) Remove(key);
            _DirtyFlag = DirtyFlag.CREATE;
            foreach ((TKey key, TVal item) in pairs) Add(key, item);
        }
        else
        {
            if (_DirtyFlag == DirtyFlag.EMPTY) return;
            // The items stay in Data until Apply clears them.
            _DirtyFlag = DirtyFlag.DELETE;
        }
        _ParentFlag = ParentFlag;
        Register();
    }

    /// <summary>The map's items changed: nodes found by key under it before may no longer be there.</summary>
    private void Reshaped() => _Root?.ForgetReplayedKeys();

    /// <summary>
    /// Decides what an item node is: the record itself when TVal is a document node, otherwise a
    /// CFieldItem wrapped around the value.
    /// </summary>
    private static readonly bool HoldsRecords = typeof(DocBase).IsAssignableFrom(typeof(TVal));

    private DocValue<TVal> MakeItem(TKey key, TVal value)
    {
        if (HoldsRecords)
        {
            if (value is not DocValue<TVal> record) throw new ArgumentNullException(nameof(value), $"{GetName()}. A map item may not be null. Key: {key}");
            // A node has one parent and one update key, so a record already placed in a document
            // cannot be added again.
            if (record._IsReady) throw new InvalidOperationException(DocErrors.AlreadyAssigned);
            record._SubKey = key;
            // A new record starts EMPTY and would read as null; NONE makes it count as present,
            // and the map's ADD_ITEM covers its creation.
            record._DirtyFlag = DirtyFlag.NONE;
            return record;
        }
        var leaf = new CFieldItem { _SubKey = key };
        leaf.SetDocValue(value);
        return leaf;
    }

    private static void CheckKey(TKey key)
    {
        // Dots separate the segments of an update key: key "a.b" in map "m" would give "m.a.b" and
        // be walked as two steps. Keys of other types pass unchecked.
        if (key is string text && (text.Length == 0 || text.Contains('.')))
            throw new ArgumentException($"A map key may not be empty or contain \".\": \"{text}\".");
    }

    public void AddItem(string key, byte[]? bytes)
    {
        TKey typed = ParseKey(key);
        TVal value = Decode(bytes);
        // Adding a key that is already there overwrites its value instead of throwing as Add does.
        if (Data.ContainsKey(typed)) this[typed] = value;
        else Add(typed, value);
    }

    /// <summary>
    /// A missing key is ignored here, since Remove just returns false.
    /// </summary>
    public void DelItem(string key) => Remove(ParseKey(key));

    public DocBase GetItem(string key)
    {
        TKey typed = ParseKey(key);
        return Data.TryGetValue(typed, out DocValue<TVal>? item) ? item : throw DocErrors.NotExistedKey(GetName(), key);
    }

    /// <summary>
    /// The step DocRoot takes when it walks an update key. A missing key throws, which makes a
    /// replay roll back as a whole.
    /// </summary>
    internal override DocBase ChildAt(ReadOnlySpan<char> segment)
    {
        TKey typed = ParseKey(segment);
        return Data.TryGetValue(typed, out DocValue<TVal>? item) ? item : throw DocErrors.NotExistedKey(GetName(), segment.ToString());
    }

    public object? GetItemValue(byte[]? bytes) => Decode(bytes);

    private static TVal Decode(byte[]? bytes) => bytes is null ? default! : Packer.Unpack<TVal>(bytes);

    private static TKey ParseKey(string key)
    {
        // Returns the given string itself; the span overload would have to copy it.
        if (typeof(TKey) == typeof(string)) return (TKey)(object)key;
        return ParseKey(key.AsSpan());
    }

    /// <summary>
    /// Supports string, int and long keys. "42" takes the short path; "-5" and numbers of ten or
    /// more digits go to the full parser, which throws on malformed or overflowing text.
    /// </summary>
    private static TKey ParseKey(ReadOnlySpan<char> key)
    {
        if (typeof(TKey) == typeof(string)) return (TKey)(object)key.ToString();
        if (typeof(TKey) == typeof(int))
            return (TKey)(object)(TryDigits(key, out long small) ? (int)small : int.Parse(key, NumberStyles.Integer, CultureInfo.InvariantCulture));
        if (typeof(TKey) == typeof(long))
            return (TKey)(object)(TryDigits(key, out long small) ? small : long.Parse(key, NumberStyles.Integer, CultureInfo.InvariantCulture));
        throw new NotSupportedException(typeof(TKey).Name);
    }

    /// <summary>Reads up to nine plain decimal digits, the usual map key; anything else is left to the full parser.</summary>
    private static bool TryDigits(ReadOnlySpan<char> key, out long value)
    {
        value = 0;
        // Nine digits give at most 999,999,999, below the int maximum of 2,147,483,647, so the
        // caller's cast to int cannot overflow.
        if (key.IsEmpty || key.Length > 9) return false;
        foreach (char c in key)
        {
            if (!char.IsAsciiDigit(c)) return false;
            // For "42" the value goes from 0 to 4, then to 4 * 10 + 2 = 42.
            value = value * 10 + (c - '0');
        }
        return true;
    }

    internal override void ApplyChange() => Apply();

    internal override void RestoreChange() => Restore();

    public void Apply()
    {
        // Removals first (a key removed and added again is logged as both), then additions in the order the
        // items now stand in the map, so a replay appends them in the same order and both sides pack alike.
        foreach ((TKey key, DirtyFlag flag) in UpdateFlag)
        {
            // A key flagged ADD_ITEM has an entry in Next only if it also replaced an earlier
            // item; a wholly new key is skipped here.
            if (flag is DirtyFlag.DEL_ITEM or DirtyFlag.ADD_ITEM && Next.TryGetValue(key, out DocValue<TVal>? removed))
            {
                if (_Root!.Logs is { } logs) removed.LogTo(logs, DirtyFlag.DEL_ITEM, _UpdateKey + "." + DocUtils.KeyText(key));
                Raise(OnDelEvent, key, removed.GetDocValue());
            }
        }
        foreach ((TKey key, DocValue<TVal> added) in Data)
        {
            if (!UpdateFlag.TryGetValue(key, out DirtyFlag flag) || flag != DirtyFlag.ADD_ITEM) continue;
            // The item must be readied and keyed before it is logged, because the log entry uses
            // its update key.
            added.Ready(this);
            added.KeyUnderMap(this);
            ((IDocTrans)added).Apply();
            if (_Root!.Logs is { } logs) added.LogTo(logs, DirtyFlag.ADD_ITEM, added._UpdateKey!);
            Raise(OnAddEvent, key, added.GetDocValue());
        }
        Next.Clear();
        UpdateFlag.Clear();

        // Under a create flag the map logs no CREATE or DELETE of its own, but its flags and items
        // are still settled below.
        bool underCreated = IsCreateFlag(_ParentFlag);
        if (_DirtyFlag == DirtyFlag.DELETE)
        {
            if (!underCreated) Log(DirtyFlag.DELETE);
            _DirtyFlag = DirtyFlag.EMPTY;
            Data.Clear();
            Reshaped();
        }
        else if (_DirtyFlag == DirtyFlag.CREATE)
        {
            if (!underCreated) Log(DirtyFlag.CREATE);
            // These items carry no ADD_ITEM flag, so the loop above passed them over and they get
            // their place and key here.
            foreach (DocValue<TVal> item in Data.Values) { item.Ready(this); item.KeyUnderMap(this); }
            _DirtyFlag = DirtyFlag.NONE;
        }
        _ParentFlag = DirtyFlag.NONE;
        // The committed state becomes the baseline for the next transaction.
        _PrevFlag = _DirtyFlag;
        _before = null;
    }

    private void Raise(OnItemEvent? handler, TKey key, object? value)
    {
        if (handler is null) return;
        try { handler(_Root!, key, value); }
        // A subscriber's error must not stop the commit.
        catch (Exception ex) { DocLog.Error($"DocMap.Raise. key:{DocUtils.KeyText(key)}, Ex:{ex.Message}"); }
    }

    public void Restore()
    {
        if (_DirtyFlag is DirtyFlag.CREATE or DirtyFlag.DELETE) _DirtyFlag = _PrevFlag;
        if (_before is not null)
        {
            // Rebuilding from the picture also brings back the order: with keys 1 and 2, removing
            // and re-adding 1 leaves 2, 1, and this returns 1, 2.
            Data.Clear();
            foreach ((TKey key, DocValue<TVal> item) in _before) Data.Add(key, item);
            Reshaped();
        }
        Next.Clear();
        UpdateFlag.Clear();
        _ParentFlag = DirtyFlag.NONE;
        _before = null;
    }

    /// <summary>Empties the map without tracking: used when its record's deletion is committed or rolled back.</summary>
    public override void Reset()
    {
        Data.Clear();
        Reshaped();
        Next.Clear();
        UpdateFlag.Clear();
        _before = null;
        _DirtyFlag = DirtyFlag.EMPTY;
        _PrevFlag = DirtyFlag.EMPTY;
        _ParentFlag = DirtyFlag.NONE;
    }

    public override string ToJSON() => JsonLib.Encode(this);

    public override void WriteValue(ref MessagePackWriter writer)
    {
        // Writes the pair count, then each key followed by its item's bare value, in insertion
        // order, which ReadValue expects.
        writer.WriteMapHeader(Data.Count);
        foreach ((TKey key, DocValue<TVal> item) in Data)
        {
            KeyFormatter.Serialize(ref writer, key, Packer.Options);
            item.WriteValue(ref writer);
        }
    }

    /// <summary>
    /// Fills Data directly, with no flags, picture or registration. Data should be empty
    /// beforehand, as a key already in it is reported as a duplicate.
    /// </summary>
    public override void ReadValue(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil()) { _DirtyFlag = DirtyFlag.EMPTY; return; }
        int count = reader.ReadMapHeader();
        PrimitiveFormatters.CheckCount(ref reader, count, 2);
        Nesting.Enter(ref reader, options);
        for (int i = 0; i < count; i++)
        {
            TKey key = KeyFormatter.Deserialize(ref reader, options);
            TVal value = ValueFormatter.Deserialize(ref reader, options);
            // Tested before the lookup, which would itself throw a less telling error on a null
            // key.
            if (key is null) throw new MessagePackSerializationException($"{GetName()}: a nil map key.");
            if (Data.ContainsKey(key)) throw new MessagePackSerializationException($"{GetName()}: the key {key} appears twice.");
            CheckKey(key);
            Data.Add(key, MakeItem(key, value));
            Reshaped();
        }
        Nesting.Leave(ref reader);
        _DirtyFlag = DirtyFlag.NONE;
    }

    /// <summary>The leaf item of an int map; its name is " " and its key is the map's key and its own.</summary>
    public sealed class CFieldItem : DocField<TVal>
    {
        public override string GetName() => " ";

        public override void Ready(DocBase parent)
        {
            base.Ready(parent);
            // Repeated on each readying, after the base has run, so the leaf is addressed by its
            // map key and not by its blank name.
            KeyUnderMap(parent);
        }
    }
}
