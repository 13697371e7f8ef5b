using MessagePack;

namespace Libs.Data;

public interface IDocBase
{
    DocRoot? _Root { get; }
    IDocBase? _Parent { get; }
    string? _UpdateKey { get; }
    DirtyFlag _DirtyFlag { get; }
}

/// <summary>What the root's commit and rollback run on a registered node.</summary>
public interface IDocTrans
{
    void Apply();
    void Restore();
}

public interface IDocField
{
    void SetValue(byte[]? bytes);
    object? GetValue(byte[]? bytes);
}

public interface IDocList
{
    void SetValue(byte[]? bytes);
    object? GetValue(byte[]? bytes);
}

/// <summary>Map access by key text, for replaying server change logs.</summary>
public interface IDocMap
{
    void AddItem(string key, byte[]? bytes);
    void DelItem(string key);
    DocBase GetItem(string key);
    object? GetItemValue(byte[]? bytes);
}

public interface IDocContainer { }

public interface IDocObject { }

public interface IDocRoot { }

/// <summary>A record's closed table of fields, looked up by name; nothing else of a record is reachable by name.</summary>
public interface IDocRecord
{
    /// <summary>The field's node, or null when the record has no field of that name.</summary>
    DocBase? FindField(string name);

    /// <summary>Assigns the value decoded from <paramref name="bytes"/> to the named property; false for an unknown name.</summary>
    bool AssignFrom(string name, byte[]? bytes);

    /// <summary>Assigns null to the named property; false for an unknown name.</summary>
    bool AssignNull(string name);
}

/// <summary>Raised by a commit that failed part-way: the document no longer matches the server and must be reloaded.</summary>
public sealed class DocCorruptedException(string message, Exception inner) : InvalidOperationException(message, inner);

internal static class DocErrors
{
    public const string ReadOnly = "Invalid Access. [ReadOnly]";
    public const string AlreadyAssigned = "[Already Assigned Object]";
    public const string InvalidDataType = "[Invalid Data Type]";

    public static InvalidOperationException ReadOnlyAccess() => new(ReadOnly);

    public static KeyNotFoundException NotExistedKey(string name, object key) => new($"{name}. NotExistedKey:{key}");
}

/// <summary>How a node writes itself into, and fills itself from, the shared MessagePack form.</summary>
internal interface IDocPackable
{
    void WriteValue(ref MessagePackWriter writer);

    /// <summary>Fills a detached node from the reader; nil leaves a list, map or record EMPTY.</summary>
    void ReadValue(ref MessagePackReader reader, MessagePackSerializerOptions options);
}
