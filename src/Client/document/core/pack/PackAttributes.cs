namespace Libs.Data;

/// <summary>
/// Marks a class whose public fields and public-getter properties (inherited ones included) pack as a
/// MessagePack array in <see cref="MemberNameComparer"/> order. Only marked classes are packed by reflection,
/// so decoding never builds a type that was not meant to travel.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class PackObjectAttribute : Attribute { }

/// <summary>Leaves a public field or property out of the MessagePack form.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field, Inherited = true)]
public sealed class PackIgnoreAttribute : Attribute { }

/// <summary>Names the formatter a class packs with, in place of the member-array form.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class PackFormatterAttribute(Type formatterType) : Attribute
{
    public Type FormatterType { get; } = formatterType;
}
