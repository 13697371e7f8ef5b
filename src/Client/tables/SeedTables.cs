using Google.FlatBuffers;

namespace TBL;

/// <summary>
/// The seed tables as loaded, in the order they were added; stands in until the player session
/// provides its own store.
/// </summary>
public sealed class SeedTables : ISeedStore
{
    private readonly OrderedDictionary<int, IReadOnlyList<short>> _tables = new();

    public IReadOnlyList<int> KeyList { get; private set; } = Array.Empty<int>();
    public IReadOnlyList<short> this[int id] => _tables[id];
    public int Count => _tables.Count;

    public void Clear() => _tables.Clear();
    public bool ContainsKey(int id) => _tables.ContainsKey(id);

    public void Add(int id, ByteBuffer buffer)
    {
        var root = Data.Seeds.GetRootAsSeeds(buffer);
        var values = new short[root.RowsLength];
        for (var i = 0; i < values.Length; i++) values[i] = root.Rows(i);
        _tables.Add(id, values);
    }

    public void KeyGen() => KeyList = _tables.Keys.ToArray();
}
