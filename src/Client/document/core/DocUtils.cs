using System.Globalization;

namespace Libs.Data;

/// <summary>Packing and unpacking of document values in the shared MessagePack form.</summary>
public static class DocUtils
{
    public static readonly IReadOnlyList<string> BaseType =
    [
        "System.Int32", "System.Int64", "System.String", "System.Double", "System.Single", "System.Boolean", "System.Byte", "System.DateTime",
    ];

    /// <summary>The MessagePack bytes of the value, packed as its run-time type.</summary>
    public static byte[] ToMsgPack(object? value) => Packer.Pack(value);

    public static byte[] ToMsgPack<T>(T value) => Packer.Pack(value);

    /// <summary>The value decoded as <paramref name="type"/>, or null when the bytes are null.</summary>
    public static object? ToMsgUnpack(byte[]? bytes, Type type) => bytes is null ? null : Packer.Unpack(bytes, type);

    public static T? ToMsgUnpack<T>(byte[]? bytes) => bytes is null ? default : Packer.Unpack<T>(bytes);

    public static bool IsBaseType(string typeName) => BaseType.Contains(typeName, StringComparer.Ordinal);

    /// <summary>A map key as it stands in an update key: numbers in invariant decimal, text unchanged.</summary>
    public static string KeyText(object key) => key switch
    {
        string text => text,
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        _ => key.ToString() ?? string.Empty,
    };
}
