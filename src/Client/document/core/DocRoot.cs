using Libs.Utils;
using Newtonsoft.Json;

namespace Libs.Data;

/// <summary>
/// The root of a change-tracked document: the edit mode, the registry of pending changes, commit into a
/// change log, rollback, and the all-or-nothing replay of a server change log.
/// </summary>
public abstract class DocRoot : DocObject<object>, IDocRoot
{
    private bool _isEditMode;

    protected DocRoot()
    {
        UpdateLogs = new CUpdateLogs();
        _Parent = this;
        _Root = this;
        _UpdateKey = string.Empty;
    }

    /// <summary>Switching it on opens an edit transaction; <see cref="Commit"/> or <see cref="Rollback"/> end it.</summary>
    [JsonIgnore]
    public bool IsEditMode
    {
        get => _isEditMode;
        set
        {
            if (value && IsCorrupted) throw new InvalidOperationException("DocRoot. The document failed a commit and must be reloaded.");
            _isEditMode = value;
        }
    }

    [JsonIgnore] public CUpdateLogs UpdateLogs { get; }
    [JsonIgnore] public DocLogs? Logs { get; private set; }

    /// <summary>Set when a commit failed part-way; such a document no longer matches the server.</summary>
    [JsonIgnore] public bool IsCorrupted { get; private set; }

    public override void Reset() { }
    public override string GetName() => string.Empty;
    public override object GetObject() => this;
    public override void SetObject(object other) { }

    /// <summary>
    /// Applies every registered node in registry order and returns the change log. Nothing in a node's
    /// apply is expected to fail; if something still does, the document is marked corrupted and
    /// <see cref="DocCorruptedException"/> tells the caller to reload it from the server.
    /// </summary>
    public virtual DocLogs Commit()
    {
        var logs = new DocLogs();
        Logs = logs;
        IDocTrans[] registered = UpdateLogs.Snapshot();
        try
        {
            foreach (IDocTrans node in registered) node.Apply();
        }
        catch (Exception ex)
        {
            IsCorrupted = true;
            End();
            throw new DocCorruptedException("DocRoot.Commit. A change failed to apply; the document must be reloaded.", ex);
        }
        End();
        return logs;
    }

    public void Rollback()
    {
        foreach (IDocTrans node in UpdateLogs.Snapshot()) node.Restore();
        End();
    }

    private void End()
    {
        _isEditMode = false;
        UpdateLogs.Clear();
        Logs = null;
    }

    /// <summary>Applies a server change log all or nothing and returns the log of its own commit.</summary>
    public virtual DocLogs SyncFrom(IEnumerable<DocLogs.Item> items)
    {
        if (IsEditMode) throw new InvalidOperationException("DocRoot.SyncFrom. An edit transaction is already open.");
        IsEditMode = true;
        DocLogs.Item? current = null;
        try
        {
            foreach (DocLogs.Item item in items)
            {
                current = item;
                Dispatch(item);
            }
            current = null;
            return Commit();
        }
        catch (Exception)
        {
            if (current is not null)
            {
                DocLog.Error(string.Format("DocRoot.SyncFrom. Flag:{0}, Key:{1}, Value:{2}",
                    current.Flag, current.Key, current.Value is null ? "null" : Convert.ToHexString(current.Value)));
            }
            Rollback();
            throw;
        }
    }

    /// <summary>Decodes a JSON array of change items and replays it; items read from JSON carry no values.</summary>
    public DocLogs SyncFrom(string text) =>
        SyncFrom(JsonLib.Decode<List<DocLogs.Item>>(text) ?? throw new FormatException("DocRoot.SyncFrom. The change log text does not decode."));

    private void Dispatch(DocLogs.Item item)
    {
        string[] keys = (item.Key ?? throw new FormatException("DocRoot.SyncFrom. An item has no key.")).Split('.');
        // A missing value would decode as the type's default: an update would write 0, a creation delete.
        if (item.Value is null && (DirtyFlag)item.Flag is DirtyFlag.CREATE or DirtyFlag.UPDATE or DirtyFlag.ADD_ITEM)
            throw new FormatException($"DocRoot.SyncFrom. The {(DirtyFlag)item.Flag} item {item.Key} has no value.");
        switch ((DirtyFlag)item.Flag)
        {
            case DirtyFlag.CREATE: SyncCreate(keys, item.Value); break;
            case DirtyFlag.UPDATE: SyncUpdate(keys, item.Value); break;
            case DirtyFlag.DELETE: SyncDelete(keys); break;
            case DirtyFlag.ADD_ITEM: SyncAddItem(keys, item.Value); break;
            case DirtyFlag.DEL_ITEM: SyncDeltem(keys); break;
        }
    }

    /// <summary>The node reached by the first <paramref name="length"/> segments, readying detached ones on the way.</summary>
    public DocBase FindDoc(string[] keys, int length)
    {
        DocBase current = this;
        for (int i = 0; i < length; i++)
        {
            DocBase next = current switch
            {
                IDocMap map => map.GetItem(keys[i]),
                IDocRecord record => record.FindField(keys[i]) ?? throw new KeyNotFoundException($"{current.GetName()}. NotExistedField:{keys[i]}"),
                _ => throw new InvalidOperationException(DocErrors.InvalidDataType),
            };
            if (!next._IsReady) next.Ready(current);
            current = next;
        }
        return current;
    }

    /// <summary>Readies every top-level node under the root.</summary>
    public void Ready()
    {
        if (this is not IDocRecord record) return;
        foreach (string name in TopLevelNames) record.FindField(name)?.Ready(this);
    }

    protected virtual IEnumerable<string> TopLevelNames => [];

    protected void SyncCreate(string[] keys, byte[]? value)
    {
        if (FindDoc(keys, keys.Length - 1) is IDocRecord parent && !parent.AssignFrom(keys[^1], value))
            throw new KeyNotFoundException($"{((DocBase)parent).GetName()}. NotExistedField:{keys[^1]}");
    }

    protected void SyncUpdate(string[] keys, byte[]? value)
    {
        switch (FindDoc(keys, keys.Length))
        {
            case IDocField leaf: leaf.SetValue(value); break;
            case IDocList list: list.SetValue(value); break;
        }
    }

    protected void SyncDelete(string[] keys)
    {
        if (FindDoc(keys, keys.Length - 1) is IDocRecord parent && !parent.AssignNull(keys[^1]))
            throw new KeyNotFoundException($"{((DocBase)parent).GetName()}. NotExistedField:{keys[^1]}");
    }

    protected void SyncAddItem(string[] keys, byte[]? value)
    {
        if (FindDoc(keys, keys.Length - 1) is not IDocMap map) throw new InvalidOperationException(DocErrors.InvalidDataType);
        map.AddItem(keys[^1], value);
    }

    protected void SyncDeltem(string[] keys)
    {
        if (FindDoc(keys, keys.Length - 1) is not IDocMap map) throw new InvalidOperationException(DocErrors.InvalidDataType);
        map.DelItem(keys[^1]);
    }

    /// <summary>The pending changes by update key, in the order of first registration.</summary>
    public sealed class CUpdateLogs
    {
        private readonly OrderedDictionary<string, IDocTrans> _entries = new(StringComparer.Ordinal);

        public int Count => _entries.Count;
        public IEnumerable<string> Keys => _entries.Keys;
        public bool ContainsKey(string key) => _entries.ContainsKey(key);

        /// <summary>Registers the node under the key; a key already present keeps its place.</summary>
        public void Register(string key, IDocTrans node) => _entries[key] = node;

        public bool Remove(string key) => _entries.Remove(key);

        public void Clear() => _entries.Clear();

        internal IDocTrans[] Snapshot() => [.. _entries.Values];

        /// <summary>Restores and removes every entry at or below <paramref name="prefix"/>, in registry order.</summary>
        public void RemoveAll(string prefix)
        {
            string below = prefix + ".";
            string[] keys = _entries.Keys.Where(k => k == prefix || k.StartsWith(below, StringComparison.Ordinal)).ToArray();
            foreach (string key in keys)
            {
                if (!_entries.Remove(key, out IDocTrans? node)) continue;
                node.Restore();
            }
        }
    }
}
