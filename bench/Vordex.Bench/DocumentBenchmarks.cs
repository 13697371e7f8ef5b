using System.Runtime.CompilerServices;
using System.Buffers;
using BenchmarkDotNet.Attributes;
using Data;
using Libs.Data;
using MessagePack;
using static Data.Account;

namespace Vordex.Bench;

/// <summary>
/// The player document's commit of 100 changed leaves (spread over a map's items and their nested
/// records) and the replay of a 100-item server log, against packing the same 100 values with a bare
/// MessagePackWriter. Goals: the commit within 3 times the bare packing, the replay within 6 times.
/// The commit writes through records it holds, as a screen or an action holds the record it edits:
/// finding a record by its key costs the same with or without change tracking, and the bare packing
/// finds nothing, so those lookups are kept out of the comparison.
/// </summary>
[MemoryDiagnoser]
public class DocumentBenchmarks
{
    private const int Items = 50;
    private Account _account = null!;
    private Account _replica = null!;
    private _C.CAsset[] _assets = null!;
    private DocLogs[] _logs = null!;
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
        if (Commit() != Items * 2) throw new InvalidOperationException("The commit did not log every changed leaf.");
        _logs = [LogOf(1), LogOf(2)];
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

    [Benchmark(Description = "Commit of 100 changed leaves (goal <= 3x)")]
    public int Commit()
    {
        long round = ++_round;
        _account.IsEditMode = true;
        _C.CAsset[] assets = _assets;
        for (int i = 0; i < Items; i++) Change(assets[i], round, i);
        return _account.Commit().Count;
    }

    /// <summary>The same commit, finding each record by its key in the map first: what those lookups add, for reference.</summary>
    [Benchmark(Description = "The commit with a map lookup per record, for reference")]
    public int CommitFindingRecords()
    {
        long round = ++_round;
        _account.IsEditMode = true;
        CAssets assets = _account.Assets!;
        for (int i = 0; i < Items; i++) Change(assets[i], round, i);
        return _account.Commit().Count;
    }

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

    [Benchmark(Baseline = true, Description = "Bare MessagePackWriter, same 100 values")]
    public int BareWriter()
    {
        long round = ++_round;
        _buffer.ResetWrittenCount();
        var writer = new MessagePackWriter(_buffer);
        writer.WriteArrayHeader(Items * 2);
        for (int i = 0; i < Items; i++)
        {
            writer.Write(ValueOf(round, i));
            writer.Write(GainOf(round, i));
        }
        writer.Flush();
        return _buffer.WrittenCount;
    }
}
