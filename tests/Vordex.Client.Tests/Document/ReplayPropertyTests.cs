using Data;
using Libs.Data;
using static Data.Account;
using static Vordex.Client.Tests.Document.AccountFixture;

namespace Vordex.Client.Tests.Document;

/// <summary>
/// Random transactions on a mid-game account: each commit's log, sent through its wire form and replayed on
/// one separately decoded replica that lives through all of them, must give the very same bytes; a replay that
/// fails leaves the replica as it was; each rollback must give back the bytes from before.
/// </summary>
public class ReplayPropertyTests
{
    private static readonly Action<Account, Random>[] Changes =
    [
        (a, r) => a.Flag = r.Next(4),
        (a, r) => a.Tutorial = r.Next(3),
        (a, r) => a.UserName = r.Next(3) switch { 0 => null, 1 => "User", _ => "Name" + r.Next(9) },
        (a, r) => a.AccountExp += r.Next(100),
        (a, r) => { if (a.Assets is { } m && m.ContainsKey(3)) m[3].Value += r.Next(-5, 6); },
        (a, r) => { if (a.Assets is { } m) { int k = r.Next(1, 9); if (m.ContainsKey(k)) m.Remove(k); else m.Add(k, Asset(k, r.Next(50))); } },
        (a, r) => { if (a.Assets is { } m && m.ContainsKey(3)) { m.Remove(3); m.Add(3, Asset(3, r.Next(50))); } },
        (a, r) => { if (a.Assets is { } m && m.ContainsKey(1)) { m[1].Accum!.Gain += 5; m[1].Accum!.Spend += r.Next(3); } },
        (a, r) => a.Assets = r.Next(4) == 0 ? null : new CAssets { { 1, Asset(1, r.Next(1000)) }, { 2, Asset(2, 3) } },
        (a, r) => { if (a.Heros is { } l) l.Add(r.Next(1, 20)); else a.Heros = new CHeros { 1 }; },
        (a, r) => { if (a.Heros is { } l) l.Remove(r.Next(1, 20)); },
        (a, r) => a.Heros = r.Next(3) == 0 ? null : new CHeros { r.Next(5), r.Next(5) },
        (a, r) => { if (a.HeroDeck is { } m) { int k = r.Next(1, 4); if (m.ContainsKey(k)) { if (r.Next(2) == 0) m.Remove(k); else m[k].HeroIdx = r.Next(9); } else m.Add(k, new CHeroDeck.CItem { HeroIdx = r.Next(9) }); } },
        (a, r) => { if (a.Seeds is { } m) m["__Gacha__"].Pos = (m["__Gacha__"].Pos + 1) % 10000; },
        (a, r) => { string k = "__s" + r.Next(3); if (a.Seeds is { } m && !m.ContainsKey(k)) m.Add(k, Cursor(r.Next(1, 4), r.Next(10000))); },
        (a, r) => a.CurrentStage = r.Next(4) == 0 ? null : new CCurrentStage { Idx = r.Next(1, 9), GameKey = "k" + r.Next(99), GainObj = new _C.CStage.CGainObj() },
        (a, r) => { if (a.CurrentStage is { } s) { s.GainObj ??= new _C.CStage.CGainObj(); s.GainObj.Add(r.Next(9)); } },
        (a, r) => { if (a.CurrentStage is { } s) { s.DestroyMonsters ??= new _C.CStage.CDestroyMonsters(); int k = r.Next(3); if (s.DestroyMonsters.ContainsKey(k)) s.DestroyMonsters[k] += 1; else s.DestroyMonsters.Add(k, 1); } },
        (a, r) => { if (a.CurrentStage is { } s) s.GoldReward = r.Next(2) == 0 ? null : new _C.CStage.CGoldReward { Type = 1, Count = r.Next(99) }; },
        (a, r) => { if (a.Gauge is { } g) g.RandomReward = r.Next(2) == 0 ? null : new CGauge.CRandomReward { Type = r.Next(5), Count = 1 }; },
        (a, r) => { if (a.Gauge is { } g) g.GaugeValue += r.Next(10); else a.Gauge = new CGauge { GaugeIdx = 1 }; },
        (a, r) => { if (a.Collection is { CollectionCounts: { } c }) { int k = r.Next(4, 8); if (c.ContainsKey(k)) c[k] += 1; else c.Add(k, 1); } },
        (a, r) => a.Collection = r.Next(5) == 0 ? null : new CCollection { Rewards = new CCollection.CRewards { { 1, r.Next(3) } } },
        (a, r) => { a.UUID ??= new CUUID(); a.UUID.Next += 1; },
        (a, r) => { if (a.Inbox is { } m) { if (m.ContainsKey(1234)) m.Remove(1234); else m.Add(1234, new CInbox.CItem { GID = 1, Idx = 1234 }); } },
        (a, r) => a.Cheat = r.Next(2) == 0 ? null : new CCheat { Speed = r.Next(2) == 0 },
    ];

    /// <summary>The changes of the asset map (its values, its items coming and going), drawn as often as all the rest.</summary>
    private static readonly int[] AssetChanges = [4, 5, 6, 7, 8];

    [Fact]
    public void One_replica_replaying_every_commit_and_surviving_failed_replays_keeps_the_same_document()
    {
        var random = new Random(20251226);
        Account account = MidGame();
        // One replica lives through every round, so what it keeps from one replay to the next (the nodes its
        // paths found, the maps whose items came and went) is used again, after failed replays too.
        Account replica = Copy(account);
        var lines = new List<string>();
        Action<string> previous = DocLog.Error;
        DocLog.Error = lines.Add;
        int failedReplays = 0, replays = 0;
        try
        {
            for (int round = 0; round < 2000; round++)
            {
                byte[] before = Pack(account);
                account.IsEditMode = true;
                // Short logs often list the same keys at the same places as the one before, as a game's do.
                int steps = random.Next(1, random.Next(2) == 0 ? 3 : 7);
                var done = new List<int>();
                for (int i = 0; i < steps; i++)
                {
                    int c = random.Next(2) == 0 ? AssetChanges[random.Next(AssetChanges.Length)] : random.Next(Changes.Length);
                    done.Add(c);
                    Changes[c](account, random);
                }

                if (random.Next(8) == 0)
                {
                    account.Rollback();
                    Assert.Equal(Hex(before), Hex(Pack(account)));
                    continue;
                }

                DocLogs sent = Packer.Unpack<DocLogs>(Packer.Pack(account.Commit()))!;
                if (random.Next(4) == 0)
                {
                    // The same log with an item that cannot apply at its end: everything before it is undone.
                    var failing = Packer.Unpack<DocLogs>(Packer.Pack(new DocLogs(sent) { new DocLogs.Item { Flag = (int)DirtyFlag.UPDATE, Key = "Assets.3.Value", Value = null } }))!;
                    Assert.ThrowsAny<Exception>(() => replica.SyncFrom(failing));
                    Assert.True(Hex(before) == Hex(Pack(replica)), $"round {round}: a failed replay changed the replica\n{Describe(failing)}");
                    failedReplays++;
                }
                replica.SyncFrom(sent);
                replays++;
                Assert.True(Hex(Pack(account)) == Hex(Pack(replica)), $"round {round} [{string.Join(",", done)}]: {Describe(sent)}\n{Hex(Pack(account))}\n{Hex(Pack(replica))}\n{Hex(before)}");
            }
        }
        finally
        {
            DocLog.Error = previous;
        }
        Assert.InRange(failedReplays, 300, 600);
        Assert.InRange(replays, 1500, 2000);
        Assert.Equal(failedReplays, lines.Count(l => l.StartsWith("DocRoot.SyncFrom. Flag:", StringComparison.Ordinal)));
    }
}
