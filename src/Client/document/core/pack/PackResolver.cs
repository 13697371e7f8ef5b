using System.Collections.Concurrent;
using System.Reflection;
using MessagePack;
using MessagePack.Formatters;

namespace Libs.Data;

/// <summary>
/// The closed set of formatters: the primitives, enumerations by member name, lists, arrays, maps,
/// nullable values, classes marked <see cref="PackObjectAttribute"/>, classes naming their own formatter with
/// <see cref="PackFormatterAttribute"/>, document nodes, and explicitly registered formatters.
/// Nothing falls back to the library's own resolvers, so no typeless or polymorphic decoding can happen.
/// </summary>
public sealed class PackResolver : IFormatterResolver
{
    public static readonly PackResolver Instance = new();

    private static readonly ConcurrentDictionary<Type, object> Registered = new();
    private static readonly ConcurrentDictionary<Type, object?> Built = new();

    private PackResolver() { }

    internal static void Register<T>(IMessagePackFormatter<T> formatter)
    {
        ArgumentNullException.ThrowIfNull(formatter);
        Registered[typeof(T)] = formatter;
        Built.TryRemove(typeof(T), out _);
        Interlocked.Increment(ref _version);
    }

    public IMessagePackFormatter<T>? GetFormatter<T>()
    {
        int version = Volatile.Read(ref _version);
        if (Known<T>.Entry is { } known && known.Version == version) return known.Formatter;
        IMessagePackFormatter<T>? formatter = Registered.TryGetValue(typeof(T), out object? registered)
            ? (IMessagePackFormatter<T>)registered
            : (IMessagePackFormatter<T>?)Built.GetOrAdd(typeof(T), static t => Build(t));
        Known<T>.Entry = new KnownFormatter<T>(formatter, version);
        return formatter;
    }

    /// <summary>Bumped by every registration, so that formatters looked up before it are looked up again.</summary>
    private static int _version;

    private sealed record KnownFormatter<T>(IMessagePackFormatter<T>? Formatter, int Version);

    /// <summary>The formatter of T as last looked up, read without a dictionary.</summary>
    private static class Known<T>
    {
        public static KnownFormatter<T>? Entry;
    }

    private static object? Build(Type type)
    {
        if (type.GetCustomAttribute<PackFormatterAttribute>() is { } own)
            return Activator.CreateInstance(own.FormatterType, nonPublic: true);

        object? primitive = PrimitiveFormatters.For(type);
        if (primitive is not null) return primitive;

        if (type.IsEnum) return Create(typeof(EnumNameFormatter<>), type);

        if (Nullable.GetUnderlyingType(type) is { } inner) return Create(typeof(NullableValueFormatter<>), inner);

        if (type.IsArray && type.GetArrayRank() == 1) return Create(typeof(ArrayFormatter<>), type.GetElementType()!);

        if (type.IsGenericType)
        {
            Type definition = type.GetGenericTypeDefinition();
            Type[] args = type.GetGenericArguments();
            if (definition == typeof(List<>)) return Create(typeof(ListFormatter<>), args);
            if (definition == typeof(IList<>) || definition == typeof(IReadOnlyList<>)) return Create(typeof(ListInterfaceFormatter<,>), type, args[0]);
            if (definition == typeof(Dictionary<,>)) return Create(typeof(DictionaryFormatter<,>), args);
            if (definition == typeof(OrderedDictionary<,>)) return Create(typeof(OrderedDictionaryFormatter<,>), args);
        }

        if (typeof(DocBase).IsAssignableFrom(type) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null)
            return Create(typeof(DocNodeFormatter<>), type);

        if (type.IsClass && type.GetCustomAttribute<PackObjectAttribute>() is not null)
            return Create(typeof(ObjectFormatter<>), type);

        return null;
    }

    private static object Create(Type generic, params Type[] args) =>
        Activator.CreateInstance(generic.MakeGenericType(args))!;
}
