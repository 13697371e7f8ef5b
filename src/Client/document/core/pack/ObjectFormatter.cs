/*
 * Turns a class into a positional MessagePack array and back, with the reflection done once at
 * construction. The ObjectFormatter constructor lists the members and makes a slot for each,
 * holding a getter, a setter and, after first use, the value's formatter. Serialize and
 * Deserialize walk the same slot array in the same order, each slot moving one value between the
 * owner and the stream. No names are written, so position alone ties a value to its member.
 */
using System.Linq.Expressions;
using System.Reflection;
using MessagePack;
using MessagePack.Formatters;

namespace Libs.Data;

/// <summary>
/// Packs a <see cref="PackObjectAttribute"/> class as an array of its public fields and public-getter
/// properties, own and inherited (a hiding member counts once), minus <see cref="PackIgnoreAttribute"/> ones,
/// in <see cref="MemberNameComparer"/> order. Decoding fills a new instance by position and needs exactly
/// one value per member: a shorter or longer array is not this class and fails.
/// </summary>
public sealed class ObjectFormatter<T> : IMessagePackFormatter<T?> where T : class
{
    private readonly Func<T> _create;
    /// <summary>
    /// The order here is the wire format. A rename that changes the sorted order moves values to
    /// other positions, and the count check cannot notice, so both sides need the same member set.
    /// </summary>
    private readonly MemberSlot<T>[] _members;

    public ObjectFormatter()
    {
        // A non-public constructor will do. A class without one fails here, before anything is
        // packed.
        _create = Expression.Lambda<Func<T>>(Expression.New(typeof(T).GetConstructor(
            BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{typeof(T).Name} has no parameterless constructor."))).Compile();
        _members = MembersOf().Select(MemberSlot<T>.For).ToArray();
    }

    /// <summary>The packed member names, in packing order.</summary>
    public IReadOnlyList<string> MemberNames => _members.Select(m => m.Name).ToArray();

    public void Serialize(ref MessagePackWriter writer, T? value, MessagePackSerializerOptions options)
    {
        if (value is null) { writer.WriteNil(); return; }
        writer.WriteArrayHeader(_members.Length);
        foreach (MemberSlot<T> member in _members) member.Pack(ref writer, value, options);
    }

    public T? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil()) return null;
        int count = reader.ReadArrayHeader();
        // Checked before an instance is made: with two members, an array of three fails here and
        // no constructor runs.
        if (count != _members.Length)
            throw new MessagePackSerializationException($"{typeof(T).Name} has {_members.Length} members, the data {count}.");
        T value = _create();
        Nesting.Enter(ref reader, options);
        for (int i = 0; i < count; i++) _members[i].Unpack(ref reader, value, options);
        Nesting.Leave(ref reader);
        return value;
    }

    private static IEnumerable<MemberInfo> MembersOf()
    {
        // The walk goes from T up to its bases and TryAdd keeps the first name met, so if T and
        // its base both declare Id, T's wins.
        var byName = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        for (Type? type = typeof(T); type is not null && type != typeof(object); type = type.BaseType)
        {
            const BindingFlags Own = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            IEnumerable<MemberInfo> own = type.GetFields(Own).Cast<MemberInfo>()
                .Concat(type.GetProperties(Own).Where(p => p.GetGetMethod() is not null && p.GetIndexParameters().Length == 0));
            foreach (MemberInfo member in own) byName.TryAdd(member.Name, member);
        }
        // Ignored members are dropped only after names are settled, so an ignored member that
        // hides a base one removes the name altogether instead of letting the base member through.
        return byName.Values
            .Where(m => m.GetCustomAttribute<PackIgnoreAttribute>(inherit: true) is null)
            .OrderBy(m => m.Name, MemberNameComparer.Instance);
    }
}

/// <summary>
/// Hides the value type, so that one array can hold slots for members of different types.
/// </summary>
internal abstract class MemberSlot<T>
{
    public required string Name { get; init; }

    public abstract void Pack(ref MessagePackWriter writer, T owner, MessagePackSerializerOptions options);
    public abstract void Unpack(ref MessagePackReader reader, T owner, MessagePackSerializerOptions options);

    public static MemberSlot<T> For(MemberInfo member)
    {
        Type valueType = member is FieldInfo field ? field.FieldType : ((PropertyInfo)member).PropertyType;
        // The value type is known only at run time, so the slot type is closed by reflection. An
        // exception from its constructor arrives wrapped in a TargetInvocationException.
        var slot = (MemberSlot<T>)Activator.CreateInstance(typeof(MemberSlot<,>).MakeGenericType(typeof(T), valueType), member)!;
        return slot;
    }
}

/// <summary>One packed member; its formatter is looked up on first use so that records may refer to each other.</summary>
internal sealed class MemberSlot<T, TValue> : MemberSlot<T>
{
    private readonly Func<T, TValue> _get;
    private readonly Action<T, TValue> _set;
    private IMessagePackFormatter<TValue>? _formatter;

    [System.Diagnostics.CodeAnalysis.SetsRequiredMembers]
    public MemberSlot(MemberInfo member)
    {
        Name = member.Name;
        ParameterExpression owner = Expression.Parameter(typeof(T), "owner");
        ParameterExpression value = Expression.Parameter(typeof(TValue), "value");
        MemberExpression access = member switch
        {
            FieldInfo field => Expression.Field(owner, field),
            PropertyInfo property => Expression.Property(owner, property),
            _ => throw new ArgumentException(member.Name),
        };
        // Private and init-only setters count as writable; readonly fields do not.
        bool writable = member switch
        {
            FieldInfo field => !field.IsInitOnly,
            PropertyInfo property => property.SetMethod is not null,
            _ => false,
        };
        if (!writable)
            throw new InvalidOperationException($"{typeof(T).Name}.{member.Name} is packed but cannot be set; give it a setter or mark it [PackIgnore].");
        // These delegates take the owner as their first argument, which works only for instance
        // accessors of a class: a struct's accessors expect their owner by reference. Fields have
        // no accessors and go on to the compiled expressions.
        if (member is PropertyInfo { GetMethod: { IsStatic: false } getter, SetMethod: { IsStatic: false } setter } && typeof(T).IsClass)
        {
            // Calls straight to the accessors, cheaper than compiled expressions.
            _get = getter.CreateDelegate<Func<T, TValue>>();
            _set = setter.CreateDelegate<Action<T, TValue>>();
            return;
        }
        _get = Expression.Lambda<Func<T, TValue>>(access, owner).Compile();
        _set = Expression.Lambda<Action<T, TValue>>(Expression.Assign(access, value), owner, value).Compile();
    }

    /// <summary>
    /// The first formatter found stays for the slot's life, so one for TValue must be registered
    /// before this member is first packed or unpacked.
    /// </summary>
    private IMessagePackFormatter<TValue> FormatterOf(MessagePackSerializerOptions options) =>
        _formatter ??= options.Resolver.GetFormatterWithVerify<TValue>();

    public override void Pack(ref MessagePackWriter writer, T owner, MessagePackSerializerOptions options) =>
        FormatterOf(options).Serialize(ref writer, _get(owner), options);

    /// <summary>
    /// The value is decoded in full before the setter runs, so a failed decode leaves the member
    /// unset.
    /// </summary>
    public override void Unpack(ref MessagePackReader reader, T owner, MessagePackSerializerOptions options) =>
        _set(owner, FormatterOf(options).Deserialize(ref reader, options));
}
