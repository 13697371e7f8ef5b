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
        var logs = new DocLogs(UpdateLogs.Count);
        Logs = logs;
        try
        {
            for (int i = 0, end = UpdateLogs.End; i < end; i++) UpdateLogs.NodeAt(i)?.Apply();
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
        for (int i = 0, end = UpdateLogs.End; i < end; i++) UpdateLogs.NodeAt(i)?.Restore();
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
        var walk = new KeyWalk(this);
        try
        {
            foreach (DocLogs.Item item in items)
            {
                current = item;
                Dispatch(item, walk);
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

    private void Dispatch(DocLogs.Item item, KeyWalk walk)
    {
        string key = item.Key ?? throw new FormatException("DocRoot.SyncFrom. An item has no key.");
        // A missing value would decode as the type's default: an update would write 0, a creation delete.
        if (item.Value is null && (DirtyFlag)item.Flag is DirtyFlag.CREATE or DirtyFlag.UPDATE or DirtyFlag.ADD_ITEM)
            throw new FormatException($"DocRoot.SyncFrom. The {(DirtyFlag)item.Flag} item {item.Key} has no value.");
        if ((DirtyFlag)item.Flag == DirtyFlag.UPDATE)
        {
            // An update changes a value, never the shape, so the next item may go on from the nodes passed here.
            switch (walk.Find(key))
            {
                case IDocField leaf: leaf.SetValue(item.Value); break;
                case IDocList list: list.SetValue(item.Value); break;
            }
            return;
        }
        walk.Forget();
        DocBase parent;
        string name;
        switch ((DirtyFlag)item.Flag)
        {
            case DirtyFlag.CREATE:
                if (FindParent(key, out name) is IDocRecord created && !created.AssignFrom(name, item.Value))
                    throw new KeyNotFoundException($"{((DocBase)created).GetName()}. NotExistedField:{name}");
                break;
            case DirtyFlag.DELETE:
                if (FindParent(key, out name) is IDocRecord deleted && !deleted.AssignNull(name))
                    throw new KeyNotFoundException($"{((DocBase)deleted).GetName()}. NotExistedField:{name}");
                break;
            case DirtyFlag.ADD_ITEM:
                parent = FindParent(key, out name);
                if (parent is not IDocMap addTo) throw new InvalidOperationException(DocErrors.InvalidDataType);
                addTo.AddItem(name, item.Value);
                break;
            case DirtyFlag.DEL_ITEM:
                parent = FindParent(key, out name);
                if (parent is not IDocMap removeFrom) throw new InvalidOperationException(DocErrors.InvalidDataType);
                removeFrom.DelItem(name);
                break;
        }
    }

    /// <summary>
    /// Finds the nodes of update keys one after another, starting each key from the deepest node the
    /// previous key passed through on the same segments. Valid only while the shape of the document
    /// stays as it was; <see cref="Forget"/> after anything else.
    /// </summary>
    private sealed class KeyWalk(DocRoot root)
    {
        private string? _key;
        private struct Passed
        {
            public int End;
            public DocBase Node;
        }

        private Passed[] _passed = new Passed[8];
        private int _count;

        public void Forget()
        {
            _key = null;
            _count = 0;
        }

        public DocBase Find(string key)
        {
            DocBase current = root;
            int start = 0;
            int kept = 0;
            if (_key is not null)
            {
                int common = key.AsSpan().CommonPrefixLength(_key);
                while (kept < _count && _passed[kept].End is int end && end <= common && end < key.Length && key[end] == '.') kept++;
                if (kept > 0)
                {
                    current = _passed[kept - 1].Node;
                    start = _passed[kept - 1].End + 1;
                }
            }
            _key = key;
            _count = kept;
            while (true)
            {
                int dot = key.IndexOf('.', start);
                int end = dot < 0 ? key.Length : dot;
                current = Step(current, key.AsSpan(start, end - start));
                Remember(end, current);
                if (dot < 0) return current;
                start = dot + 1;
            }
        }

        private void Remember(int end, DocBase node)
        {
            if (_count == _passed.Length) Array.Resize(ref _passed, _count * 2);
            _passed[_count].End = end;
            _passed[_count++].Node = node;
        }
    }

    /// <summary>The node reached by the first <paramref name="length"/> segments, readying detached ones on the way.</summary>
    public DocBase FindDoc(string[] keys, int length)
    {
        DocBase current = this;
        for (int i = 0; i < length; i++) current = Step(current, keys[i]);
        return current;
    }

    /// <summary>The node above the last segment of an update key, and that segment.</summary>
    private DocBase FindParent(string key, out string last)
    {
        DocBase current = this;
        int start = 0;
        for (int dot; (dot = key.IndexOf('.', start)) >= 0; start = dot + 1)
            current = Step(current, key.AsSpan(start, dot - start));
        last = start == 0 ? key : key[start..];
        return current;
    }

    private static DocBase Step(DocBase current, ReadOnlySpan<char> segment)
    {
        DocBase next = current.ChildAt(segment);
        if (!next._IsReady) next.Ready(current);
        return next;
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
        private struct Entry
        {
            public string Key;
            public IDocTrans? Node; // null once removed
        }

        private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
        private Entry[] _entries = new Entry[16];
        private int _used;

        public int Count => _index.Count;

        public IEnumerable<string> Keys
        {
            get
            {
                for (int i = 0; i < _used; i++)
                    if (_entries[i].Node is not null) yield return _entries[i].Key;
            }
        }

        public bool ContainsKey(string key) => _index.ContainsKey(key);

        /// <summary>Registers the node under the key; a key already present keeps its place.</summary>
        public void Register(string key, IDocTrans node)
        {
            ArgumentNullException.ThrowIfNull(node);
            ref int at = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_index, key, out bool exists);
            if (!exists)
            {
                if (_used == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
                at = _used++;
                _entries[at].Key = key;
            }
            _entries[at].Node = node;
        }

        public bool Remove(string key)
        {
            if (!_index.Remove(key, out int at)) return false;
            _entries[at].Node = null;
            return true;
        }

        public void Clear()
        {
            _index.Clear();
            Array.Clear(_entries, 0, _used);
            _used = 0;
        }

        /// <summary>The end of the registry as it stands: nodes registered later lie at or after it.</summary>
        internal int End => _used;

        /// <summary>The node at a place below <see cref="End"/>, or null when it has been removed since.</summary>
        internal IDocTrans? NodeAt(int place) => _entries[place].Node;

        /// <summary>Restores and removes every entry at or below <paramref name="prefix"/>, in registry order.</summary>
        public void RemoveAll(string prefix)
        {
            if (_index.Count == 0) return;
            string below = prefix + ".";
            for (int i = 0; i < _used; i++)
            {
                ref Entry entry = ref _entries[i];
                if (entry.Node is null) continue;
                if (entry.Key != prefix && !entry.Key.StartsWith(below, StringComparison.Ordinal)) continue;
                IDocTrans node = entry.Node;
                Remove(entry.Key);
                node.Restore();
            }
        }
    }
}
