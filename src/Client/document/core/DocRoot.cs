using System.Runtime.CompilerServices;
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
            UpdateLogs.ApplyAll(logs);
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
        UpdateLogs.RestoreAll();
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
        KeyWalk walk = _walk ??= new KeyWalk(this);
        walk.Forget();
        if (items is DocLogs { IsPacked: true } packed)
        {
            int at = 0;
            try
            {
                for (int count = packed.Count; at < count; at++)
                {
                    bool has = packed.ValueAt(at, out ReadOnlyMemory<byte> value);
                    int flag = packed.FlagAt(at);
                    string? key = packed.KeyAt(at);
                    // an update changes a value, never the shape: the common item, kept off the general road
                    if (flag == (int)DirtyFlag.UPDATE && has && key is not null) FindUpdated(key, at, walk).SetPackedValue(value);
                    else Dispatch(flag, key, value, has, at, walk);
                }
                at = -1;
                return Commit();
            }
            catch (Exception)
            {
                if (at >= 0)
                {
                    bool has = packed.ValueAt(at, out ReadOnlyMemory<byte> value);
                    LogFailed(packed.FlagAt(at), packed.KeyAt(at), value.Span, has);
                }
                Rollback();
                throw;
            }
        }

        DocLogs.Item? current = null;
        try
        {
            int at = 0;
            foreach (DocLogs.Item item in items)
            {
                current = item;
                Dispatch(item.Flag, item.Key, item.Value, item.Value is not null, at++, walk);
            }
            current = null;
            return Commit();
        }
        catch (Exception)
        {
            if (current is not null) LogFailed(current.Flag, current.Key, current.Value, current.Value is not null);
            Rollback();
            throw;
        }
    }

    /// <summary>
    /// The nodes that replayed update keys led to. A server sends updates of the same few leaves again and
    /// again, and a key names the same node until a map's items change (records and lists never swap their
    /// nodes), so any such change forgets them all.
    /// </summary>
    private Dictionary<string, DocBase>? _replayed;

    /// <summary>The key walk of replays, kept for the next one (replays never nest).</summary>
    private KeyWalk? _walk;

    private const int MaxReplayedKeys = 4096;

    /// <summary>
    /// The key and node each place of the previous replayed logs held. Logs of the same leaves mostly list
    /// them in the same order, so comparing a key with the one at its place last time spares hashing it.
    /// An entry counts only while it carries the current shape's stamp.
    /// </summary>
    private Replayed[] _replayedAt = [];
    private int _shapeStamp = 1;

    private struct Replayed
    {
        public string? Key;
        public DocBase? Node;
        public int Stamp;
    }

    internal void ForgetReplayedKeys()
    {
        _replayed?.Clear();
        if (++_shapeStamp == int.MaxValue)
        {
            Array.Clear(_replayedAt);
            _shapeStamp = 1;
        }
    }

    private DocBase FindUpdated(string key, int at, KeyWalk walk)
    {
        if ((uint)at < (uint)_replayedAt.Length)
        {
            ref Replayed seen = ref _replayedAt[at];
            if (seen.Stamp == _shapeStamp && (ReferenceEquals(seen.Key, key) || string.Equals(seen.Key, key, StringComparison.Ordinal)))
                return seen.Node!;
        }
        _replayed ??= new Dictionary<string, DocBase>(StringComparer.Ordinal);
        if (!_replayed.TryGetValue(key, out DocBase? node))
        {
            node = walk.Find(key);
            if (_replayed.Count == MaxReplayedKeys) _replayed.Clear();
            _replayed[key] = node;
        }
        RememberAt(at, key, node);
        return node;
    }

    private void RememberAt(int at, string key, DocBase node)
    {
        if (at >= MaxReplayedKeys) return;
        if (at >= _replayedAt.Length) Array.Resize(ref _replayedAt, Math.Min(MaxReplayedKeys, Math.Max(16, 2 * at + 2)));
        _replayedAt[at] = new Replayed { Key = key, Node = node, Stamp = _shapeStamp };
    }

    private static void LogFailed(int flag, string? key, ReadOnlySpan<byte> value, bool hasValue) =>
        DocLog.Error(string.Format("DocRoot.SyncFrom. Flag:{0}, Key:{1}, Value:{2}", flag, key, hasValue ? Convert.ToHexString(value) : "null"));

    /// <summary>Decodes a JSON array of change items and replays it; items read from JSON carry no values.</summary>
    public DocLogs SyncFrom(string text) =>
        SyncFrom(JsonLib.Decode<List<DocLogs.Item>>(text) ?? throw new FormatException("DocRoot.SyncFrom. The change log text does not decode."));

    private void Dispatch(int flag, string? key, ReadOnlyMemory<byte> value, bool hasValue, int at, KeyWalk walk)
    {
        if (key is null) throw new FormatException("DocRoot.SyncFrom. An item has no key.");
        // A missing value would decode as the type's default: an update would write 0, a creation delete.
        if (!hasValue && (DirtyFlag)flag is DirtyFlag.CREATE or DirtyFlag.UPDATE or DirtyFlag.ADD_ITEM)
            throw new FormatException($"DocRoot.SyncFrom. The {(DirtyFlag)flag} item {key} has no value.");
        if ((DirtyFlag)flag == DirtyFlag.UPDATE)
        {
            // An update changes a value, never the shape, so the next item may go on from the nodes passed here.
            FindUpdated(key, at, walk).SetPackedValue(value);
            return;
        }
        walk.Forget();
        DocBase parent;
        string name;
        switch ((DirtyFlag)flag)
        {
            case DirtyFlag.CREATE:
                if (FindParent(key, out name) is IDocRecord created && !created.AssignFrom(name, ArrayOf(value)))
                    throw new KeyNotFoundException($"{((DocBase)created).GetName()}. NotExistedField:{name}");
                break;
            case DirtyFlag.DELETE:
                if (FindParent(key, out name) is IDocRecord deleted && !deleted.AssignNull(name))
                    throw new KeyNotFoundException($"{((DocBase)deleted).GetName()}. NotExistedField:{name}");
                break;
            case DirtyFlag.ADD_ITEM:
                parent = FindParent(key, out name);
                if (parent is not IDocMap addTo) throw new InvalidOperationException(DocErrors.InvalidDataType);
                addTo.AddItem(name, ArrayOf(value));
                break;
            case DirtyFlag.DEL_ITEM:
                parent = FindParent(key, out name);
                if (parent is not IDocMap removeFrom) throw new InvalidOperationException(DocErrors.InvalidDataType);
                removeFrom.DelItem(name);
                break;
        }
    }

    /// <summary>The value as an array: the item's own array when it is one, else a copy.</summary>
    private static byte[] ArrayOf(ReadOnlyMemory<byte> value) =>
        System.Runtime.InteropServices.MemoryMarshal.TryGetArray(value, out ArraySegment<byte> whole) && whole.Offset == 0 && whole.Count == whole.Array!.Length
            ? whole.Array
            : value.ToArray();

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
            if (_key is { } last)
            {
                // Keys are short, so plain loops beat the vectorised searches here.
                while (kept < _count)
                {
                    int end = _passed[kept].End;
                    if (end >= key.Length || key[end] != '.' || !key.AsSpan(start, end - start).SequenceEqual(last.AsSpan(start, end - start))) break;
                    current = _passed[kept++].Node;
                    start = end + 1;
                }
            }
            _key = key;
            _count = kept;
            while (true)
            {
                int end = start;
                while (end < key.Length && key[end] != '.') end++;
                current = Step(current, key.AsSpan(start, end - start));
                Remember(end, current);
                if (end == key.Length) return current;
                start = end + 1;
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

    /// <summary>
    /// The pending changes by update key, in the order of first registration. A document node keeps its own
    /// place in the registry, so registering and unregistering a node never looks its key up; the places of
    /// a transaction all lapse at once when the registry is emptied.
    /// </summary>
    public sealed class CUpdateLogs
    {
        /// <summary>A document node (no key: the node's own counts) or another change under its key; no node once removed.</summary>
        private struct Entry
        {
            public string? Key;
            public object? Node;
        }

        private Entry[] _entries = new Entry[16];
        private int _used;

        /// <summary>Entries emptied by removal: the count is the used entries less these, so registering keeps no count of its own.</summary>
        private int _removed;

        /// <summary>Names the registry's current filling; a node's place counts only while it carries this stamp.</summary>
        private int _stamp = 1;

        public int Count => _used - _removed;

        public IEnumerable<string> Keys
        {
            get
            {
                for (int i = 0; i < _used; i++)
                    if (_entries[i].Node is not null) yield return KeyAt(i);
            }
        }

        private string KeyAt(int place) => _entries[place].Key ?? DocAt(place)._UpdateKey!;

        private DocBase DocAt(int place) => Unsafe.As<DocBase>(_entries[place].Node!);

        public bool ContainsKey(string key) => PlaceOf(key) >= 0;

        /// <summary>Registers the node under the key; a key already present keeps its place.</summary>
        public void Register(string key, IDocTrans node)
        {
            ArgumentNullException.ThrowIfNull(key);
            ArgumentNullException.ThrowIfNull(node);
            if (node is DocBase doc && string.Equals(doc._UpdateKey, key, StringComparison.Ordinal)) { Register(doc); return; }
            int place = PlaceOf(key);
            if (place < 0) place = Append();
            else if (_entries[place].Key is null) DocAt(place)._RegistryStamp = 0;
            _entries[place].Key = key;
            _entries[place].Node = node;
        }

        /// <summary>Registers a document node under its update key; registering it again keeps its place.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        internal void Register(DocBase node)
        {
            int stamp = _stamp;
            if (node._RegistryStamp == stamp) return;
            Entry[] entries = _entries;
            int place = _used;
            if ((uint)place < (uint)entries.Length) entries[place].Node = node;
            else Grow()[place].Node = node;
            _used = place + 1;
            node._RegistryPlace = place;
            node._RegistryStamp = stamp;
        }

        private int Append()
        {
            int place = _used;
            if (place == _entries.Length) Grow();
            _used = place + 1;
            return place;
        }

        private Entry[] Grow()
        {
            Array.Resize(ref _entries, _entries.Length * 2);
            return _entries;
        }

        public bool Remove(string key)
        {
            int place = PlaceOf(key);
            if (place < 0) return false;
            RemoveAt(place);
            return true;
        }

        internal void Remove(DocBase node)
        {
            if (node._RegistryStamp == _stamp) RemoveAt(node._RegistryPlace);
        }

        private void RemoveAt(int place)
        {
            if (_entries[place].Key is null) DocAt(place)._RegistryStamp = 0;
            _entries[place] = default;
            _removed++;
        }

        private int PlaceOf(string key)
        {
            for (int i = 0; i < _used; i++)
                if (_entries[i].Node is not null && string.Equals(KeyAt(i), key, StringComparison.Ordinal)) return i;
            return -1;
        }

        public void Clear()
        {
            Array.Clear(_entries, 0, _used);
            _used = 0;
            _removed = 0;
            _stamp = _stamp == int.MaxValue ? 1 : _stamp + 1;
        }

        /// <summary>Applies every change registered so far, in registry order, into <paramref name="logs"/>; changes registered meanwhile wait for the next commit.</summary>
        internal void ApplyAll(DocLogs logs)
        {
            for (int i = 0, end = _used; i < end; i++)
            {
                Entry entry = _entries[i];
                object? node = entry.Node;
                if (node is null) continue;
                if (entry.Key is null)
                {
                    DocBase doc = Unsafe.As<DocBase>(node);
                    switch (doc._Scalar)
                    {
                        case ScalarKind.Long: Unsafe.As<DocField<long>>(doc).ApplyScalar(logs); continue;
                        case ScalarKind.Int: Unsafe.As<DocField<int>>(doc).ApplyScalar(logs); continue;
                        case ScalarKind.Bool: Unsafe.As<DocField<bool>>(doc).ApplyScalar(logs); continue;
                    }
                    doc.ApplyChange();
                }
                else ((IDocTrans)node).Apply();
            }
        }

        /// <summary>Restores every change registered so far, in registry order.</summary>
        internal void RestoreAll()
        {
            for (int i = 0, end = _used; i < end; i++) Restore(_entries[i]);
        }

        /// <summary>Restores and removes every entry at or below <paramref name="prefix"/>, in registry order.</summary>
        public void RemoveAll(string prefix)
        {
            if (Count == 0) return;
            for (int i = 0; i < _used; i++)
            {
                if (_entries[i].Node is null) continue;
                string key = KeyAt(i);
                if (!key.StartsWith(prefix, StringComparison.Ordinal) || (key.Length > prefix.Length && key[prefix.Length] != '.')) continue;
                Entry entry = _entries[i];
                RemoveAt(i);
                Restore(entry);
            }
        }

        private static void Restore(Entry entry)
        {
            if (entry.Node is null) return;
            if (entry.Key is null) Unsafe.As<DocBase>(entry.Node).RestoreChange();
            else ((IDocTrans)entry.Node).Restore();
        }
    }
}
