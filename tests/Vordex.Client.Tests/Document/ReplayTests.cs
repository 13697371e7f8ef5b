/*
 * Tests how an account document takes in a change log and how it packs to bytes. The replay tests
 * start from the MidGame fixture, pass SyncFrom items made of a flag, a dotted path and a packed
 * value, then check the members and, in some tests, the log SyncFrom returns. When an item cannot
 * apply, the packed bytes from before and after show that the document was left alone. The form
 * tests pin the packed layout to known bytes and stored fixtures, then break that layout on
 * purpose to see which decode error comes back.
 */
using Data;
using Libs.Data;
using MessagePack;
using static Data.Account;
using static Vordex.Client.Tests.Document.AccountFixture;

namespace Vordex.Client.Tests.Document;

public class ReplayTests
{
    /// <summary>
    /// The value must already be packed bytes; removals pass null because they need nothing but the
    /// path.
    /// </summary>
    private static DocLogs.Item Item(DirtyFlag flag, string key, byte[]? value) => new() { Flag = (int)flag, Key = key, Value = value };

    [Fact]
    public void A_server_log_applies_and_its_own_commit_repeats_it()
    {
        var account = MidGame();
        var mail = new CInbox.CItem { GID = 9, Type = 1, Idx = 99 };
        // SyncFrom runs the items as a transaction of its own and returns that commit's log, so
        // the keys must come back in the order they were sent.
        DocLogs own = account.SyncFrom([Item(DirtyFlag.UPDATE, "Gauge.GaugeValue", Packer.Pack(5)), Item(DirtyFlag.ADD_ITEM, "Inbox.99", Packer.Pack(mail))]);

        Assert.Equal(5, account.Gauge!.GaugeValue);
        Assert.Equal(99, account.Inbox![99].Idx);
        Assert.Equal(["Gauge.GaugeValue", "Inbox.99"], own.Select(i => i.Key));
        Assert.False(account.IsEditMode);
    }

    [Fact]
    public void Replayed_creations_deletions_and_present_keys_take_their_values()
    {
        var account = MidGame();
        var stage = new CCurrentStage { Idx = 8, GainObj = new _C.CStage.CGainObj { 1 } };
        // The items apply in order within one transaction. Assets.3 is already in the map, so its
        // ADD_ITEM replaces the item instead of failing, and the UPDATE of Heros replaces the
        // whole list. The last three flags carry paths that name no member, yet they must pass
        // without an error.
        account.SyncFrom(
        [
            Item(DirtyFlag.CREATE, "CurrentStage", Packer.Pack(stage)),
            Item(DirtyFlag.DELETE, "Gauge", null),
            Item(DirtyFlag.ADD_ITEM, "Assets.3", Packer.Pack(Asset(3, 77))),
            Item(DirtyFlag.DEL_ITEM, "Seeds.__random__", null),
            Item(DirtyFlag.UPDATE, "Heros", Packer.Pack(new List<int> { 4 })),
            Item(DirtyFlag.CREATE, "Assets.5", Packer.Pack(Asset(5, 5))), // CREATE under a map: no effect
            Item(DirtyFlag.EMPTY, "Nothing.At.All", null),
            Item(DirtyFlag.COLLECTION, "Nothing", null),
            Item(DirtyFlag.NONE, "Nothing", null),
        ]);

        Assert.Equal(8, account.CurrentStage!.Idx);
        Assert.Equal([1], account.CurrentStage.GainObj!);
        Assert.Null(account.Gauge);
        Assert.Equal(77, account.Assets![3].Value);
        Assert.False(account.Assets.ContainsKey(5));
        Assert.False(account.Seeds!.ContainsKey("__random__"));
        Assert.Equal([4], account.Heros!);
    }

    /// <summary>
    /// Every round puts another item object under key 3 and then updates it through the same path.
    /// If a replay held on to the item it found earlier, it would write to an object the map no
    /// longer holds, and the value read through the map would stay behind.
    /// </summary>
    [Fact]
    public void Replayed_updates_reach_the_item_a_map_holds_now_after_its_items_change()
    {
        var account = MidGame();
        account.SyncFrom([Item(DirtyFlag.UPDATE, "Assets.3.Value", Packer.Pack(11L))]);

        account.SyncFrom([Item(DirtyFlag.DEL_ITEM, "Assets.3", null), Item(DirtyFlag.ADD_ITEM, "Assets.3", Packer.Pack(Asset(3, 1))), Item(DirtyFlag.UPDATE, "Assets.3.Value", Packer.Pack(12L))]);
        Assert.Equal(12, account.Assets![3].Value);

        // Here the item is swapped by a local transaction, not by a replay, so the path has to
        // notice changes made outside SyncFrom too.
        Transaction(account, a => { a.Assets!.Remove(3); a.Assets.Add(3, Asset(3, 5)); });
        account.SyncFrom([Item(DirtyFlag.UPDATE, "Assets.3.Value", Packer.Pack(13L))]);
        Assert.Equal(13, account.Assets[3].Value);

        // Now the whole map is replaced, which makes the map object itself stale as well as the
        // item.
        Transaction(account, a => a.Assets = new CAssets { { 3, Asset(3, 6) } });
        account.SyncFrom([Item(DirtyFlag.UPDATE, "Assets.3.Value", Packer.Pack(14L))]);
        Assert.Equal(14, account.Assets[3].Value);

        // The unknown member Nope comes last, so the removal, the addition and the update before
        // it have already run and must be undone. The map then holds its earlier item again, and
        // the next update has to reach that one, not the discarded Asset(3, 2).
        Assert.ThrowsAny<Exception>(() => account.SyncFrom([Item(DirtyFlag.DEL_ITEM, "Assets.3", null), Item(DirtyFlag.ADD_ITEM, "Assets.3", Packer.Pack(Asset(3, 2))), Item(DirtyFlag.UPDATE, "Assets.3.Value", Packer.Pack(1L)), Item(DirtyFlag.UPDATE, "Nope", Packer.Pack(1))]));
        account.SyncFrom([Item(DirtyFlag.UPDATE, "Assets.3.Value", Packer.Pack(15L))]);
        Assert.Equal(15, account.Assets[3].Value);
        Assert.Equal(Hex(Pack(account)), Hex(Pack(Copy(account))));
    }

    /// <summary>
    /// Each row gives a label, a log and the exact error message, or null where just the failure
    /// counts. Many rows put a valid item first, so that there is a change to undo: "missing map
    /// key" sets Heros to 1, 2, 9 before Assets.9 fails.
    /// </summary>
    public static TheoryData<string, DocLogs.Item[], string?> FailingLogs => new()
    {
        { "missing map key", [Item(DirtyFlag.UPDATE, "Heros", Packer.Pack(new List<int> { 1, 2, 9 })), Item(DirtyFlag.UPDATE, "Assets.9.Value", Packer.Pack(1))], "Assets. NotExistedKey:9" },
        { "update of an item removed before it", [Item(DirtyFlag.UPDATE, "Assets.3.Value", Packer.Pack(1)), Item(DirtyFlag.DEL_ITEM, "Assets.3", null), Item(DirtyFlag.UPDATE, "Assets.3.Value", Packer.Pack(2))], "Assets. NotExistedKey:3" },
        { "update under a number", [Item(DirtyFlag.UPDATE, "Assets.3.Value", Packer.Pack(1)), Item(DirtyFlag.UPDATE, "Assets.3.Value.Deeper", Packer.Pack(2))], "[Invalid Data Type]" },
        { "unknown field", [Item(DirtyFlag.UPDATE, "Flag", Packer.Pack(8)), Item(DirtyFlag.UPDATE, "Foo.Bar", Packer.Pack(1))], null },
        { "static member name", [Item(DirtyFlag.CREATE, "__Keys", Packer.Pack(1))], null },
        { "key that does not parse", [Item(DirtyFlag.UPDATE, "Assets.x.Value", Packer.Pack(1))], null },
        { "value of the wrong type", [Item(DirtyFlag.UPDATE, "Assets.3.Value", Packer.Pack(1)), Item(DirtyFlag.UPDATE, "Flag", Packer.Pack("five"))], null },
        { "truncated value", [Item(DirtyFlag.CREATE, "CurrentStage", [0x9C, 0x01])], null },
        { "item under a record", [Item(DirtyFlag.ADD_ITEM, "Gauge.GaugeIdx", Packer.Pack(1))], "[Invalid Data Type]" },
        { "removal under a list", [Item(DirtyFlag.DEL_ITEM, "Heros.1", null)], "[Invalid Data Type]" },
        { "deleting a number", [Item(DirtyFlag.DELETE, "Flag", null)], "[Invalid Data Type]" },
        { "update without a value", [Item(DirtyFlag.UPDATE, "Flag", Packer.Pack(8)), Item(DirtyFlag.UPDATE, "Assets.3.Value", null)], "DocRoot.SyncFrom. The UPDATE item Assets.3.Value has no value." },
        { "creation without a value", [Item(DirtyFlag.CREATE, "CurrentStage", null)], "DocRoot.SyncFrom. The CREATE item CurrentStage has no value." },
        { "map addition without a value", [Item(DirtyFlag.ADD_ITEM, "Collection.CollectionCounts.5", null)], "DocRoot.SyncFrom. The ADD_ITEM item Collection.CollectionCounts.5 has no value." },
        { "empty text key", [Item(DirtyFlag.ADD_ITEM, "Seeds.a", Packer.Pack(Cursor(1, 1))), Item(DirtyFlag.ADD_ITEM, "Seeds.", Packer.Pack(Cursor(1, 1)))], "A map key may not be empty or contain \".\": \"\"." },
        { "nil record added to a map", [Item(DirtyFlag.ADD_ITEM, "Seeds.a", Packer.Pack(Cursor(1, 1))), Item(DirtyFlag.ADD_ITEM, "Assets.9", Packer.Pack<_C.CAsset?>(null))], "Assets. A map item may not be null. Key: 9 (Parameter 'value')" },
    };

    [Theory]
    [MemberData(nameof(FailingLogs))]
    public void A_log_that_does_not_apply_leaves_the_document_as_it_was(string what, DocLogs.Item[] items, string? message)
    {
        var account = MidGame();
        byte[] before = Pack(account);
        var lines = new List<string>();
        // DocLog.Error is static, so the handler found here is put back in the finally block, even
        // when an assertion fails; otherwise later tests would log into this list.
        Action<string> previous = DocLog.Error;
        DocLog.Error = lines.Add;
        try
        {
            Exception error = Assert.ThrowsAny<Exception>(() => account.SyncFrom(items));
            if (message is not null) Assert.Equal(message, error.Message);
        }
        finally
        {
            DocLog.Error = previous;
        }
        // Comparing the packed bytes covers all packed members at once, including those the
        // failing log never named.
        Assert.Equal(Hex(before), Hex(Pack(account)));
        Assert.False(account.IsEditMode);
        Assert.Contains(lines, line => line.StartsWith("DocRoot.SyncFrom. Flag:", StringComparison.Ordinal));
    }

    /// <summary>
    /// A change that breaks while it is being committed. Restore does nothing, as this change holds
    /// no state to give back.
    /// </summary>
    private sealed class FailingChange : IDocTrans
    {
        public void Apply() => throw new InvalidOperationException("broken");
        public void Restore() { }
    }

    [Fact]
    public void A_commit_that_fails_part_way_marks_the_document_for_reloading()
    {
        var account = MidGame();
        account.IsEditMode = true;
        account.Flag = 9;
        // Registered after the Flag change, so the commit has more than the broken entry to deal
        // with.
        account.UpdateLogs.Register("Broken", new FailingChange());
        // Unlike a replay that fails, a commit that fails is not undone: it surfaces as
        // DocCorruptedException and sets IsCorrupted. Edit mode still ends, but from then on the
        // document refuses both a new transaction and a replay.
        Assert.Throws<DocCorruptedException>(() => account.Commit());
        Assert.True(account.IsCorrupted);
        Assert.False(account.IsEditMode);
        Assert.Throws<InvalidOperationException>(() => account.IsEditMode = true);
        Assert.Throws<InvalidOperationException>(() => account.SyncFrom([Item(DirtyFlag.UPDATE, "Flag", Packer.Pack(1))]));
    }

    [Fact]
    public void A_change_log_read_back_from_json_has_flags_and_keys_only()
    {
        var account = MidGame();
        DocLogs logs = Transaction(account, a => a.Flag = 7);
        // The JSON form drops the packed value, so the one item comes back with a null Value.
        Assert.Null(Assert.Single(JsonLib.Decode<DocLogs>(logs.ToJson())!).Value);
        Account replica = Decode(Pack(MidGame()));
        // Without values, a log read from JSON can only carry changes that need none. Flag 3 on
        // Gauge is such a change: it clears the member, and the replay returns one log item for
        // it.
        Assert.Single(replica.SyncFrom("[{\"Flag\":3,\"Key\":\"Gauge\",\"Json\":null}]"));
        Assert.Null(replica.Gauge);
    }

    [Fact]
    public void A_replay_refuses_to_start_inside_an_open_transaction()
    {
        var account = MidGame();
        account.IsEditMode = true;
        account.Flag = 9;
        // The refusal must not touch the transaction that is already open: Flag still reads 9
        // afterwards, and the caller can still roll back.
        Assert.Throws<InvalidOperationException>(() => account.SyncFrom([Item(DirtyFlag.UPDATE, "Flag", Packer.Pack(1))]));
        Assert.Equal(9, account.Flag);
        account.Rollback();
    }
}

/// <summary>
/// Pins the packed form of the account: an array holding one entry per member, placed by position
/// and without names. Adding, removing or renaming a member can therefore shift the entries after
/// it, and these tests show it.
/// </summary>
public class AccountFormTests
{
    /// <summary>
    /// Walks up from the test output to the folder that holds Vordex.slnx, so the fixtures are read
    /// from the source tree however deep the output folder lies. Reaching the root without finding
    /// it throws.
    /// </summary>
    private static string FixturePath(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vordex.slnx")))
                return Path.Combine(dir.FullName, "tests", "Vordex.Client.Tests", "Document", "Fixtures", name);
        }
        throw new DirectoryNotFoundException("The solution folder was not found above the test output.");
    }

    [Fact]
    public void A_new_account_has_default_leaves_and_empty_containers()
    {
        var account = new Account();
        Assert.Equal(0, account.AccountLv);
        Assert.Null(account.UserName);
        object?[] containers =
        [
            account.Emblem, account.Seeds, account.UUID, account.Assets, account.CurrentStage, account.UnlockedStage, account.Gauge, account.Heros,
            account.Flags, account.Inbox, account.HeroDeck, account.Market, account.InApp, account.Collection, account.Cheat, account.SpeedTutorial,
        ];
        // A container that was never set is null, not an empty instance, and so packs as nil.
        Assert.All(containers, Assert.Null);
        // DC0019 is an array header for 0x19 = 25 members. Two zero numbers and five nils follow,
        // which makes 3 + 2 + 5 = 10 bytes, or the 20 hex digits compared.
        Assert.Equal("DC0019" + "00" + "00" + string.Concat(Enumerable.Repeat("C0", 5)), Hex(Pack(account))[..20]);
    }

    [Fact]
    public void The_account_packs_its_keys_in_member_order_and_lists_them_in_ordinal_order()
    {
        List<string> keys = Account.__Keys;
        // Each read gives a new list, so a caller may sort or change its own without affecting
        // others.
        Assert.NotSame(keys, Account.__Keys);
        Assert.Equal(25, keys.Count);
        // Ordinal order compares character codes, so UUID comes before UnlockedStage because "U"
        // sorts before "n". The packing order checked below differs: there UUID is last.
        Assert.Equal(["UID", "UUID", "UnlockedStage", "UserName"], keys[^4..]);

        var account = new Account { UID = 1, UserName = "U" };
        string hex = Hex(Pack(account));
        Assert.EndsWith("01" + "C0" + "A155" + "C0", hex); // UID, UnlockedStage, UserName, UUID
    }

    [Fact]
    public void Small_document_records_pack_to_known_bytes()
    {
        // Members follow the packing order, not the argument order: 93 opens three entries, 921405
        // is the nested pair 20 and 5, then come 03 and 0F = 15.
        Assert.Equal("93921405030F", Packed(Asset(3, 15, 20, 5)));
        // CD03E9 is 1001 as a 16-bit number and 2A is 42.
        Assert.Equal("92CD03E92A", Packed(Cursor(1001, 42)));
        // Count (0x32 = 50) is packed ahead of Type, and the unset third member still takes its
        // place as 00.
        Assert.Equal("93320100", Packed(new _C.CReward { Type = 1, Count = 50 }));
        Assert.Equal("C0", Packed<_C.CAsset?>(null));
    }

    [Fact]
    public void A_mid_game_account_decodes_and_encodes_byte_for_byte()
    {
        // The stored bytes are checked against both the decoded account and a freshly built
        // MidGame, so changing the fixture's content or the member layout means renewing the
        // stored files too.
        byte[] golden = Convert.FromHexString(File.ReadAllText(FixturePath("midgame.hex")).Trim());
        Account decoded = Decode(golden);
        Assert.Equal(Hex(golden), Hex(Pack(decoded)));
        Assert.Equal(Hex(golden), Hex(Pack(MidGame())));
        Assert.Equal(File.ReadAllText(FixturePath("midgame.json")).Trim(), JsonLib.Encode(decoded));
        Assert.Equal(10, decoded.Assets![3].Value);
        Assert.Equal(9999, decoded.Seeds!["__Gacha__"].Pos);
    }

    /// <summary>
    /// A new account packs every member as one byte (0, false or nil), so a member is replaced by its
    /// position in the packing order; <paramref name="cut"/> drops that many bytes from the end.
    /// </summary>
    private static string AccountWith(string member = "", string hex = "", int members = 25, int cut = 0)
    {
        byte[] plain = Pack(new Account());
        // Guards the assumption the rest relies on: with one byte per member after the 3 header
        // bytes, a byte's index is also the member's index.
        Assert.Equal(3 + 25, plain.Length);
        List<string> parts = plain[3..].Select(b => b.ToString("X2")).ToList();
        // The index comes from the packing order, not from the ordinal order of __Keys. A name
        // that is not a member gives -1 and throws here.
        if (member.Length > 0) parts[Account.__Keys.Order(MemberNameComparer.Instance).ToList().IndexOf(member)] = hex;
        while (parts.Count < members) parts.Add("C0");
        // The header states the requested count, and the loop above has filled up with nil to
        // match it: 26 members give DC001A and one extra C0.
        string whole = "DC" + members.ToString("X4") + string.Concat(parts);
        // One byte is two hex digits, so a cut of 10 drops 20 characters.
        return whole[..(whole.Length - 2 * cut)];
    }

    /// <summary>
    /// Each row gives a label, the bytes in hex and a piece of the expected error. A178 is the
    /// one-letter text "x". In the repeated key row, 82 opens a map of two entries and both have
    /// key 03; in the last row, 81 opens a map of one entry whose key is C0, nil.
    /// </summary>
    public static TheoryData<string, string, string> BadAccounts => new()
    {
        { "truncated", AccountWith(cut: 10), "end of the stream" },
        { "text where a number is", AccountWith("AccountLv", "A178"), "(fixstr)" },
        { "too many members", AccountWith(members: 26), "has 25 members, the data 26" },
        { "a repeated map key", AccountWith("Assets", "82" + "03" + "93C00301" + "03" + "93C00302"), "the key 3 appears twice" },
        { "a list of texts", AccountWith("Heros", "91A178"), "(fixstr)" },
        { "a nil map key", AccountWith("Seeds", "81C0920101"), "a nil map key" },
    };

    [Theory]
    [MemberData(nameof(BadAccounts))]
    public void Bad_account_bytes_give_a_decode_error(string what, string hex, string reason)
    {
        var error = Assert.Throws<MessagePackSerializationException>(() => Decode(Convert.FromHexString(hex)));
        // The reason may sit in an inner exception, so the full text is searched and not just the
        // outer message.
        Assert.True(error.ToString().Contains(reason, StringComparison.Ordinal), error.ToString());
    }

    [Fact]
    public void The_account_counts_its_nesting_against_the_depth_limit()
    {
        byte[] bytes = Pack(MidGame());
        // A limit of 2 is too low for this account, where Assets alone nests the account, the map,
        // the item and its Accum.
        var shallow = Packer.Options.WithSecurity(MessagePackSecurity.UntrustedData.WithMaximumObjectGraphDepth(2));

        var error = Assert.ThrowsAny<Exception>(() =>
        {
            // The reader is a ref struct, which a lambda cannot capture, so it is created inside.
            var reader = new MessagePackReader(bytes);
            Packer.Formatter<Account>().Deserialize(ref reader, shallow);
        });

        Assert.Contains("depth", error.Message, StringComparison.OrdinalIgnoreCase);
        // The same bytes decode under the usual options, so the failure above comes from the limit
        // and not from the data.
        Assert.Equal(Hex(bytes), Hex(Pack(Decode(bytes))));
    }

    [Fact]
    public void A_shorter_account_array_reads_with_the_missing_members_empty()
    {
        // Keeps the 3 header bytes and the first two members, 10 hex digits in all, and lowers the
        // stated count from 25 to 2 so that the header agrees with what is left.
        var account = Decode(Convert.FromHexString(AccountWith("AccountLv", "07")[..(6 + 2 * 2)].Replace("DC0019", "DC0002")));

        Assert.Equal(7, account.AccountLv);
        Assert.Null(account.Assets);
        Assert.Equal(0, account.UID);
    }
}
