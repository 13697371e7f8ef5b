using System.Runtime.CompilerServices;
using MessagePack;
using MessagePack.Formatters;

namespace Libs.Data;

/// <summary>
/// A leaf holding one bool, int, long or text value: the committed value and, while a change is pending,
/// the written one. A null text packs as nil, so a null leaf commits like any other.
/// </summary>
public abstract class DocField<T> : DocValue<T>, IDocField, IDocTrans
{
    private static readonly IMessagePackFormatter<T> Formatter = Packer.Formatter<T>();

    protected T _Now = default!;
    protected T _Next = default!;

    protected DocField() =>
        _Scalar = typeof(T) == typeof(long) ? ScalarKind.Long
            : typeof(T) == typeof(int) ? ScalarKind.Int
            : typeof(T) == typeof(bool) ? ScalarKind.Bool
            : ScalarKind.None;

    public sealed override T GetDocValue() => _DirtyFlag == DirtyFlag.NONE ? _Now : _Next;

    public sealed override void SetDocValue(T value)
    {
        if (!CheckWritable())
        {
            _Now = value;
            _Next = default!;
            _DirtyFlag = DirtyFlag.NONE;
            return;
        }

        _Next = value;
        if (Differs(value, _Now))
        {
            _Root!.UpdateLogs.Register(this);
            _DirtyFlag = IsCreateFlag(ParentFlag) ? DirtyFlag.CREATE : DirtyFlag.UPDATE;
        }
        else
        {
            _Next = default!;
            _DirtyFlag = DirtyFlag.NONE;
            Unregister();
        }
    }

    /// <summary>Text compares ordinally; a null committed text counts as differing from anything.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Differs(T value, T now)
    {
        if (typeof(T) == typeof(string))
            return now is null || !string.Equals((string?)(object?)value, (string)(object)now, StringComparison.Ordinal);
        return !EqualityComparer<T>.Default.Equals(value, now);
    }

    public void SetValue(byte[]? bytes) => _Value = bytes is null ? default! : Decode(bytes);

    internal override void SetPackedValue(ReadOnlyMemory<byte> bytes) => _Value = Decode(bytes);

    public object? GetValue(byte[]? bytes) => bytes is null ? default(T) : Decode(bytes);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T Decode(ReadOnlyMemory<byte> bytes)
    {
        if (ScalarCodec.Handles<T>() && ScalarCodec.TryUnpack(bytes.Span, out T value)) return value;
        return Packer.Unpack<T>(bytes);
    }

    public override byte[] ToMsgPack() => ScalarCodec.Handles<T>() ? ScalarCodec.Pack(GetDocValue()) : base.ToMsgPack();

    internal override void LogTo(DocLogs logs, DirtyFlag flag, string key)
    {
        if (ScalarCodec.Handles<T>()) logs.AddScalar(flag, key, GetDocValue());
        else base.LogTo(logs, flag, key);
    }

    internal override void ApplyChange() => Apply();

    internal override void RestoreChange() => Restore();

    public void Apply()
    {
        if (_DirtyFlag is DirtyFlag.CREATE or DirtyFlag.UPDATE) _Now = _Next;
        if (_DirtyFlag == DirtyFlag.UPDATE) Log(DirtyFlag.UPDATE);
        _Next = default!;
        _DirtyFlag = DirtyFlag.NONE;
    }

    /// <summary><see cref="Apply"/> of a bool, int or long leaf, for a commit that has its log at hand: the commit's loop runs it in place of a call per leaf.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void ApplyScalar(DocLogs logs)
    {
        DirtyFlag flag = _DirtyFlag;
        if (flag is DirtyFlag.CREATE or DirtyFlag.UPDATE) _Now = _Next;
        if (flag == DirtyFlag.UPDATE) logs.AddScalar(DirtyFlag.UPDATE, _UpdateKey!, _Next);
        _DirtyFlag = DirtyFlag.NONE; // a number's written value holds nothing alive, so it is left as it is
    }

    public void Restore()
    {
        if (_DirtyFlag == DirtyFlag.CREATE) _Now = default!;
        _Next = default!;
        _DirtyFlag = DirtyFlag.NONE;
    }

    public override void Reset()
    {
        _Now = default!;
        _Next = default!;
        _DirtyFlag = DirtyFlag.NONE;
    }

    public override string ToJSON() => JsonLib.Encode(_Now);

    public override void WriteValue(ref MessagePackWriter writer) => Formatter.Serialize(ref writer, GetDocValue(), Packer.Options);

    public override void ReadValue(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        _Now = Formatter.Deserialize(ref reader, options);
        _Next = default!;
        _DirtyFlag = DirtyFlag.NONE;
    }
}
