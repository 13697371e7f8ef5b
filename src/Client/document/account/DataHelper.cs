using System.Globalization;
using Google.FlatBuffers;
using Libs.Network;
using Net.Api;
using static Data.Account;

namespace DataHelper;

/// <summary>Unique ids: the action time to the second, a type and a per-second counter kept in the document.</summary>
public static class UUID
{
    public enum Type
    {
        NONE = 0,
    }

    /// <summary>A new id such as "250304050607000001". Refuses to run outside an edit transaction, where the write would go untracked.</summary>
    public static string Get(IUserBase user, Type type)
    {
        Data.Account doc = user.Doc;
        if (!doc.IsEditMode) throw new InvalidOperationException("DataHelper.UUID.Get. Ids are issued only inside an edit transaction.");
        doc.UUID ??= new CUUID();
        CUUID record = doc.UUID;
        long second = long.Parse(user.Now.ToString("yyMMddHHmmss", CultureInfo.InvariantCulture), NumberStyles.None, CultureInfo.InvariantCulture);
        if (second != record.Idx)
        {
            record.Idx = second;
            record.Next = 0;
        }
        record.Next += 1;
        return string.Format(CultureInfo.InvariantCulture, "{0}{1:00}{2:0000}", record.Idx, (int)type, record.Next);
    }
}

public static class Utils
{
    public static readonly System.Type AccountType = typeof(Data.Account);

    /// <summary>min + (value rem (max − min + 1)), the remainder taking the sign of value; an empty range fails.</summary>
    public static int GetNext(int value, int min, int max)
    {
        if (max < min) throw new ArgumentOutOfRangeException(nameof(max), $"DataHelper.Utils.GetNext. The range {min}..{max} is empty.");
        return (int)(min + (long)value % ((long)max - min + 1));
    }

    /// <summary>The in-app key of a shop row: the first letter of the store's name and the row's Idx.</summary>
    public static string GetInAppKey(string market, int idx)
    {
        if (string.IsNullOrEmpty(market)) throw new ArgumentException("DataHelper.Utils.GetInAppKey. The market name is empty.", nameof(market));
        return market[0] + idx.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The seed tables by id, in the order they were added (the resource listing's ascending numeric order,
/// on the client and the server alike), and the seeded streams whose cursors live in the document.
/// </summary>
public sealed class Seeds : TBL.ISeedStore
{
    public const int MaxValue = 10000;
    public const string NextKey = "__next__";

    private readonly OrderedDictionary<int, IReadOnlyList<short>> _tables = new();

    public IReadOnlyList<int> KeyList { get; private set; } = [];

    public IReadOnlyList<short> this[int idx] =>
        _tables.TryGetValue(idx, out IReadOnlyList<short>? table) ? table : throw new KeyNotFoundException($"DataHelper.Seeds. No seed table {idx} is loaded.");

    public int Count => _tables.Count;

    public bool ContainsKey(int idx) => _tables.ContainsKey(idx);

    public void Clear()
    {
        _tables.Clear();
        KeyList = [];
    }

    public void Add(int idx, ByteBuffer buff)
    {
        global::Data.Seeds root = global::Data.Seeds.GetRootAsSeeds(buff);
        var values = new short[root.RowsLength];
        for (int i = 0; i < values.Length; i++) values[i] = root.Rows(i);
        _tables.Add(idx, Array.AsReadOnly(values));
    }

    public void KeyGen() => KeyList = _tables.Keys.ToArray();

    /// <summary>The value of table <paramref name="idx"/> at <paramref name="pos"/> rem 10000, without a cursor.</summary>
    public int GetNext(int idx, long pos) => this[idx][(int)(pos % MaxValue)];

    /// <summary>
    /// The next value of stream <paramref name="key"/> mapped into <paramref name="min"/>..<paramref name="max"/> by
    /// remainder (the seed tables hold no negative values, which the content tool checks).
    /// </summary>
    public int GetNext(IUserBase user, string key, int min, int max) => Utils.GetNext(GetNext(user, key), min, max);

    /// <summary>
    /// The next value of stream <paramref name="key"/>: a new stream gets its cursor from two draws of
    /// "__next__". Changes the document, so it refuses to run outside an edit transaction.
    /// </summary>
    public int GetNext(IUserBase user, string key)
    {
        Data.Account doc = user.Doc;
        if (!doc.IsEditMode) throw new InvalidOperationException("DataHelper.Seeds.GetNext. Streams are drawn only inside an edit transaction.");
        CSeeds seeds = doc.Seeds ?? throw new InvalidOperationException("DataHelper.Seeds.GetNext. The document has no stream cursors.");

        if (!seeds.ContainsKey(key))
        {
            if (!seeds.ContainsKey(NextKey)) throw new PacketException(RESULT.INTERNAL_ERROR);
            int a = GetNext(user, NextKey);
            int b = GetNext(user, NextKey);
            if (KeyList.Count == 0) throw new InvalidOperationException("DataHelper.Seeds.GetNext. No seed table is loaded.");
            seeds.Add(key, new CSeeds.CItem { Idx = KeyList[a % KeyList.Count], Pos = b % MaxValue });
        }

        CSeeds.CItem cursor = seeds[key];
        IReadOnlyList<short> table = this[cursor.Idx];
        int p = cursor.Pos;
        cursor.Pos = p + 1;
        short value = table[p];
        if (cursor.Pos >= MaxValue) cursor.Pos = 0;
        return value;
    }
}
