/*
 * Pins down how leaves, lists, maps and records of an account behave in a transaction, and exactly
 * what a commit logs for them. A test takes MidGame or an empty account, changes it in edit mode,
 * then compares the log text from Describe, or the packed bytes after Rollback. In the expected
 * text flag 1 stands for a created value, 2 for an updated and 3 for a deleted one, while 101 and
 * 102 mark an added and a removed map item. The bytes are the new value for 1, 2 and 101 and the
 * old one for 3 and 102.
 */
using Data;
using Libs.Data;
using static Data.Account;
using static Vordex.Client.Tests.Document.AccountFixture;

namespace Vordex.Client.Tests.Document;

public class LeafTests
{
    [Fact]
    public void A_changed_leaf_logs_its_new_value_and_writing_the_old_one_back_cancels_it()
    {
        var account = MidGame();
        Assert.Equal("2 Flag 05", Describe(Transaction(account, a => a.Flag = 5)));
        Assert.Equal(5, account.Flag);

        Assert.Empty(Transaction(account, a => { a.Flag = 7; a.Flag = 5; }));

        account.IsEditMode = true;
        // A pending change can be read at once and counts in UpdateLogs. Rollback drops both and
        // ends edit mode without a commit.
        account.Flag = 9;
        Assert.Equal(9, account.Flag);
        Assert.Equal(1, account.UpdateLogs.Count);
        account.Rollback();
        Assert.Equal(5, account.Flag);
        Assert.Equal(0, account.UpdateLogs.Count);
        Assert.False(account.IsEditMode);
    }

    [Fact]
    public void A_readied_leaf_is_read_only_outside_edit_mode_and_a_detached_one_is_not()
    {
        var account = MidGame();
        // The transaction makes Flag a tracked leaf, and from then on a write outside edit mode
        // throws and leaves 4 in place.
        Transaction(account, a => a.Flag = 4);
        var error = Assert.Throws<InvalidOperationException>(() => account.Flag = 6);
        Assert.Equal("Invalid Access. [ReadOnly]", error.Message);
        Assert.Equal(4, account.Flag);

        account.Tutorial = 8; // never touched in edit mode
        Assert.Equal(8, account.Tutorial);
    }

    [Fact]
    public void An_empty_commit_returns_an_empty_log_and_ends_edit_mode()
    {
        var account = MidGame();
        Assert.Empty(Transaction(account, _ => { }));
        Assert.False(account.IsEditMode);
    }

    [Fact]
    public void Log_order_is_first_registration_and_a_cancelled_leaf_goes_to_the_end()
    {
        var account = MidGame();
        // Flag was registered first, so it stays ahead of Tutorial though it was written last. In
        // the next transaction, going back to 1 takes Flag out of the log, and setting it to 3
        // registers it anew behind Tutorial.
        Assert.Equal("2 Flag 01 | 2 Tutorial 01 ", Describe(Transaction(account, a => { a.Flag = 9; a.Tutorial = 1; a.Flag = 1; })) + " ");
        Assert.Equal("2 Tutorial 02 | 2 Flag 03", Describe(Transaction(account, a => { a.Flag = 2; a.Flag = 1; a.Tutorial = 2; a.Flag = 3; })));
    }

    [Fact]
    public void A_null_text_leaf_commits_and_packs_as_nil()
    {
        var account = new Account();
        Assert.Equal("2 UserName C0", Describe(Transaction(account, a => a.UserName = null)));
        Assert.Equal("2 UserName C0", Describe(Transaction(MidGame(), a => a.UserName = null)));
    }

    [Fact]
    public void Text_equality_is_ordinal()
    {
        var account = MidGame();
        // Both texts show the same accented letter, one as a single character and one as e plus a
        // combining accent. An ordinal comparison sees a change and logs three UTF-8 bytes, 65 CC
        // 81, behind the length byte A3.
        Transaction(account, a => a.UserName = "\u00e9");
        Assert.Equal("2 UserName A365CC81", Describe(Transaction(account, a => a.UserName = "e\u0301")));
        Assert.Equal("e\u0301", account.UserName);
    }

    [Fact]
    public void Keys_of_nested_leaves_carry_their_path()
    {
        var account = MidGame();
        DocLogs logs = Transaction(account, a =>
        {
            a.CurrentStage!.Idx = 4;
            a.Seeds!["__Gacha__"].Pos = 3;
            // Rewards has no key 7, so the indexer adds an item and logs 101, while
            // CollectionCounts already has 7 and logs an update.
            a.Collection!.Rewards![7] = 1;
            a.Collection.CollectionCounts![7] = 2;
        });
        // The log itself holds the Seeds change second, because it was made before the two in
        // Collection. The indexes 0, 2, 3, 1 put it last for the comparison.
        Assert.Equal("2 CurrentStage.Idx 04 | 101 Collection.Rewards.7 01 | 2 Collection.CollectionCounts.7 02 | 2 Seeds.__Gacha__.Pos 03",
            string.Join(" | ", new[] { logs[0], logs[2], logs[3], logs[1] }.Select(i => $"{i.Flag} {i.Key} {Hex(i.Value!)}")));
    }
}

public class ListTests
{
    [Fact]
    public void Adding_logs_the_whole_list_and_a_rollback_returns_to_the_snapshot()
    {
        var account = MidGame();
        account.IsEditMode = true;
        account.Heros!.Add(7);
        Assert.Equal([1, 2, 7], account.Heros);
        account.Rollback();
        Assert.Equal([1, 2], account.Heros!);

        // A list has no item keys in the log: adding 7 logs 1, 2 and 7 together under Heros.
        Assert.Equal("2 Heros 930102" + "07", Describe(Transaction(account, a => a.Heros!.Add(7))));
    }

    [Fact]
    public void Whole_value_replacement_creates_and_deletes()
    {
        var account = new Account();
        Assert.Equal("1 Heros 9104", Describe(Transaction(account, a => a.Heros = new CHeros { 4 })));
        Assert.Equal([4], account.Heros!);

        var mid = MidGame();
        byte[] before = Pack(mid);
        mid.IsEditMode = true;
        mid.Heros = null;
        // Until the commit the property still returns the node, with a null _Value. It turns null
        // afterwards.
        Assert.Null(mid.Heros!._Value);
        mid.Rollback();
        Assert.Equal(before, Pack(mid));

        // The delete logs the list as it was, 92 01 02. Deleting a list that isn't there logs
        // nothing.
        Assert.Equal("3 Heros 920102", Describe(Transaction(mid, a => a.Heros = null)));
        Assert.Null(mid.Heros);
        Assert.Empty(Transaction(new Account(), a => a.Heros = null));
    }

    [Fact]
    public void Removing_an_absent_item_still_logs_the_list()
    {
        var account = MidGame();
        bool removed = true;
        // The list counts as changed even though 9 isn't in it, so the log repeats 1 and 2 with
        // flag 2.
        Assert.Equal("2 Heros 920102", Describe(Transaction(account, a => removed = a.Heros!.Remove(9))));
        Assert.False(removed);
    }

    [Fact]
    public void An_empty_list_stays_empty_when_its_additions_are_rolled_back()
    {
        var account = new Account();
        account.IsEditMode = true;
        // FindDoc gives the node of a list that the property reports as null, which lets the test
        // add to it directly. The property stays null while the addition is pending.
        var heros = (CHeros)account.FindDoc(["Heros"], 1);
        heros.Add(3);
        Assert.Null(account.Heros);
        account.Rollback();
        Assert.Null(account.Heros);
        Assert.Empty(heros);
    }

    [Fact]
    public void A_list_created_with_its_record_is_logged_only_inside_the_record()
    {
        var account = new Account();
        // One log item carries the record with its list inside. A separate item for GainObj would
        // send the same list twice.
        DocLogs logs = Transaction(account, a => a.CurrentStage = new CCurrentStage { Idx = 1, GainObj = new _C.CStage.CGainObj { 3 } });
        Assert.Single(logs);
        Assert.Equal(1, logs[0].Flag);
        Assert.Equal("CurrentStage", logs[0].Key);
        Assert.Equal([3], account.CurrentStage!.GainObj!);
    }
}

public class MapTests
{
    [Fact]
    public void Item_additions_and_removals_log_at_the_item_key()
    {
        var account = MidGame();
        Assert.Equal("101 HeroDeck.5 9107", Describe(Transaction(account, a => a.HeroDeck!.Add(5, new CHeroDeck.CItem { HeroIdx = 7 }))));
        Assert.Equal("HeroDeck.5.HeroIdx", Transaction(account, a => a.HeroDeck![5].HeroIdx = 8)[0].Key);

        // The removal logs 8, the value before the transaction, and swallows the change to 9 made
        // just before it.
        Assert.Equal("102 HeroDeck.5 9108", Describe(Transaction(account, a => { a.HeroDeck![5].HeroIdx = 9; a.HeroDeck.Remove(5); })));
        Assert.False(account.HeroDeck!.ContainsKey(5));

        Assert.Equal("2 Assets.3.Value 0F", Describe(Transaction(account, a => a.Assets![3].Value = 15)));
    }

    [Fact]
    public void A_subscriber_that_throws_is_logged_and_the_commit_goes_on()
    {
        var account = MidGame();
        var errors = new List<string>();
        var before = DocLog.Error;
        DocLog.Error = errors.Add;
        try
        {
            // The handler throws inside the transaction, and its message goes to DocLog.Error
            // instead of the exception reaching the caller. The item is still added and logged.
            account.HeroDeck!.OnAddEvent += (_, _, _) => throw new InvalidOperationException("subscriber broke");
            Assert.Equal("101 HeroDeck.5 9107", Describe(Transaction(account, a => a.HeroDeck!.Add(5, new CHeroDeck.CItem { HeroIdx = 7 }))));
            Assert.True(account.HeroDeck.ContainsKey(5));
            Assert.Equal(["DocMap.Raise. key:5, Ex:subscriber broke"], errors);
        }
        finally { DocLog.Error = before; }
    }

    [Fact]
    public void Clearing_and_replacing_a_map_log_each_old_item_then_the_new_map()
    {
        var account = MidGame();
        DocLogs cleared = Transaction(account, a => a.CurrentStage!.DestroyMonsters!.Clear());
        Assert.Equal(["CurrentStage.DestroyMonsters.5", "CurrentStage.DestroyMonsters.6"], cleared.Select(i => i.Key));
        Assert.All(cleared, i => Assert.Equal(102, i.Flag));

        // Replacing logs a removal for items 5 and 7 and then the new map whole, 81 09 09. Setting
        // a map to null gives one item instead, flag 3 with the old map.
        DocLogs replaced = Transaction(MidGame(), a => a.Collection!.CollectionCounts = new CCollection.CCollectionCounts { { 9, 9 } });
        Assert.Equal("102 Collection.CollectionCounts.5 03 | 102 Collection.CollectionCounts.7 01 | 1 Collection.CollectionCounts 810909", Describe(replaced));

        var deleted = MidGame();
        Assert.Equal("3 Collection.Rewards 810501", Describe(Transaction(deleted, a => a.Collection!.Rewards = null)));
        Assert.Null(deleted.Collection!.Rewards);
    }

    /// <summary>
    /// Several cases take more than one step on the same key, since removing 3 and adding it again
    /// could leave it at the end of the map. The comparison of packed bytes covers the order of the
    /// items as well as their values.
    /// </summary>
    public static TheoryData<string, Action<Account>> RolledBackChanges => new()
    {
        { "remove then add", a => { a.Assets!.Remove(3); a.Assets.Add(3, Asset(3, 99)); } },
        { "add then remove", a => { a.Assets!.Add(9, Asset(9, 1)); a.Assets.Remove(9); } },
        { "remove, add, remove", a => { a.Assets!.Remove(2); a.Assets.Add(2, Asset(2, 1)); a.Assets.Remove(2); } },
        { "replace whole", a => a.Assets = new CAssets { { 8, Asset(8, 8) } } },
        { "delete", a => a.Assets = null },
        { "item change then removal", a => { a.Assets![1].Value = 3; a.Assets.Remove(1); } },
        { "records created and changed", a => { a.Cheat = new CCheat { Speed = true }; a.Market = new CMarket { List = new CMarket.CList { 1 } }; a.Cheat.Speed = false; } },
    };

    [Theory]
    [MemberData(nameof(RolledBackChanges))]
    public void A_rollback_returns_the_map_exactly_to_its_items_and_order(string what, Action<Account> change)
    {
        var account = MidGame();
        byte[] before = Pack(account);
        account.IsEditMode = true;
        change(account);
        account.Rollback();
        Assert.Equal(Hex(before), Hex(Pack(account)));
    }

    [Fact]
    public void Empty_containers_stay_empty_when_changes_inside_them_are_rolled_back()
    {
        var account = new Account();
        byte[] before = Pack(account);
        account.IsEditMode = true;
        ((CInApp)account.FindDoc(["InApp"], 1)).Add("T1", new CInApp.CItem { State = 1 });
        ((CCheat)account.FindDoc(["Cheat"], 1)).Speed = true;
        Assert.Null(account.InApp);
        Assert.Null(account.Cheat);
        account.Rollback();
        Assert.Null(account.InApp);
        Assert.Null(account.Cheat);
        Assert.Equal(Hex(before), Hex(Pack(account)));
    }

    [Fact]
    public void Remove_add_remove_in_one_transaction_logs_one_removal_of_the_original()
    {
        var account = MidGame();
        // The logged bytes end in 0F, the asset's 15 from before, and not the 1 of the asset added
        // in between. Asset 9 is new in its transaction, so adding and removing it cancel out.
        DocLogs logs = Transaction(account, a => { a.Assets!.Remove(2); a.Assets.Add(2, Asset(2, 1)); a.Assets.Remove(2); });
        Assert.Equal("102 Assets.2 93920000020F", Describe(logs));
        Assert.Empty(Transaction(account, a => { a.Assets!.Add(9, Asset(9, 1)); a.Assets.Remove(9); }));
    }

    [Fact]
    public void Bad_map_use_raises_a_clear_error()
    {
        var account = MidGame();
        Assert.Equal("Assets. NotExistedKey:9", Assert.Throws<KeyNotFoundException>(() => account.Assets![9]).Message);
        account.IsEditMode = true;
        _C.CAsset mine = account.Assets![3];
        // A node that already belongs to a map can't be put under a second key. The key "a.b" is
        // refused further down, as dots separate the steps of a log key.
        Assert.Equal("[Already Assigned Object]", Assert.Throws<InvalidOperationException>(() => account.Assets.Add(8, mine)).Message);
        Assert.Throws<ArgumentException>(() => account.Assets.Add(3, Asset(3, 1)));
        Assert.Throws<ArgumentException>(() => account.Seeds!.Add("a.b", Cursor(1, 1)));
        account.Rollback();
    }
}

public class RecordTests
{
    [Fact]
    public void Assigning_a_record_creates_it_whole_or_updates_its_changed_fields()
    {
        var account = new Account();
        DocLogs created = Transaction(account, a => a.Gauge = new CGauge { GaugeIdx = 1 });
        // Fields left unset are packed all the same: 94 opens an array of four, the two unset
        // numbers are 00 and the missing reward is C0.
        Assert.Equal("1 Gauge 94010000C0", Describe(created)); // GaugeIdx, GaugeValue, PrevGaugeValue, RandomReward

        // Gauge exists now, so the new record is compared with it field by field. PrevGaugeValue
        // is 0 in both and isn't logged.
        DocLogs updated = Transaction(account, a => a.Gauge = new CGauge { GaugeIdx = 2, GaugeValue = 5 });
        Assert.Equal("2 Gauge.GaugeIdx 02 | 2 Gauge.GaugeValue 05", Describe(updated));
    }

    [Fact]
    public void A_commit_that_logs_more_items_than_it_has_changes_keeps_them_all_in_order()
    {
        var account = MidGame();
        // Creating Cheat beforehand makes the later Speed change an update of one leaf instead of
        // the creation of a record.
        Transaction(account, a => a.Cheat = new CCheat { Speed = false });
        // the map is one change and logs three items, so the leaves after it find the log full
        DocLogs logs = Transaction(account, a =>
        {
            a.Collection!.CollectionCounts!.Add(8, 1);
            a.Collection.CollectionCounts.Add(9, 2);
            a.Collection.CollectionCounts.Add(10, 3);
            a.Assets![1].Value = 501;
            a.Flag = 3;
            a.Cheat!.Speed = true;
        });
        Assert.Equal(
            "101 Collection.CollectionCounts.8 01 | 101 Collection.CollectionCounts.9 02 | 101 Collection.CollectionCounts.10 03"
            + " | 2 Assets.1.Value CD01F5 | 2 Flag 03 | 2 Cheat.Speed C3",
            Describe(logs));
    }

    [Fact]
    public void Assigning_a_detached_stage_keeps_the_accounts_own_node()
    {
        var account = MidGame();
        account.IsEditMode = true;
        CCurrentStage own = account.CurrentStage!;
        var source = new CCurrentStage { Idx = 5 };
        account.CurrentStage = source;
        // The assignment carries the values of source into the account's own node, so references
        // to that node stay valid and source stays detached.
        Assert.Same(own, account.CurrentStage);
        Assert.Equal(5, account.CurrentStage!.Idx);
        Assert.False(source._IsReady);
        account.Commit();
    }

    [Fact]
    public void Deleting_a_record_logs_it_as_it_was_and_leaves_it_empty_and_untracked()
    {
        var account = MidGame();
        account.IsEditMode = true;
        account.Gauge!.RandomReward = null;
        // The deletion waits for the commit, and until then the property still returns the record.
        // The log then holds Count 1, Type 4 and Value 2 as they were.
        Assert.NotNull(account.Gauge.RandomReward);
        DocLogs logs = account.Commit();
        Assert.Equal("3 Gauge.RandomReward 93010402", Describe(logs));
        Assert.Null(account.Gauge.RandomReward);

        var stage = MidGame();
        Transaction(stage, a => a.CurrentStage = null);
        Assert.Null(stage.CurrentStage);
        // No part of the deleted stage may stay registered, or the next commit would log it. The
        // assignment after that counts as a creation, and the old GainObj with 7 and 8 must not
        // return with it.
        Assert.Equal(0, stage.UpdateLogs.Count);
        Assert.Empty(Transaction(stage, _ => { }));
        Assert.Equal("1 CurrentStage", Describe(Transaction(stage, a => a.CurrentStage = new CCurrentStage { Idx = 2 }))[..14]);
        Assert.Null(stage.CurrentStage!.GainObj);
    }

    [Fact]
    public void A_record_inside_a_deleted_one_comes_back_empty()
    {
        var account = MidGame();
        Transaction(account, a => a.CurrentStage = null);
        DocLogs logs = Transaction(account, a => a.CurrentStage = new CCurrentStage { Idx = 6 });
        Assert.Null(account.CurrentStage!.GoldReward);
        Account replica = Decode(Pack(MidGame()));
        // The replica goes through the same two steps from logs alone. The delete needs no value,
        // and equal bytes show that the old GoldReward is gone there as well.
        replica.SyncFrom(new DocLogs { { DirtyFlag.DELETE, "CurrentStage", null } });
        replica.SyncFrom(logs);
        Assert.Equal(Hex(Pack(account)), Hex(Pack(replica)));
    }

    [Fact]
    public void A_rolled_back_deletion_restores_the_record()
    {
        var account = MidGame();
        byte[] before = Pack(account);
        account.IsEditMode = true;
        account.Gauge!.RandomReward = null;
        account.CurrentStage = null;
        account.UUID = new CUUID { Idx = 1 };
        account.Rollback();
        Assert.Equal(Hex(before), Hex(Pack(account)));
    }
}
