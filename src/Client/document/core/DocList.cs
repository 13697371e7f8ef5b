/*
 * Keeps a live item list beside a snapshot of the last settled state, so that one edit can be
 * committed or rolled back as a whole. Edits on a readied list run on the live items, set the
 * dirty flag and register the node with the root. The root later calls Apply, which logs the
 * packed list and renews the snapshot, or Restore, which copies the snapshot back. A detached list
 * takes the same calls without registering or logging anything.
 */
using System.Collections;
using MessagePack;
using MessagePack.Formatters;
using Newtonsoft.Json;

namespace Libs.Data;

/// <summary>
/// A list of int or text values tracked as a whole: any change marks it, the commit logs the whole list
/// and a rollback returns to the snapshot taken when it was readied or last committed.
/// </summary>
public abstract partial class DocList<T> : DocBase, IList<T>, IDocList, IDocTrans, IDocContainer
{
    private static readonly IMessagePackFormatter<List<T>?> Formatter = Packer.Formatter<List<T>?>();

    protected List<T> Prev = [];
    protected List<T> Data = [];
    protected DirtyFlag _ParentFlag = DirtyFlag.NONE;
    /// <summary>
    /// The settled flag, NONE or EMPTY, that Restore puts back; it also tells Replace whether an
    /// assignment is a CREATE or an UPDATE.
    /// </summary>
    protected DirtyFlag _PrevFlag = DirtyFlag.NONE;

    /// <summary>
    /// Starts EMPTY, so a list nobody has assigned reads as null through _Value.
    /// </summary>
    protected DocList() => _DirtyFlag = DirtyFlag.EMPTY;

    [JsonIgnore]
    public IList<T>? _Value
    {
        // Hands out the list itself, not a copy, so edits through the result are tracked.
        get => _DirtyFlag is DirtyFlag.EMPTY or DirtyFlag.DELETE ? null : this;
        set => Replace(value);
    }

    public override void Ready(DocBase parent)
    {
        if (parent._Root is null) return;
        bool wasReady = _IsReady;
        base.Ready(parent);
        // The snapshot is taken on the first readying only; a later call would otherwise overwrite
        // it with uncommitted items.
        if (wasReady) return;
        Prev = [.. Data];
        _PrevFlag = _DirtyFlag;
    }

    public T this[int index]
    {
        get => Data[index];
        set => Change(() => Data[index] = value);
    }

    public int Count => Data.Count;
    public bool IsReadOnly => _Root is { IsEditMode: false };
    public bool Contains(T item) => Data.Contains(item);
    public int IndexOf(T item) => Data.IndexOf(item);
    public IEnumerator<T> GetEnumerator() => Data.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Add(T item) => Change(() => Data.Add(item));
    public void Insert(int index, T item) => Change(() => Data.Insert(index, item));
    public void Clear() => Change(Data.Clear);

    public bool Remove(T item)
    {
        Mark();
        return Data.Remove(item);
    }

    public void RemoveAt(int index)
    {
        Mark();
        Data.RemoveAt(index);
    }

    public void CopyTo(T[] array, int arrayIndex)
    {
        Mark();
        Data.CopyTo(array, arrayIndex);
    }

    private void Change(Action change)
    {
        // Checked before the change runs, because Mark would throw only after the items had been
        // altered. Marking last means a change that throws, such as a bad index, leaves the flag
        // and registry untouched.
        if (_Root is { IsEditMode: false }) throw DocErrors.ReadOnlyAccess();
        change();
        Mark();
    }

    private void Mark()
    {
        if (!CheckWritable()) return;
        // Only NONE moves to UPDATE: a list assigned and then added to in one edit stays CREATE
        // and logs its final items once.
        if (_DirtyFlag == DirtyFlag.NONE) _DirtyFlag = DirtyFlag.UPDATE;
        Register();
    }

    private void Replace(IEnumerable<T>? value)
    {
        List<T>? items = null;
        if (value is not null)
        {
            items = [];
            foreach (T item in value) items.Add(item); // not ToArray: CopyTo would mark a source list
        }
        if (!CheckWritable())
        {
            if (items is null) { _DirtyFlag = DirtyFlag.EMPTY; return; }
            Data = [.. items];
            _DirtyFlag = DirtyFlag.NONE;
            return;
        }

        DiscardBelow();
        // Recorded only from a settled flag, so repeated assignments keep the state before the
        // edit. Committed [1], set to null and then to [2], goes NONE, DELETE, UPDATE, with NONE
        // still held here.
        if (_DirtyFlag is DirtyFlag.NONE or DirtyFlag.EMPTY) _PrevFlag = _DirtyFlag;
        if (items is not null)
        {
            Data = [.. items];
            _DirtyFlag = _PrevFlag == DirtyFlag.EMPTY ? DirtyFlag.CREATE : DirtyFlag.UPDATE;
        }
        else
        {
            if (_DirtyFlag == DirtyFlag.EMPTY) return;
            Data = [];
            _DirtyFlag = DirtyFlag.DELETE;
        }
        // Apply reads this copy instead of the parent's live flag, which may have changed by then.
        _ParentFlag = ParentFlag;
        Register();
    }

    /// <summary>
    /// Replaces the items with the decoded ones. On a readied list in edit mode the list is marked like any
    /// change, so a failing replay rolls it back to its snapshot.
    /// </summary>
    public void SetValue(byte[]? bytes) => SetItems(Decode(bytes));

    internal override void SetPackedValue(ReadOnlyMemory<byte> bytes) => SetItems(Packer.Unpack<List<T>?>(bytes) ?? []);

    private void SetItems(List<T> items)
    {
        // Takes over the given list without copying, so callers must pass one that nobody else
        // holds, as the decoding callers do.
        if (_Root is { IsEditMode: true })
        {
            Data = items;
            Mark();
            return;
        }
        if (_Root is not null) throw DocErrors.ReadOnlyAccess();
        Data = items;
    }

    public object? GetValue(byte[]? bytes) => Decode(bytes);

    /// <summary>
    /// Missing bytes and a packed nil both give an empty list, not null.
    /// </summary>
    private static List<T> Decode(byte[]? bytes) => (bytes is null ? null : Packer.Unpack<List<T>?>(bytes)) ?? [];

    internal override void ApplyChange() => Apply();

    internal override void RestoreChange() => Restore();

    public void Apply()
    {
        // Under a parent being created, CREATE and DELETE are not logged here, while UPDATE is
        // logged regardless.
        bool underCreated = IsCreateFlag(_ParentFlag);
        switch (_DirtyFlag)
        {
            case DirtyFlag.CREATE:
                if (!underCreated) Log(DirtyFlag.CREATE, Pack(Data));
                _DirtyFlag = DirtyFlag.NONE;
                break;
            case DirtyFlag.UPDATE:
                Log(DirtyFlag.UPDATE, Pack(Data));
                _DirtyFlag = DirtyFlag.NONE;
                break;
            case DirtyFlag.DELETE:
                // Packs the snapshot because Replace has already emptied Data; the log item thus
                // carries the last committed items.
                if (!underCreated) Log(DirtyFlag.DELETE, Pack(Prev));
                _DirtyFlag = DirtyFlag.EMPTY;
                Data = [];
                break;
        }
        Prev = [.. Data];
        _ParentFlag = DirtyFlag.NONE;
        _PrevFlag = _DirtyFlag;
    }

    public void Restore()
    {
        _DirtyFlag = _PrevFlag;
        _ParentFlag = DirtyFlag.NONE;
        // Copies, so edits after the rollback cannot reach the snapshot.
        Data = [.. Prev];
    }

    /// <summary>Empties the list without tracking: used when its record's deletion is committed or rolled back.</summary>
    public override void Reset()
    {
        Data = [];
        Prev = [];
        _DirtyFlag = DirtyFlag.EMPTY;
        _PrevFlag = DirtyFlag.EMPTY;
        _ParentFlag = DirtyFlag.NONE;
    }

    public override string ToJSON() => JsonLib.Encode(Data);

    private static byte[] Pack(List<T> items) => Packer.Pack<List<T>?>(items);

    /// <summary>
    /// Ignores the flag and writes an EMPTY list as its items; the nil for an EMPTY field comes
    /// from DocFieldTable.Write.
    /// </summary>
    public override void WriteValue(ref MessagePackWriter writer) => Formatter.Serialize(ref writer, Data, Packer.Options);

    public override void ReadValue(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        List<T>? items = Formatter.Deserialize(ref reader, options);
        Data = items ?? [];
        // Nil becomes EMPTY but a packed empty array becomes NONE, so null and empty stay
        // distinct. The snapshot is left alone here; Ready takes it.
        _DirtyFlag = items is null ? DirtyFlag.EMPTY : DirtyFlag.NONE;
    }
}
