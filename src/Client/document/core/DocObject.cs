using MessagePack;
using Newtonsoft.Json;

namespace Libs.Data;

/// <summary>
/// A record node: its own value. Assigning another record copies that record's fields into this node's
/// own field nodes (<see cref="SetObject"/>), so the node object never changes.
/// </summary>
public abstract class DocObject<T> : DocValue<T>, IDocObject, IDocTrans, IComparable where T : class
{
    protected DirtyFlag _ParentFlag = DirtyFlag.NONE;
    protected DirtyFlag _PrevFlag = DirtyFlag.NONE;

    protected DocObject() => _DirtyFlag = DirtyFlag.EMPTY;

    public abstract T GetObject();
    public abstract void SetObject(T other);

    public override T GetDocValue() => _DirtyFlag is DirtyFlag.DELETE or DirtyFlag.EMPTY ? null! : GetObject();

    public override void Ready(DocBase parent)
    {
        if (parent._Root is null) return;
        bool wasReady = _IsReady;
        base.Ready(parent);
        if (!wasReady) _PrevFlag = _DirtyFlag;
        if (_SubKey is not null) KeyUnderMap(parent);
    }

    public override void SetDocValue(T value)
    {
        if (!CheckWritable())
        {
            if (value is null) { _DirtyFlag = DirtyFlag.EMPTY; return; }
            if (!ReferenceEquals(value, this)) SetObject(value);
            _DirtyFlag = DirtyFlag.NONE;
            return;
        }

        DiscardBelow();
        if (_DirtyFlag is DirtyFlag.NONE or DirtyFlag.EMPTY) _PrevFlag = _DirtyFlag;
        if (value is not null)
        {
            _DirtyFlag = _PrevFlag == DirtyFlag.EMPTY ? DirtyFlag.CREATE : DirtyFlag.UPDATE;
            if (!ReferenceEquals(value, this)) SetObject(value);
        }
        else
        {
            if (_DirtyFlag == DirtyFlag.EMPTY) return;
            _DirtyFlag = DirtyFlag.DELETE;
        }
        _ParentFlag = ParentFlag;
        Register();
    }

    public void OnAddMap(DocBase map, object key)
    {
        _SubKey = key;
        _DirtyFlag = DirtyFlag.NONE;
    }

    internal override void ApplyChange() => Apply();

    internal override void RestoreChange() => Restore();

    public void Apply()
    {
        bool underCreated = IsCreateFlag(_ParentFlag);
        switch (_DirtyFlag)
        {
            case DirtyFlag.CREATE:
                if (!underCreated) Log(DirtyFlag.CREATE);
                _DirtyFlag = DirtyFlag.NONE;
                break;
            case DirtyFlag.DELETE:
                if (!underCreated) Log(DirtyFlag.DELETE);
                _DirtyFlag = DirtyFlag.EMPTY;
                Reset();
                break;
            case DirtyFlag.UPDATE:
                // its changed fields logged themselves; an updated record behaves as an unchanged one
                _DirtyFlag = DirtyFlag.NONE;
                break;
        }
        _ParentFlag = DirtyFlag.NONE;
        _PrevFlag = _DirtyFlag;
    }

    public void Restore()
    {
        DirtyFlag flag = _DirtyFlag;
        if (flag is DirtyFlag.CREATE or DirtyFlag.DELETE or DirtyFlag.UPDATE) _DirtyFlag = _PrevFlag;
        if (flag == DirtyFlag.CREATE && _DirtyFlag == DirtyFlag.EMPTY) Reset();
        _ParentFlag = DirtyFlag.NONE;
    }

    public int CompareTo(object? obj) =>
        obj is null ? -1 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this) - System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj);
}

/// <summary>A generated record: its field table in packing order, and access to its fields by name.</summary>
public abstract class DocRecord<T> : DocObject<T>, IDocRecord where T : DocRecord<T>
{
    /// <summary>The record's fields in packing order.</summary>
    [JsonIgnore]
    protected abstract DocFieldTable<T> Fields { get; }

    public override T GetObject() => (T)this;

    public override T GetDocValue() => _DirtyFlag is DirtyFlag.DELETE or DirtyFlag.EMPTY ? null! : (T)this;

    public override void SetObject(T other) => Fields.CopyAll((T)this, other);

    /// <summary>
    /// Resets every field without tracking and leaves the record EMPTY, so a record inside a deleted one
    /// comes back EMPTY too and is created whole when it is given a value again.
    /// </summary>
    public override void Reset()
    {
        Fields.ResetAll((T)this);
        _DirtyFlag = DirtyFlag.EMPTY;
        _PrevFlag = DirtyFlag.EMPTY;
        _ParentFlag = DirtyFlag.NONE;
    }

    public DocBase? FindField(string name) => Fields.Find(name)?.Node((T)this);

    internal override DocBase ChildAt(ReadOnlySpan<char> segment) =>
        Fields.Find(segment)?.Node((T)this) ?? throw new KeyNotFoundException($"{GetName()}. NotExistedField:{segment}");

    public bool AssignFrom(string name, byte[]? bytes)
    {
        DocFieldSlot<T>? slot = Fields.Find(name);
        if (slot is null) return false;
        slot.AssignFrom((T)this, bytes);
        return true;
    }

    public bool AssignNull(string name)
    {
        DocFieldSlot<T>? slot = Fields.Find(name);
        if (slot is null) return false;
        slot.AssignNull((T)this);
        return true;
    }

    public override void WriteValue(ref MessagePackWriter writer) => Fields.Write(ref writer, (T)this);

    public override void ReadValue(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil()) { _DirtyFlag = DirtyFlag.EMPTY; return; }
        Fields.Read(ref reader, (T)this, options);
        _DirtyFlag = DirtyFlag.NONE;
    }
}
