using System.Runtime.CompilerServices;
using System.Buffers;
using MessagePack;
using Newtonsoft.Json;

namespace Libs.Data;

/// <summary>
/// A change-tracked node of a document. A node is detached (no root) until it is first touched under a
/// readied parent while the root is in edit mode; from then on it can be written only in edit mode.
/// </summary>
public abstract class DocBase : IDocBase, IDocPackable
{
    [JsonIgnore] public DocRoot? _Root { get; protected set; }
    private DocBase? _parentNode;

    [JsonIgnore]
    public IDocBase? _Parent
    {
        get => _parentNode;
        protected set => _parentNode = (DocBase?)value;
    }
    [JsonIgnore] public string? _UpdateKey { get; protected set; }
    [JsonIgnore] public object? _SubKey { get; protected internal set; }
    [JsonIgnore] public DirtyFlag _DirtyFlag { get; protected internal set; }
    [JsonIgnore] public bool _IsReady => _Root is not null;

    public virtual void Ready(DocBase parent)
    {
        if (_Root is not null) return;
        _Parent = parent;
        _Root = parent._Root;
        if (_Root is null) return;
        _UpdateKey = parent._UpdateKey is null ? string.Empty
            : parent._UpdateKey.Length == 0 ? GetName()
            : parent._UpdateKey + "." + GetName();
    }

    public abstract void Reset();
    public abstract string GetName();
    public virtual string ToJSON() => JsonLib.Encode(this);

    public virtual byte[] ToMsgPack()
    {
        ArrayBufferWriter<byte> buffer = Packer.RentScratch();
        try
        {
            var writer = new MessagePackWriter(buffer);
            WriteValue(ref writer);
            writer.Flush();
            return buffer.WrittenSpan.ToArray();
        }
        finally
        {
            Packer.ReturnScratch(buffer);
        }
    }

    public abstract void WriteValue(ref MessagePackWriter writer);
    public abstract void ReadValue(ref MessagePackReader reader, MessagePackSerializerOptions options);

    // The generated properties run these on every access: small, so they are inlined into them.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected TChild FieldGet<TChild>(TChild child) where TChild : DocBase
    {
        if (!child._IsReady && _Root is { IsEditMode: true }) child.Ready(this);
        return child;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected TChild? FieldGetValue<TChild>(TChild child) where TChild : DocBase
    {
        FieldGet(child);
        return child._DirtyFlag == DirtyFlag.EMPTY ? null : child;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected TChild FieldSet<TChild>(TChild child) where TChild : DocBase => FieldGet(child);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected static bool IsCreateFlag(DirtyFlag flag) => flag is DirtyFlag.CREATE or DirtyFlag.ADD_ITEM;

    /// <summary>True for a readied node; throws when its root is not in edit mode.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected bool CheckWritable()
    {
        if (_Root is null) return false;
        if (!_Root.IsEditMode) ThrowReadOnly();
        return true;
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void ThrowReadOnly() => throw DocErrors.ReadOnlyAccess();

    protected DirtyFlag ParentFlag => _parentNode?._DirtyFlag ?? DirtyFlag.NONE;

    /// <summary>The node's place in its root's registry of pending changes, valid while it carries the registry's stamp.</summary>
    internal int _RegistryPlace;
    internal int _RegistryStamp;

    /// <summary>The value type of a bool, int or long leaf, which a commit applies without a call; <see cref="ScalarKind.None"/> for any other node.</summary>
    internal ScalarKind _Scalar;

    internal void Register() => _Root!.UpdateLogs.Register(this);

    /// <summary>The node's own <see cref="IDocTrans"/> apply and restore, for the root to call without an interface dispatch.</summary>
    internal abstract void ApplyChange();

    internal abstract void RestoreChange();

    internal void Unregister() => _Root!.UpdateLogs.Remove(this);

    protected void DiscardBelow() => _Root!.UpdateLogs.RemoveAll(_UpdateKey!);

    protected void Log(DirtyFlag flag, byte[] value) => _Root!.Logs?.Add(flag, _UpdateKey!, value);

    /// <summary>Logs this node's current value under its own key.</summary>
    protected void Log(DirtyFlag flag)
    {
        if (_Root!.Logs is { } logs) LogTo(logs, flag, _UpdateKey!);
    }

    /// <summary>Appends an item carrying this node's MessagePack form, the bytes <see cref="ToMsgPack"/> gives.</summary>
    internal virtual void LogTo(DocLogs logs, DirtyFlag flag, string key)
    {
        ArrayBufferWriter<byte> buffer = Packer.RentScratch();
        try
        {
            var writer = new MessagePackWriter(buffer);
            WriteValue(ref writer);
            writer.Flush();
            logs.Add((int)flag, key, buffer.WrittenSpan);
        }
        finally
        {
            Packer.ReturnScratch(buffer);
        }
    }

    /// <summary>Takes a replayed update's value; only leaves and lists have one to take, other nodes ignore it.</summary>
    internal virtual void SetPackedValue(ReadOnlyMemory<byte> bytes) { }

    /// <summary>The child named by one segment of an update key: a record's field or a map's item.</summary>
    internal virtual DocBase ChildAt(ReadOnlySpan<char> segment) => this switch
    {
        IDocMap map => map.GetItem(segment.ToString()),
        IDocRecord record => record.FindField(segment.ToString()) ?? throw new KeyNotFoundException($"{GetName()}. NotExistedField:{segment}"),
        _ => throw new InvalidOperationException(DocErrors.InvalidDataType),
    };

    /// <summary>Sets the node's update key to its map's key and its map key as text.</summary>
    internal void KeyUnderMap(DocBase map)
    {
        if (_Root is null || _SubKey is null) return;
        _UpdateKey = map._UpdateKey + "." + DocUtils.KeyText(_SubKey);
    }
}

internal enum ScalarKind : byte
{
    None,
    Bool,
    Int,
    Long,
}

/// <summary>A node that has a typed value.</summary>
public abstract class DocValue<T> : DocBase
{
    [JsonIgnore]
    public T _Value
    {
        get => GetDocValue();
        set => SetDocValue(value);
    }

    public abstract T GetDocValue();
    public abstract void SetDocValue(T value);
}
