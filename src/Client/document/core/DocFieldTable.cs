using System.Collections.Frozen;
using MessagePack;

namespace Libs.Data;

/// <summary>One field of a generated record: its name, its node and the typed assignments to its public property.</summary>
public sealed class DocFieldSlot<T>(
    string name,
    Func<T, DocBase> node,
    Action<T, byte[]?> assignFrom,
    Action<T>? assignNull,
    Action<T, T> copy)
{
    public string Name { get; } = name;
    public Func<T, DocBase> Node { get; } = node;

    /// <summary>Decodes the bytes as the property's type and assigns the result to the property.</summary>
    public void AssignFrom(T owner, byte[]? bytes) => assignFrom(owner, bytes);

    public void AssignNull(T owner)
    {
        if (assignNull is null) throw new InvalidOperationException(DocErrors.InvalidDataType);
        assignNull(owner);
    }

    /// <summary>Assigns the owner's property from the same property of <paramref name="other"/>.</summary>
    public void Copy(T owner, T other) => copy(owner, other);
}

/// <summary>
/// The closed table of a record's fields: declaration order for copying and resetting, the fixed packing
/// order for the MessagePack form, and a look-up by exact name for key paths.
/// </summary>
public sealed class DocFieldTable<T>
{
    private readonly DocFieldSlot<T>[] _declared;
    private readonly DocFieldSlot<T>[] _packed;
    private readonly FrozenDictionary<string, DocFieldSlot<T>> _byName;
    private readonly FrozenDictionary<string, DocFieldSlot<T>>.AlternateLookup<ReadOnlySpan<char>> _bySpan;

    /// <param name="declared">The fields in declaration order.</param>
    /// <param name="packOrder">Indexes into <paramref name="declared"/> in packing order, as the generator worked them out.</param>
    public DocFieldTable(DocFieldSlot<T>[] declared, int[] packOrder)
    {
        _declared = declared;
        _packed = packOrder.Select(i => declared[i]).ToArray();
        string[] expected = declared.Select(f => f.Name).Order(MemberNameComparer.Instance).ToArray();
        if (!_packed.Select(f => f.Name).SequenceEqual(expected) || packOrder.Length != declared.Length)
            throw new InvalidOperationException($"{typeof(T).Name}: the generated packing order does not follow the member order rule.");
        _byName = declared.ToFrozenDictionary(f => f.Name, StringComparer.Ordinal);
        _bySpan = _byName.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public IReadOnlyList<string> PackedNames => _packed.Select(f => f.Name).ToArray();

    public DocFieldSlot<T>? Find(string name) => _byName.GetValueOrDefault(name);

    public DocFieldSlot<T>? Find(ReadOnlySpan<char> name)
    {
        if (_declared.Length > SmallTable) return _bySpan.TryGetValue(name, out DocFieldSlot<T>? slot) ? slot : null;
        foreach (DocFieldSlot<T> field in _declared)
            if (field.Name.Length == name.Length && name.SequenceEqual(field.Name)) return field;
        return null;
    }

    /// <summary>Up to this many fields a straight look through the names beats hashing the asked one.</summary>
    private const int SmallTable = 8;

    public void CopyAll(T owner, T other)
    {
        foreach (DocFieldSlot<T> field in _declared) field.Copy(owner, other);
    }

    public void ResetAll(T owner)
    {
        foreach (DocFieldSlot<T> field in _declared) field.Node(owner).Reset();
    }

    public void Write(ref MessagePackWriter writer, T owner)
    {
        writer.WriteArrayHeader(_packed.Length);
        foreach (DocFieldSlot<T> field in _packed)
        {
            DocBase node = field.Node(owner);
            if (node._DirtyFlag == DirtyFlag.EMPTY) writer.WriteNil();
            else node.WriteValue(ref writer);
        }
    }

    public void Read(ref MessagePackReader reader, T owner, MessagePackSerializerOptions options)
    {
        int count = reader.ReadArrayHeader();
        if (count > _packed.Length)
            throw new MessagePackSerializationException($"{typeof(T).Name} has {_packed.Length} members, the data {count}.");
        Nesting.Enter(ref reader, options);
        for (int i = 0; i < count; i++) _packed[i].Node(owner).ReadValue(ref reader, options);
        Nesting.Leave(ref reader);
    }
}
