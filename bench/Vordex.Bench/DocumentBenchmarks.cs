using System.Runtime.CompilerServices;
using System.Buffers;
using BenchmarkDotNet.Attributes;
using Data;
using Libs.Data;
using MessagePack;
using static Data.Account;

namespace Vordex.Bench;

/// <summary>
/// The player document's commit of 100 changed leaves (spread over a map's items and their nested records) and
/// the replay of a 100-item server log, against reading the same 100 values from records in a plain Dictionary
/// and packing them with a bare MessagePackWriter. Goals: the commit within 3 times the baseline, the replay
/// within 6 times. The commit looks each record up in the map by its key, as the game's edits do (an action's
/// asset change, the server's grant); the commit through records held shows what those lookups cost.
/// The setup checks that the commit logs each changed leaf's key and value, and that a replay sets them.
/// </summary>
[MemoryDiagnoser]
public class DocumentBenchmarks
{
    private const int Items = 50;
    private Account _account = null!;
    private Account _replica = null!;
    private _C.CAsset[] _assets = null!;
    private DocLogs[] _logs = null!;
    private Dictionary<int, PlainAsset> _plain = null!;
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private long _round;

    [GlobalSetup]
    public void Setup()
    {
        _account = Build();
        _replica = Build();
        // records are tracked once touched in an edit transaction, so they are taken in one
        _account.IsEditMode = true;
        _assets = [.. Enumerable.Range(0, Items).Select(i => _account.Assets![i])];
        _account.Rollback();
        _plain = Enumerable.Range(0, Items).ToDictionary(i => i, i => new PlainAsset { Value = i, Gain = i });
        CheckLog(CommitLog(_account.Assets!), _round);
        CheckLog(CommitLog(_assets), _round);
        _logs = [LogOf(1), LogOf(2)];
        foreach (long round in new long[] { 1, 2 })
        {
            if (_replica.SyncFrom(_logs[round - 1]).Count != Items * 2) throw new InvalidOperationException("The replay did not log every leaf it set.");
            for (int i = 0; i < Items; i++)
                if (_replica.Assets![i].Value != ValueOf(round, i) || _replica.Assets[i].Accum!.Gain != GainOf(round, i))
                    throw new InvalidOperationException($"The replay of round {round} left asset {i} at {_replica.Assets[i].Value}, {_replica.Assets[i].Accum!.Gain}.");
        }
    }

    /// <summary>A record of the baseline: the two numbers a round changes, in a class of its own.</summary>
    private sealed class PlainAsset
    {
        public long Value;
        public long Gain;
    }

    private DocLogs CommitLog(CAssets assets)
    {
        long round = ++_round;
        _account.IsEditMode = true;
        for (int i = 0; i < Items; i++) Change(assets[i], round, i);
        return _account.Commit();
    }

    private DocLogs CommitLog(_C.CAsset[] assets)
    {
        long round = ++_round;
        _account.IsEditMode = true;
        for (int i = 0; i < Items; i++) Change(assets[i], round, i);
        return _account.Commit();
    }

    /// <summary>The log holds each changed leaf once, as an update with the value of that round.</summary>
    private static void CheckLog(DocLogs log, long round)
    {
        var expected = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < Items; i++)
        {
            expected[$"Assets.{i}.Value"] = Convert.ToHexString(Packer.Pack(ValueOf(round, i)));
            expected[$"Assets.{i}.Accum.Gain"] = Convert.ToHexString(Packer.Pack(GainOf(round, i)));
        }
        if (log.Count != expected.Count) throw new InvalidOperationException($"The commit logged {log.Count} items for {expected.Count} changed leaves.");
        foreach (DocLogs.Item item in log)
        {
            if (item.Flag != (int)DirtyFlag.UPDATE || item.Key is null || !expected.Remove(item.Key, out string? value) || item.Value is null || Convert.ToHexString(item.Value) != value)
                throw new InvalidOperationException($"The commit logged an item no change made, or made twice: {item}.");
        }
    }

    private static Account Build()
    {
        var assets = new CAssets();
        for (int i = 0; i < Items; i++)
            assets.Add(i, new _C.CAsset { Idx = i, Value = i, Accum = new _C.CAsset.CAccum { Gain = i, Spend = 0 } });
        return new Account { UID = 1, Assets = assets };
    }

    private static DocLogs LogOf(long round)
    {
        var logs = new DocLogs();
        for (int i = 0; i < Items; i++)
        {
            logs.Add(DirtyFlag.UPDATE, $"Assets.{i}.Value", Packer.Pack(ValueOf(round, i)));
            logs.Add(DirtyFlag.UPDATE, $"Assets.{i}.Accum.Gain", Packer.Pack(GainOf(round, i)));
        }
        return logs;
    }

    [Benchmark(Description = "Commit of 100 changed leaves, records looked up (goal <= 3x)")]
    public int Commit() => CommitLog(_account.Assets!).Count;

    /// <summary>The same commit through records it already holds: what the lookups cost, for reference.</summary>
    [Benchmark(Description = "The commit through records held, for reference")]
    public int CommitThroughHeldRecords() => CommitLog(_assets).Count;

    /// <summary>The two leaves a round changes in a record; the replayed logs and the bare packing use the same values.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Change(_C.CAsset asset, long round, int i)
    {
        asset.Value = ValueOf(round, i);
        asset.Accum!.Gain = GainOf(round, i);
    }

    private static long ValueOf(long round, int i) => round * 1000 + i;

    private static long GainOf(long round, int i) => round * 2000 + i;

    [Benchmark(Description = "SyncFrom of a 100-item log (goal <= 6x)")]
    public int SyncFrom() => _replica.SyncFrom(_logs[++_round & 1]).Count;

    /// <summary>What any commit must hand back: a new log of 100 items, here added one by one with their keys and value bytes.</summary>
    [Benchmark(Description = "The 100 log items alone, for reference")]
    public int LogItemsAlone()
    {
        long round = ++_round;
        var logs = new DocLogs(Items * 2);
        for (int i = 0; i < Items; i++)
        {
            logs.Add(DirtyFlag.UPDATE, _keys[2 * i], [0xCD, (byte)(round >> 8), (byte)round]);
            logs.Add(DirtyFlag.UPDATE, _keys[2 * i + 1], [0xCD, (byte)(round >> 8), (byte)i]);
        }
        return logs.Count;
    }

    private readonly string[] _keys = Enumerable.Range(0, Items).SelectMany(i => new[] { $"Assets.{i}.Value", $"Assets.{i}.Accum.Gain" }).ToArray();

    [Benchmark(Baseline = true, Description = "Dictionary lookups and a bare MessagePackWriter, same 100 values")]
    public int BareWriter()
    {
        long round = ++_round;
        _buffer.ResetWrittenCount();
        var writer = new MessagePackWriter(_buffer);
        writer.WriteArrayHeader(Items * 2);
        Dictionary<int, PlainAsset> plain = _plain;
        for (int i = 0; i < Items; i++)
        {
            PlainAsset asset = plain[i];
            asset.Value = ValueOf(round, i);
            asset.Gain = GainOf(round, i);
            writer.Write(asset.Value);
            writer.Write(asset.Gain);
        }
        writer.Flush();
        return _buffer.WrittenCount;
    }
}
